/*
 * Checks how weapons, munitions and particle hits show their pooled visual effects and play firing
 * sounds. Each test assembles ship, enemy and munition templates, attaches effect components to
 * them, and only then calls kit.Load, which builds the level together with the effect pool and
 * sound source registered in the constructor. After loading, tests work on the player held by the
 * level, trigger a hit or a shot, and look up the resulting effect objects by name. Effects must
 * be attached before loading, because the pool indexes what it finds on the agents and their
 * weapons.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Agents;

namespace Shardfall.Gameplay.Tests.Corvane.Weapons;

public class ArmamentEffectTests : GameplayFixture
{
    private readonly CombatKit kit;
    /// <summary>
    /// Assigned by the ExtraObjects callback below, so it is null until a test has called kit.Load.
    /// </summary>
    private FXPool? fxPool;

    public ArmamentEffectTests()
    {
        kit = new CombatKit(this)
        {
            ExtraObjects = r =>
            {
                fxPool = r.CreateObject("FX Pool").AddComponent<FXPool>(p => p.poolLimit = 2);
                r.CreateObject("SFX Source").AddComponent<SfxSource>();
            },
        };
    }

    /// <summary>
    /// Adds the SpriteRenderer because Shown searches by that component; an effect template without
    /// one would be invisible to the assertions.
    /// </summary>
    private SceneObject Effect(string name, Vector3? scale = null)
    {
        var t = Template(name, ProjectLayers.FX);
        t.Transform.LocalScale = scale ?? Vector3.One;
        t.AddComponent<SpriteRenderer>();
        return t;
    }

    /// <summary>
    /// Matches on the object name, which pooled copies share with their template. Callers filter on
    /// ActiveInHierarchy themselves, so that only effects on display are counted.
    /// </summary>
    private List<SceneObject> Shown(string name) =>
        Runtime.FindObjectsOfType<SpriteRenderer>().Where(r => r.SceneObject.Name == name).Select(r => r.SceneObject).ToList();

    private static WeaponParticleStage ParticleStage() => new() { Rate = 1f, Damage = 1f, Speed = 5f };

    /// <summary>
    /// Gives every effect a name of its own, so the pool's keys show exactly which source was
    /// indexed. A missing name points to the one agent, weapon stage or munition that was skipped.
    /// </summary>
    [Fact]
    public void The_effect_pool_indexes_the_effects_of_the_agents_and_of_all_their_weapons_and_munitions()
    {
        var shot0 = kit.BulletTemplate("Shot0", ProjectLayers.PlayerMunition, 1f);
        shot0.SceneObject.AddComponent<MunitionHitFX>(f => f.fxGo = Effect("Spark0"));
        var shot1 = kit.BulletTemplate("Shot1", ProjectLayers.PlayerMunition, 1f);
        shot1.SceneObject.AddComponent<MunitionHitFX>(f => f.fxGo = Effect("Spark1"));
        var ship = kit.ShipTemplate(shot0);
        var gun = (WeaponMunitionPlayer)ship.munitionWeapons[0];
        // The second stage gets a different munition, so Spark1 appears only if the pool goes
        // through the later stages as well as the first.
        gun.stages[1].MunitionPrefab = shot1;
        gun.SceneObject.AddComponent<WeaponFireFX>(f => f.fxGo = Effect("Muzzle"));
        ship.SceneObject.AddComponent<FxSpawnerPlayer>(f => f.fxs = new[] { new FxSpawnableByPlayerEvent { fxGo = Effect("ShipBoom") } });
        // One particle weapon carries both a fire and a hit effect, which proves that neither
        // hides the other.
        var spray = Template("Spray");
        spray.Transform.SetParent(ship.Transform, false);
        spray.AddComponent<ParticleSystem>();
        spray.AddComponent<WeaponFireFX>(f => f.fxGo = Effect("SprayMuzzle"));
        spray.AddComponent<ParticleHitFX>(f => f.fxGo = Effect("SprayHit"));
        ship.particleWeapons = new WeaponParticle[] { spray.AddComponent<WeaponParticlePlayer>(w => w.Stages = new[] { ParticleStage() }) };

        var orb = kit.BulletTemplate("Orb", ProjectLayers.EnemyMunition, 1f);
        orb.SceneObject.AddComponent<MunitionHitFX>(f => f.fxGo = Effect("OrbHit"));
        var enemy = kit.EnemyTemplate<Enemy>("Drone");
        var enemyGun = Template("Gun");
        enemyGun.Transform.SetParent(enemy.Transform, false);
        enemyGun.AddComponent<WeaponFireFX>(f => f.fxGo = Effect("OrbMuzzle"));
        // The enemy weapon has a single stage instead of an array, so its munition OrbHit is
        // reached by another route than the player's shots.
        enemy.munitionWeapons = new List<WeaponMunition> { enemyGun.AddComponent<WeaponMunitionEnemy>(w => w.stage = new WeaponMunitionStage { Rate = 1f, MunitionPrefab = orb }) };
        var enemySpray = Template("EnemySpray");
        enemySpray.Transform.SetParent(enemy.Transform, false);
        enemySpray.AddComponent<ParticleSystem>();
        enemySpray.AddComponent<ParticleHitFX>(f => f.fxGo = Effect("EnemySprayHit"));
        enemy.particleWeapons = new WeaponParticle[] { enemySpray.AddComponent<WeaponParticleEnemy>(w => w.Stage = ParticleStage()) };
        enemy.SceneObject.AddComponent<FxSpawnerEnemy>(f => f.fxs = new[] { new FxSpawnableByEnemyEvent { fxGo = Effect("DroneBoom") } });

        kit.Load(ship, (enemy.SceneObject, 1));

        var keys = fxPool!.GoQueueByName.Keys.ToHashSet();
        // Sorting by ordinal value makes the comparison independent of the order in which the pool
        // indexed the effects.
        Assert.Equal(
            new[] { "DroneBoom", "EnemySprayHit", "Muzzle", "OrbHit", "OrbMuzzle", "ShipBoom", "Spark0", "Spark1", "SprayHit", "SprayMuzzle" },
            keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Single(fxPool.playerParticleWeapons);
        Assert.Single(fxPool.enemyParticleWeapons);
        Assert.Single(fxPool.enemyMunitionWeapons);
    }

    /// <summary>
    /// The expected scale is the template scale times the factor per axis: 0.5 × 2 = 1, 0.5 × 2 = 1
    /// and 1 × 1 = 1. The expected position is the hit point (0, 4, 0) plus the offset (0, 0,
    /// -0.5).
    /// </summary>
    [Fact]
    public void A_munition_shows_its_impact_where_it_hit_scaled_by_its_factor()
    {
        var shot = kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f);
        shot.SceneObject.AddComponent<MunitionHitFX>(f =>
        {
            f.fxGo = Effect("Spark", new Vector3(0.5f, 0.5f, 1f));
            f.modifyScale = new Vector3(2f, 2f, 1f);
            f.offsetPosition = new Vector3(0f, 0f, -0.5f);
        });
        kit.Load(kit.ShipTemplate(shot), (kit.EnemyTemplate<Enemy>("Drone", e => e.health = 100f).SceneObject, 1));
        var drone = kit.Spawn<Enemy>("Drone", new Vector3(0f, 4f, 0f));
        // The flag is cleared before the bolt is put on top of the drone, so that the overlap
        // counts as a hit.
        drone.IsInvincibleTrigger1 = false;
        var bolt = kit.PlayerMunitionPool!.Spawn("Shot")!;
        bolt.Transform.Position = new Vector3(0f, 4f, 0f);

        Step(2);

        var spark = Assert.Single(Shown("Spark"), s => s.ActiveInHierarchy);
        Assert.Equal(new Vector3(1f, 1f, 1f), spark.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 4f, -0.5f), spark.Transform.Position);
    }

    /// <summary>
    /// Covers both halves of the constraint: the flash keeps its offset from a moving weapon, and
    /// after its return to the pool it no longer moves with that weapon.
    /// </summary>
    [Fact]
    public void A_constrained_muzzle_flash_follows_its_weapon_and_lets_go_when_it_returns_to_the_pool()
    {
        var shot = kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 1f);
        var ship = kit.ShipTemplate(shot);
        ship.munitionWeapons[0].SceneObject.AddComponent<WeaponFireFX>(f =>
        {
            f.fxGo = Effect("Muzzle");
            f.isFXConstrainedToWeapon = true;
            f.offsetPosition = new Vector3(0f, 0.5f, 0f);
        });
        kit.Load(ship);
        var gun = kit.Level!.PlayerComp!.munitionWeapons[0];
        var fire = gun.GetComponent<WeaponFireFX>()!;

        // Spawning directly, without firing, yields exactly one flash regardless of the weapon's
        // rate.
        fire.Spawn(null);
        var flash = Assert.Single(Shown("Muzzle"), s => s.ActiveInHierarchy);
        kit.Level.PlayerComp.Transform.Position = new Vector3(3f, 1f, 0f);
        Step();
        // Compares with the gun's own position, so the result does not depend on where the gun
        // sits on the ship.
        Assert.Equal(gun.Transform.Position + new Vector3(0f, 0.5f, 0f), flash.Transform.Position);

        fxPool!.Despawn(flash);
        Assert.Null(flash.GetComponent<ConstrainedPoint>()!.Target);
        // The flash is switched on by hand because an inactive object would stay put anyway, and
        // the last assertion would then prove nothing about the released target.
        flash.SetActive(true);
        flash.Transform.Position = new Vector3(-4f, -4f, 0f);
        Step();
        Assert.Equal(new Vector3(-4f, -4f, 0f), flash.Transform.Position);
    }

    /// <summary>
    /// With byAngle set, the Z rotation is the hit angle plus the offset: 90 - 90 = 0 and 90 + 0 =
    /// 90. Without it, the 45 degree hit is ignored and the fixed newRotation of 30 applies.
    /// </summary>
    [Theory]
    [InlineData(90f, -90f, true, 0f)]
    [InlineData(90f, 0f, true, 90f)]
    [InlineData(45f, 0f, false, 30f)]
    public void A_particle_impact_turns_by_the_hit_angle_when_asked(float hitAngle, float offset, bool byAngle, float expected)
    {
        var weapon = ShipSprayWithImpact(f =>
        {
            f.isUsingHitAngleRotation = byAngle;
            f.angleOffest = offset;
            f.newRotation = new Vector3(0f, 0f, 30f);
        });

        weapon.GetComponent<ParticleHitFX>()!.Spawn(new ParticleHitArgs(hitAngle, new Vector3(1f, 2f, 0f), null));

        var hit = Assert.Single(Shown("SprayHit"), s => s.ActiveInHierarchy);
        Assert.Equal(expected, hit.Transform.EulerAngles.Z, 2);
        Assert.Equal(new Vector3(1f, 2f, 0f), hit.Transform.Position);
    }

    /// <summary>
    /// A hit direction of (0, 1) corresponds to 90 degrees measured from the positive X axis.
    /// OnParticleHit stays null, so the impact must reach the effect without anyone subscribing to
    /// that delegate.
    /// </summary>
    [Fact]
    public void A_particle_collision_places_the_impact_at_the_hit_without_a_generic_listener()
    {
        var weapon = ShipSprayWithImpact(f => f.isUsingHitAngleRotation = true);
        var target = Template("Target");

        weapon.OnParticleCollision(target, Vector2.UnitY, new Vector3(3f, -1f, 0f));

        Assert.Null(weapon.OnParticleHit);
        var hit = Assert.Single(Shown("SprayHit"), s => s.ActiveInHierarchy);
        Assert.Equal(new Vector3(3f, -1f, 0f), hit.Transform.Position);
        Assert.Equal(90f, hit.Transform.EulerAngles.Z, 2);
    }

    /// <summary>Loads a ship whose one particle weapon carries a "SprayHit" impact effect set by <paramref name="set"/>.</summary>
    private WeaponParticle ShipSprayWithImpact(Action<ParticleHitFX> set)
    {
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 1f));
        var spray = Template("Spray");
        spray.Transform.SetParent(ship.Transform, false);
        spray.AddComponent<ParticleSystem>();
        // The effect object is assigned first, so the caller's settings run last and may override
        // it.
        spray.AddComponent<ParticleHitFX>(f =>
        {
            f.fxGo = Effect("SprayHit");
            set(f);
        });
        ship.particleWeapons = new WeaponParticle[] { spray.AddComponent<WeaponParticlePlayer>(w => w.Stages = new[] { ParticleStage() }) };
        kit.Load(ship);
        // Hands back the weapon of the loaded player, not the template's, since that is the one
        // whose effects the pool serves.
        return kit.Level!.PlayerComp!.particleWeapons[0];
    }

    /// <summary>
    /// The effect object is set and only the particle weapon is missing, so the warning can come
    /// from nothing else. Assert.Single fails both when it is absent and when it is repeated.
    /// </summary>
    [Fact]
    public void An_armament_effect_without_its_source_reports_once_and_never_spawns()
    {
        Create<ParticleHitFX>("Loose", f => f.fxGo = Effect("SprayHit"));

        Assert.Single(Warnings, w => w == "ParticleHitFX: particle hit fx needs to be added to a particle weapon, please make sure that you have a particle weapon component.");
    }

    /// <summary>
    /// The loop covers 130 frames of 1/60 s, about 2.17 s. A cool-down of 1 lets the sound play
    /// near 0, 1 and 2 s, hence 3. A cool-down of 0 holds nothing back, so each of the 10 shots
    /// fired at rate 5 is heard.
    /// </summary>
    [Theory]
    [InlineData(1f, 3)]
    [InlineData(0f, 10)]
    public void The_firing_sound_plays_on_the_first_shot_and_then_at_most_once_per_cool_down(float coolDown, int sounds)
    {
        // Three seconds of samples outlast the 2.17 s loop, so no source finishes early and drops
        // out of audioSourcesInUse before the count.
        var clip = new AudioClip("pew", new float[AudioEngine.SampleRate * 3]);
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 1f), rate: 5f);
        var stage = ((WeaponMunitionPlayer)ship.munitionWeapons[0]).stages[0];
        stage.FiringSFX = new VolumetricAC { ac = new[] { clip }, volume = 0.5f };
        stage.FiringSfxCoolDownTime = coolDown;
        kit.Load(ship);
        var gun = kit.Level!.PlayerComp!.munitionWeapons[0];
        gun.RateControlMultiplier = 1f;

        for (var i = 0; i < 130; i++)
        {
            Step();
            // Asks for a shot on every frame and leaves it to the weapon's rate to decide which
            // requests fire.
            gun.FireWhenPossible(Vector2.UnitY);
        }

        Assert.Equal(sounds, SfxSource.Instance.audioSourcesInUse.Count(s => s.clip == clip));
    }
}
