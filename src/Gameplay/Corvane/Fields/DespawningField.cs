using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A trigger rectangle, usually larger than the view, that returns what leaves it to its pool:
/// background tiles, munitions of both sides, enemies (boss parts excepted), pickups and background objects.
/// </summary>
public sealed class DespawningField : GameField
{
    public override Color gizmosColor => new(1f, 0f, 1f, 1f);

    protected override void OnCreate()
    {
        SceneObject.Layer = ProjectLayers.DespawningField;
        base.OnCreate();
    }

    public override void Initialize()
    {
        AddRigidBody2D();
        FindFieldBoundries();
        AddBoxCollider2D();
    }

    /// <summary>Dispatches on the leaving object's layer; an object already deactivated by other code is ignored.</summary>
    protected override void OnTriggerExit(Collider2D other)
    {
        var go = other.SceneObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        switch (go.Layer)
        {
            case ProjectLayers.Backgrounds:
                ScrollingBackground.Instance?.ReplaceBackground(go);
                break;
            case ProjectLayers.PlayerMunition:
                MunitionPoolPlayer.Instance?.Despawn(go);
                break;
            case ProjectLayers.Enemies:
                if (go.GetComponent<BossSubPhase>() == null)
                {
                    EnemyPool.Instance?.Despawn(go);
                }

                break;
            case ProjectLayers.EnemyMunition:
                MunitionPoolEnemy.Instance?.Despawn(go);
                break;
            case ProjectLayers.Pickups:
                PickupPool.Instance?.Despawn(go);
                break;
            case ProjectLayers.BackgroundObjects:
                BackgroundObjectsSpawner.Instance?.Despawn(go);
                break;
        }
    }
}
