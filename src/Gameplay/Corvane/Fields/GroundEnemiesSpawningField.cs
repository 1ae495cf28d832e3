using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Turns ground-enemy placeholders carried on the treadmill into live pooled enemies as they scroll
/// into it; the enemies then ride the treadmill's ground-enemies hierarchy.
/// </summary>
public sealed class GroundEnemiesSpawningField : GameField
{
    public override Color gizmosColor => new(0f, 1f, 1f, 1f);

    public bool canFindGroundEnemiesOnTreadmillHierarchy => Treadmill.Instance?.GroundEnemiesOnTreadmillHierarchy != null;

    public override void Initialize()
    {
        AddRigidBody2D();
        FindFieldBoundries();
        AddBoxCollider2D();
    }

    /// <summary>A placeholder entering is replaced by the enemy of its name; without one in the pool it stays.</summary>
    protected override void OnTriggerEnter(Collider2D other)
    {
        var placeholder = other.SceneObject;
        if (placeholder.Layer != ProjectLayers.EnemyPlaceholders || !canFindGroundEnemiesOnTreadmillHierarchy)
        {
            return;
        }

        var enemy = EnemyPool.Instance?.Spawn(placeholder.Name);
        if (enemy == null)
        {
            return;
        }

        enemy.Transform.Position = placeholder.Transform.Position;
        enemy.Transform.SetParent(Treadmill.Instance!.GroundEnemiesOnTreadmillHierarchy, true);
        Runtime.Destroy(placeholder);
    }
}
