/*
 * Starts two deadlines when an enemy is enabled after loading, one for munition weapons and one
 * for particle weapons, and opens each kind of weapon once its deadline passes. Each update checks
 * the deadlines, then the enemy's CanShoot, and then offers every open weapon a shot through
 * FireWhenPossible. The weapon's own clock decides whether that shot is fired. Disabling closes
 * both kinds again, so a respawned enemy waits its full delays.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Fires an enemy's weapons every frame once their initial delays have passed since the spawn, in
/// the enemies' facing direction or along the enemy's movement.
/// </summary>
public class EnemyShooter : Component
{
    public float firstMunitionShotDelayTime;
    public bool isMunitionFollowingMovement;
    public float firstParticleShotDelayTime;
    public bool isParticleFollowingMovement;

    private Enemy? enemy;
    private Mover? mover;
    private bool canShootMunition;
    private bool canShootParticles;
    private Vector2 enemyDirection;

    // The initial delays are game-time deadlines checked every frame rather than routines, so a
    // respawned enemy allocates nothing.
    private bool isMunitionDelayRunning;
    private float munitionShotsFrom;
    private bool isParticleDelayRunning;
    private float particleShotsFrom;

    public bool CanShootMunition => canShootMunition;

    public bool CanShootParticles => canShootParticles;

    protected override void OnCreate()
    {
        enemy = GetComponent<Enemy>();
        mover = GetComponent<Mover>();
    }

    protected override void OnEnable()
    {
        // Enabling during loading sets no deadline, so the shooter stays silent until it is
        // enabled again after loading.
        if (!Level.IsFinishedLoading)
        {
            return;
        }

        var now = Time.Time;
        munitionShotsFrom = now + firstMunitionShotDelayTime;
        particleShotsFrom = now + firstParticleShotDelayTime;
        isMunitionDelayRunning = true;
        isParticleDelayRunning = true;
        // Checked at once, so with a delay of 0 the matching CanShoot property is already true
        // when enabling ends.
        CheckDelays();
    }

    protected override void OnDisable()
    {
        canShootMunition = false;
        canShootParticles = false;
        isMunitionDelayRunning = false;
        isParticleDelayRunning = false;
    }

    protected override void OnUpdate()
    {
        // Runs before the CanShoot test, so the delays keep elapsing while the enemy itself may
        // not shoot.
        CheckDelays();
        if (enemy == null || !enemy.CanShoot)
        {
            return;
        }

        if (canShootMunition)
        {
            var d = Direction(isMunitionFollowingMovement);
            var weapons = enemy.munitionWeapons;
            for (var i = 0; i < weapons.Count; i++)
            {
                var weapon = weapons[i];
                if (weapon.Exists())
                {
                    weapon.FireWhenPossible(d);
                }
            }
        }

        if (canShootParticles)
        {
            var d = Direction(isParticleFollowingMovement);
            var weapons = enemy.particleWeapons;
            for (var i = 0; i < weapons.Length; i++)
            {
                var weapon = weapons[i];
                if (weapon.Exists())
                {
                    weapon.FireWhenPossible(d);
                }
            }
        }
    }

    private Vector2 Direction(bool followingMovement)
    {
        if (!followingMovement || mover == null)
        {
            return FacingDirections.NonPlayer;
        }

        var d = mover.CurrentDirection;
        // Normalizing a zero vector gives NaN, so a mover at rest falls back to the facing
        // direction. The limit applies to the squared length, so it means a length below 0.00001;
        // a direction of (3, 4) becomes (0.6, 0.8).
        enemyDirection = d.LengthSquared() < 1e-10f ? FacingDirections.NonPlayer : Vector2.Normalize(d);
        return enemyDirection;
    }

    private void CheckDelays()
    {
        // The small margin lets a deadline count as reached when float rounding leaves the clock
        // just short of it.
        var now = Time.Time + 1e-6f;
        if (isMunitionDelayRunning && now >= munitionShotsFrom)
        {
            isMunitionDelayRunning = false;
            canShootMunition = true;
        }

        if (isParticleDelayRunning && now >= particleShotsFrom)
        {
            isParticleDelayRunning = false;
            canShootParticles = true;
        }
    }
}
