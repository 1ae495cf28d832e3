/*
 * Offers every player weapon a shot each frame along the player's up axis, as long as an enemy is
 * active and fire is held or auto fire is on. It keeps no timing of its own, because
 * FireWhenPossible holds each weapon to its rate.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Pulls the trigger of every player weapon while fire is held or auto fire is on, but only while enemies are in play.</summary>
public class PlayerShooter : Component
{
    private Player? player;

    protected override void OnCreate() => player = GetComponent<Player>();

    protected override void OnUpdate()
    {
        var pool = EnemyPool.Instance;
        // The pool is tested before its count is read, so a missing pool ends the update quietly.
        if (player == null || !pool.Exists() || pool!.NumberOfActiveEnemies < 1)
        {
            return;
        }

        if (!PlayerInput.IsFire1Pressed && !PlayerInput.IsAutoFireEnabled)
        {
            return;
        }

        var up = Transform.Up;
        var d = new Vector2(up.X, up.Y);
        var munitionWeapons = player.munitionWeapons;
        for (var i = 0; i < munitionWeapons.Count; i++)
        {
            var weapon = munitionWeapons[i];
            if (weapon.Exists())
            {
                weapon.FireWhenPossible(d);
            }
        }

        var particleWeapons = player.particleWeapons;
        for (var i = 0; i < particleWeapons.Length; i++)
        {
            var weapon = particleWeapons[i];
            if (weapon.Exists())
            {
                weapon.FireWhenPossible(d);
            }
        }
    }
}
