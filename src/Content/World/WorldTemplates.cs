/*
 * Builds the object templates of four enemy kinds, two munitions and one boss for each row of the
 * design table, all in the constructor. Each builder takes a root object, hangs child objects on
 * it for whatever must turn or sway by itself, lists the guns on the enemy or part that fires
 * them, and returns the component that moves or flies the root. Munitions are built before the
 * enemies that fire them. A boss takes an extra pass: its parts are built first, then gathered
 * into phases, then linked back to the boss.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.World;

/// <summary>
/// The later enemy kinds and the five bosses. A sentry is a ground turret that rides the scrolling
/// ground and turns its barrel to the ship; a sniper glides between two perches, paints the ship with its laser,
/// fires fast rounds at it and leaves the field beyond the despawning edge; a hive drifts down releasing slow homing mites that can be shot down; a
/// spinner turns as it falls and sprays a spiral. Every boss descends to the top of the field while a
/// warning shows, sways from side to side and fights in three phases: two wing pods with aimed fans,
/// then two turrets spraying opposite spirals, then its core with missiles and wide fans.
/// </summary>
public sealed class WorldTemplates
{
    /// <summary>How fast the ground scrolls under the ship (the dust layer's speed): a sentry moves with it.</summary>
    public const float GroundSpeed = 2.6f;

    /// <summary>Frames play stops for when a boss's core falls: the hit-stop's cap, longer than any other kill's.</summary>
    public const int BossKillStopFrames = 6;

    /// <summary>Shake strength when a boss's core falls: enough to reach the camera's cap, above a big kill's.</summary>
    public const float BossKillShake = 3f;

    /// <summary>Size of the core's explosion and flash, twice a boss part's.</summary>
    public const float BossKillBlastSize = 4f;

    /// <summary>
    /// Source of the enemy shells, guns and component helpers, and of the shared munitions and
    /// pickups. The builders read those while this constructor runs, so they must exist by then.
    /// </summary>
    private readonly PlayTemplates play;

    /// <summary>How each map's boss fights: hull, health of its parts and the density of its patterns.</summary>
    private static readonly BossDesign[] Designs =
    {
        new("Ember Warden", 140f, 110f, 380f, PodBullets: 3, PodRate: 0.55f, TurretRate: 5f, TurretSpin: 110f, CoreBullets: 7, CoreRate: 0.5f, Missiles: 0.2f),
        new("Prism Hulk", 160f, 120f, 440f, PodBullets: 3, PodRate: 0.7f, TurretRate: 6f, TurretSpin: 130f, CoreBullets: 9, CoreRate: 0.55f, Missiles: 0.25f),
        new("Anvil Regent", 190f, 140f, 520f, PodBullets: 5, PodRate: 0.7f, TurretRate: 7f, TurretSpin: 150f, CoreBullets: 9, CoreRate: 0.65f, Missiles: 0.3f),
        new("Umbral Matriarch", 220f, 160f, 600f, PodBullets: 5, PodRate: 0.85f, TurretRate: 8f, TurretSpin: 170f, CoreBullets: 11, CoreRate: 0.7f, Missiles: 0.35f),
        new("Shard Sovereign", 260f, 190f, 720f, PodBullets: 7, PodRate: 0.9f, TurretRate: 9f, TurretSpin: 200f, CoreBullets: 13, CoreRate: 0.8f, Missiles: 0.45f),
    };

    public WorldTemplates(Runtime runtime, PlayTemplates play, WorldArt art)
    {
        // The runtime is checked but not kept: MakeMite and MakeBoss take it to create their own
        // root templates, while the other builders get theirs from EnemyShell.
        ArgumentNullException.ThrowIfNull(runtime);
        this.play = play ?? throw new ArgumentNullException(nameof(play));
        // Set before the first builder runs, because the builders read their sprites through this
        // property.
        Art = art ?? throw new ArgumentNullException(nameof(art));

        // The needle and the mite come before the sniper and the hive, whose builders hand them to
        // their guns at once; in the other order the guns would be given null.
        Needle = play.MakeBullet("Needle", ProjectLayers.EnemyMunition, art.Needle, damage: 16f, speed: 13f, radius: 0.13f, poolLimit: 24);
        Mite = MakeMite(runtime);
        Sentry = MakeSentry();
        Sniper = MakeSniper();
        Hive = MakeHive();
        Spinner = MakeSpinner();
        // A design's position is its map number: it names the template, picks the hull and sets
        // the sway period. The art needs a hull for each row, or the lookup in MakeBoss throws
        // here. BossNames reads the same table in a static initialiser, and those run in textual
        // order, so the table must stay declared above it.
        Bosses = Designs.Select((d, i) => MakeBoss(runtime, i, d)).ToArray();
    }

    public WorldArt Art { get; }

    /// <summary>The sniper's fast round.</summary>
    public Bullet Needle { get; }

    /// <summary>The hive's drone: a slow homing munition the ship's shots can destroy.</summary>
    public Missile Mite { get; }

    /// <summary>
    /// Held as the mover its builder returns; Enemies gets back to the template object through
    /// SceneObject.
    /// </summary>
    public SimpleMover Sentry { get; }

    public WaypointMover Sniper { get; }

    public SimpleMover Hive { get; }

    public SimpleMover Spinner { get; }

    /// <summary>Map i's boss at index i; each flies a waypoint route to its perch.</summary>
    public IReadOnlyList<WaypointMover> Bosses { get; }

    /// <summary>The display names of the bosses, by map.</summary>
    public static IReadOnlyList<string> BossNames { get; } = Designs.Select(d => d.Title).ToArray();

    /// <summary>Every enemy template of this set (the bosses included).</summary>
    public IEnumerable<SceneObject> Enemies =>
        new[] { Sentry.SceneObject, Sniper.SceneObject, Hive.SceneObject, Spinner.SceneObject }.Concat(Bosses.Select(b => b.SceneObject));

    /// <summary>
    /// Each call makes a new array with new Drop objects, so changing one enemy's drops leaves the
    /// others alone. The coin's chance comes first, then the repair's. The hive writes its own list
    /// because its second pickup is a shield cell.
    /// </summary>
    private static Drop[] Drops(PlayTemplates t, float coin, float repair) => new[]
    {
        new Drop { PickupPrefab = t.Coin.SceneObject, DropChance = coin },
        new Drop { PickupPrefab = t.Repair.SceneObject, DropChance = repair },
    };

    /// <summary>
    /// Turns an object toward the ship by pairing a tracker with a rotator. Pass a child and not
    /// the enemy's root, since whatever hangs under the object turns with it. The speeds in use are
    /// 30 for the sentry's barrel, 18 for the sniper's sight and 14 for a boss's pods.
    /// </summary>
    private static void Aim(SceneObject turret, PlayTemplates t, float turnSpeed)
    {
        t.Add<TrackerPlayer>(turret);
        t.Add<FocusRotator>(turret, f => f.turnSpeed = turnSpeed);
    }

    private SimpleMover MakeSentry()
    {
        var sentry = play.EnemyShell("Sentry", Art.Sentry, Color.FromHex("#c89060").WithAlpha(0.14f), 2f, 0.5f, e =>
        {
            e.health = 45f;
            e.collisionDamage = 30f;
            e.score = 20;
            e.coins = 2;
            e.dropRadius = 0.3f;
            e.drops = Drops(play, 60f, 10f);
        });
        // The barrel is a separate object so that aiming turns it alone and the bunker's sprite on
        // the root stays upright.
        var barrel = play.Child(sentry, "Barrel", new Vector3(0f, 0f, -0.1f));
        play.Add<SpriteRenderer>(barrel, r =>
        {
            r.sprite = Art.SentryGun;
            r.sortingOrder = 6;
        });
        Aim(barrel, play, 30f);
        var gun = play.EnemyGun(barrel, "Gun", new Vector3(0f, -0.4f, -3f), play.EnemyOrb, rate: 0.55f);
        // Set on the guns that hang under a turning barrel, sight or rotor, so their shots follow
        // that object's direction. The guns of the hive and the boss's core hang under objects
        // that do not turn and leave it unset.
        gun.isUsingNestedRotation = true;
        sentry.GetComponent<Enemy>()!.munitionWeapons = new List<WeaponMunition> { gun };
        play.Add<EnemyShooter>(sentry, s => s.firstMunitionShotDelayTime = 1.4f);
        return play.Add<SimpleMover>(sentry, m => m.speed = GroundSpeed);
    }

    private WaypointMover MakeSniper()
    {
        var sniper = play.EnemyShell("Sniper", Art.Sniper, Color.FromHex("#ff7ac8").WithAlpha(0.2f), 2f, 0.4f, e =>
        {
            e.health = 40f;
            e.collisionDamage = 20f;
            e.score = 24;
            e.coins = 3;
            e.dropRadius = 0.3f;
            // Must outlast the route below. Its three legs add up to about 20 units, some 4
            // seconds at speed 5, and the two perches add 4.5 each, so about 13 in total against
            // this 20.
            e.disableAfterTime = 20f;
            e.drops = Drops(play, 70f, 12f);
        });
        var sight = play.Child(sniper, "Sight", new Vector3(0f, -0.3f, -0.1f));
        // The laser and the gun both hang under the sight, so the drawn line and the line of fire
        // turn together.
        Aim(sight, play, 18f);
        // The strip is 12 units long and centred 6.5 below the sight, so it runs from 0.5 to 12.5
        // units ahead. Change its length and this offset together, or its near end moves off the
        // sniper.
        var laser = play.Child(sight, "Laser", new Vector3(0f, -6.5f, 0.3f));
        play.Add<SpriteRenderer>(laser, r =>
        {
            r.sprite = Art.SniperScope;
            r.color = Color.White.WithAlpha(0.35f);
            r.drawSize = new Vector2(0.12f, 12f);
        });
        var gun = play.EnemyGun(sight, "Gun", new Vector3(0f, -0.3f, -3f), Needle, rate: 0.4f);
        gun.isUsingNestedRotation = true;
        sniper.GetComponent<Enemy>()!.munitionWeapons = new List<WeaponMunition> { gun };
        play.Add<EnemyShooter>(sniper, s => s.firstMunitionShotDelayTime = 2f);
        return play.Add<WaypointMover>(sniper, m =>
        {
            m.speed = 5f;
            m.mode = WaypointMoverMode.Stop;
            // The field is 10 by 20 units around the origin, so its top is at y 10 and its sides
            // at x -5 and 5. The first point lies above the top, the two perches lie inside, and
            // the last is outside both the top and the right side.
            m.waypoints = new[]
            {
                new Waypoint2D(new Vector2(-4.5f, 12f), 0f),
                new Waypoint2D(new Vector2(-3f, 7f), 4.5f),
                new Waypoint2D(new Vector2(3f, 7.5f), 4.5f),
                new Waypoint2D(new Vector2(9.5f, 13.5f), 0f),
            };
        });
    }

    private SimpleMover MakeHive()
    {
        var hive = play.EnemyShell("Hive", Art.Hive, Color.FromHex("#3ee08f").WithAlpha(0.18f), 3f, 0.6f, e =>
        {
            e.health = 90f;
            e.collisionDamage = 35f;
            e.score = 30;
            e.coins = 4;
            e.dropRadius = 0.5f;
            e.drops = new[]
            {
                new Drop { PickupPrefab = play.Coin.SceneObject, DropChance = 100f },
                new Drop { PickupPrefab = play.ShieldCell.SceneObject, DropChance = 30f },
            };
        });
        // The gun sits directly on the hive, with no aiming child, because the mites steer
        // themselves once released.
        var brood = play.EnemyGun(hive, "Brood", new Vector3(0f, -0.6f, -3f), Mite, rate: 0.45f, bullets: 2, spread: 70f);
        hive.GetComponent<Enemy>()!.munitionWeapons = new List<WeaponMunition> { brood };
        play.Add<EnemyShooter>(hive, s => s.firstMunitionShotDelayTime = 1f);
        return play.Add<SimpleMover>(hive, m =>
        {
            // Less than half of GroundSpeed: crossing the 20 units of the field takes about 17
            // seconds, which leaves time for several broods.
            m.speed = 1.2f;
            m.diagonal = 0.2f;
        });
    }

    private SimpleMover MakeSpinner()
    {
        var spinner = play.EnemyShell("Spinner", Art.Spinner, Color.FromHex("#ffd65c").WithAlpha(0.16f), 2.4f, 0.5f, e =>
        {
            e.health = 50f;
            e.collisionDamage = 25f;
            e.score = 22;
            e.coins = 2;
            e.dropRadius = 0.3f;
            e.drops = Drops(play, 60f, 8f);
        });
        // The rotator goes on an empty child that carries only the gun, so the spray's direction
        // turns while the object moved by SimpleMover keeps its own rotation.
        var rotor = play.Child(spinner, "Rotor", Vector3.Zero);
        play.Add<SimpleRotator>(rotor, r => r.zRotationSpeed = 120f);
        var gun = play.EnemyGun(rotor, "Gun", new Vector3(0f, 0f, -3f), play.EnemyOrb, rate: 3f, bullets: 3, spread: 240f);
        gun.isUsingNestedRotation = true;
        spinner.GetComponent<Enemy>()!.munitionWeapons = new List<WeaponMunition> { gun };
        play.Add<EnemyShooter>(spinner, s => s.firstMunitionShotDelayTime = 1.2f);
        return play.Add<SimpleMover>(spinner, m => m.speed = 1.8f);
    }

    /// <summary>
    /// Assembled component by component instead of through MakeBullet, because it needs a tracker
    /// and a steering mover. The returned Missile is what the hive's gun takes as its munition.
    /// </summary>
    private Missile MakeMite(Runtime runtime)
    {
        var mite = runtime.CreateTemplate("Mite");
        mite.Layer = ProjectLayers.EnemyMunition;
        play.Add<SpriteRenderer>(mite, r =>
        {
            r.sprite = Art.Mite;
            r.sortingOrder = 16;
        });
        play.Glow(mite, Color.FromHex("#3ee08f").WithAlpha(0.3f), 1.1f, 0.05f);
        play.Add<CircleCollider2D>(mite, c =>
        {
            c.isTrigger = true;
            c.radius = 0.22f;
        });
        play.Add<TrackerPlayer>(mite);
        play.Add<MissileMoverFollowingPlayer>(mite, m =>
        {
            // With the lifetime of 6 below, a mite travels at most about 15.6 units, less than the
            // field's height, so a ship that keeps away can outlast it.
            m.speed = 2.6f;
            m.TurnSpeed = 6f;
            m.isFollowingDirection = true;
        });
        var munition = play.Add<Missile>(mite, m =>
        {
            m.damage = 14f;
            m.lifetime = 6f;
            m.poolLimit = 16;
        });
        play.AddHitSpark(mite, 1.2f);
        play.Add<ModificationMunition>(mite, m =>
        {
            m.munitionType = MunitionType.Enemy;
            m.MunitionStrength = 1;
        });
        return munition;
    }

    /// <summary>
    /// Nests the boss as root, frame, then hull and parts. The root flies the waypoint route and
    /// the frame sways inside it; both movers write a position, so on one object they would
    /// overwrite each other.
    /// </summary>
    private WaypointMover MakeBoss(Runtime runtime, int index, BossDesign d)
    {
        var root = runtime.CreateTemplate("Boss" + index);
        root.Layer = ProjectLayers.Enemies;
        root.Tag = "Enemy";
        var frame = play.Child(root, "Frame", Vector3.Zero);
        play.Add<Sway>(frame, s =>
        {
            s.amplitude = 1.6f;
            // Later bosses sway faster: 7 seconds for index 0, down to 5 for index 4. The result
            // must stay above zero, since Sway stops moving at zero or less, which index 14 would
            // reach.
            s.period = 7f - 0.5f * index;
        });
        // The hull is only a picture: it gets no collider and no health here, so hits land on the
        // parts. Being under the frame, it sways with them.
        var hull = play.Child(frame, "Hull", new Vector3(0f, 0.3f, 0.1f));
        play.Add<SpriteRenderer>(hull, r =>
        {
            r.sprite = Art.BossHulls[index];
            r.sortingOrder = 4;
        });
        play.Glow(hull, Color.FromHex("#ffffff").WithAlpha(0.08f), 8f);

        var podL = Part(frame, "PodL", new Vector3(-2.5f, -0.5f, -0.1f), Art.BossPod, d.PodHealth, 40, drops: false);
        var podR = Part(frame, "PodR", new Vector3(2.5f, -0.5f, -0.1f), Art.BossPod, d.PodHealth, 40, drops: false);
        // Each pod aims through its own sight, so the two fans converge on the ship from both
        // sides. With pods at 2.5 from the centre and a sway of 1.6, a pod's centre reaches x 4.1
        // at most, inside the field's side at 5.
        foreach (var pod in new[] { podL, podR })
        {
            var sight = play.Child(pod.SceneObject, "Sight", Vector3.Zero);
            Aim(sight, play, 14f);
            var fan = play.EnemyGun(sight, "Fan", new Vector3(0f, -0.4f, -3f), play.EnemyOrb, d.PodRate, d.PodBullets, 36f);
            fan.isUsingNestedRotation = true;
            pod.munitionWeapons = new List<WeaponMunition> { fan };
        }

        var turretL = Part(frame, "TurretL", new Vector3(-1.25f, -1.4f, -0.1f), Art.BossTurret, d.TurretHealth, 50, drops: false);
        var turretR = Part(frame, "TurretR", new Vector3(1.25f, -1.4f, -0.1f), Art.BossTurret, d.TurretHealth, 50, drops: false);
        // The sign gives the two rotors equal and opposite speeds, 110 and -110 for the first
        // boss, so their spirals cross instead of running in parallel.
        foreach (var (turret, sign) in new[] { (turretL, 1f), (turretR, -1f) })
        {
            var rotor = play.Child(turret.SceneObject, "Rotor", Vector3.Zero);
            play.Add<SimpleRotator>(rotor, r => r.zRotationSpeed = sign * d.TurretSpin);
            var spiral = play.EnemyGun(rotor, "Spiral", new Vector3(0f, 0f, -3f), play.EnemyOrb, d.TurretRate, 2, 180f);
            spiral.isUsingNestedRotation = true;
            turret.munitionWeapons = new List<WeaponMunition> { spiral };
        }

        var core = Part(frame, "Core", new Vector3(0f, 0.1f, -0.15f), Art.BossCore, d.CoreHealth, 200, drops: true);
        var launcher = play.EnemyGun(core.SceneObject, "Launcher", new Vector3(0f, -0.5f, -3f), play.HomingMissile, d.Missiles);
        var wide = play.EnemyGun(core.SceneObject, "Wide", new Vector3(0f, -0.6f, -3f), play.EnemyOrb, d.CoreRate, d.CoreBullets, 120f);
        // Both guns belong to the one core part, each with its own rate, so the missiles and the
        // wide fans overlap instead of taking turns.
        core.munitionWeapons = new List<WeaponMunition> { launcher, wide };

        // The array order is the order of the fight. All three phases set their objects active
        // from the start, so the whole boss is present as it descends, but only the pods' phase
        // also sets the damage and shooting flags.
        var boss = play.Add<Boss>(root, b => b.bossPhases = new[]
        {
            new BossPhase { BossSubPhases = new BossSubPhase?[] { podL, podR }, IsGameObjectActiveFromStart = true, CanBeDamagedFromStart = true, IsShootingFromStart = true },
            new BossPhase { BossSubPhases = new BossSubPhase?[] { turretL, turretR }, IsGameObjectActiveFromStart = true },
            new BossPhase { BossSubPhases = new BossSubPhase?[] { core }, IsGameObjectActiveFromStart = true },
        });
        // Parts and boss refer to each other. The phases need finished parts, so the link back can
        // only be made once the boss exists; a new part must be added to this list as well as to a
        // phase.
        foreach (var part in new[] { podL, podR, turretL, turretR, core })
        {
            part.boss = boss;
        }

        // The core is the boss's last part: its fall ends the fight, so it stops play longest and shakes hardest.
        var end = core.GetComponent<HitStopOnElimination>()!;
        // Part gives each boss part the same feedback, so the core's is overridden here, after it
        // is built. The component must already be on the core, or this line throws while the
        // template is being made.
        end.frames = BossKillStopFrames;
        end.shakeStrength = BossKillShake;
        end.minimumHealth = 0f;
        end.evenSoonAfterAnother = true;
        // Only the explosion and flash entries of the elimination event are enlarged; the core's
        // other effects keep the size they were given.
        foreach (var fx in core.GetComponent<FxSpawnerEnemy>()!.fxs.Where(f => f.enemyEvent == EnemyEvent.Elimination && f.fxGo?.Name is PlayFx.Explosion or PlayFx.Flash))
        {
            fx.modifyScale = new Vector3(BossKillBlastSize, BossKillBlastSize, 1f);
        }

        play.Add<BossPresence>(root, p => p.title = d.Title);
        return play.Add<WaypointMover>(root, m =>
        {
            m.speed = 1.6f;
            m.mode = WaypointMoverMode.Stop;
            // The boss enters from y 14, four units above the field's top, and comes to rest at y
            // 5.9. That leg is 8.1 units, about 5 seconds at speed 1.6.
            m.waypoints = new[]
            {
                new Waypoint2D(new Vector2(0f, 14f), 0f),
                new Waypoint2D(new Vector2(0f, 5.9f), 0f),
            };
        });
    }

    /// <summary>A separately damageable part of a boss with its own sprite, collider, feedback and shooter.</summary>
    private BossSubPhase Part(SceneObject frame, string name, Vector3 at, Sprite sprite, float health, int score, bool drops)
    {
        // Makes a part without weapons: MakeBoss fills in munitionWeapons and the link to the boss
        // afterwards, and both are needed for a new part to take its place in the fight.
        var part = play.Child(frame, name, at);
        part.Layer = ProjectLayers.Enemies;
        part.Tag = "Enemy";
        var body = play.Add<SpriteRenderer>(part, r =>
        {
            r.sprite = sprite;
            r.sortingOrder = 5;
        });
        play.Add<CircleCollider2D>(part, c =>
        {
            c.isTrigger = false;
            // The circle scales with the sprite's width, so new art needs no new number. A sprite
            // one unit wide gets a radius of 0.42, a circle 0.84 across that leaves a thin rim
            // outside it.
            c.radius = sprite.Size.X * 0.42f;
        });
        play.AddEnemyFeel(part, body, 2f);
        var subPhase = play.Add<BossSubPhase>(part, e =>
        {
            e.health = health;
            e.collisionDamage = 40f;
            e.canTakeCollisions = false;
            e.isTriggeringMunitionFXWhenHit = true;
            e.score = score;
            e.coins = drops ? 20 : 4;
            e.dropRadius = 0.9f;
            // A false flag does not mean an empty list: pods and turrets still drop a coin, while
            // the core drops three pickups instead. The same flag sets the coin count above, 20
            // for the core and 4 for the others.
            e.drops = drops
                ? new[]
                {
                    new Drop { PickupPrefab = play.PowerCore.SceneObject, DropChance = 100f },
                    new Drop { PickupPrefab = play.BombPack.SceneObject, DropChance = 100f },
                    new Drop { PickupPrefab = play.Repair.SceneObject, DropChance = 100f },
                }
                : new[] { new Drop { PickupPrefab = play.Coin.SceneObject, DropChance = 100f } };
        });
        play.Add<EnemyShooter>(part, s => s.firstMunitionShotDelayTime = 1.5f);
        return subPhase;
    }

    /// <summary>
    /// One row of the boss table. The pod and turret values apply to each of the two, so the first
    /// boss has 2 x 140 + 2 x 110 + 380 = 880 health in all. The title and the three health values
    /// are passed by position, so reordering them would silently swap the healths.
    /// </summary>
    private sealed record BossDesign(string Title, float PodHealth, float TurretHealth, float CoreHealth,
        int PodBullets, float PodRate, float TurretRate, float TurretSpin, int CoreBullets, float CoreRate, float Missiles);
}
