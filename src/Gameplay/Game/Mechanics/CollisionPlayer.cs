using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// A ram: any enemy whose collider touches the carrier's trigger is removed at once, without rewards
/// or elimination, in an explosion (sound, camera shake and the explosion effect: from the effect pool
/// when it holds it, else a clone that stays for its effect's length). A boss part is force-despawned so the boss counts its phase; other enemies go back
/// to the enemy pool, and without one nothing happens. Only enemies (layer 27, carrying an enemy) count.
/// </summary>
public sealed class CollisionPlayer : Component
{
    /// <summary>Whether the carrier is the player's ship; no operation reads it.</summary>
    public bool isPlayer;

    /// <summary>The explosion effect's template.</summary>
    public SceneObject? particleDie;

    /// <summary>Raised after each ram, with the enemy's object.</summary>
    public event Action<SceneObject>? Rammed;

    protected override void OnTriggerEnter(Collider2D other)
    {
        var go = other.SceneObject;
        if (!go.ActiveInHierarchy || go.Layer != ProjectLayers.Enemies)
        {
            return;
        }

        var enemy = go.GetComponent<Enemy>();
        if (enemy == null)
        {
            return;
        }

        if (enemy is BossSubPhase subPhase)
        {
            Explode(other);
            subPhase.ForceDespawn();
        }
        else
        {
            var pool = EnemyPool.Instance;
            if (pool == null)
            {
                return;
            }

            Explode(other);
            pool.Despawn(go);
        }

        Rammed?.Invoke(go);
    }

    private void Explode(Collider2D enemyCollider)
    {
        RunSounds.Play(RunSounds.Explosion);
        LevelCamera.Instance?.ShakeCamera();
        var at = enemyCollider.Bounds.Center;
        OneShotEffect.Show(Runtime, particleDie, new System.Numerics.Vector3(at.X, at.Y, enemyCollider.SceneObject.Transform.Position.Z));
    }
}
