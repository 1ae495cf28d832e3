using System.Numerics;
using Corvane;
using Shardfall.Content.Audio;
using Shardfall.Content.Records;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>
/// The object templates of the level, made once per runtime: the player's ship, the four enemy kinds
/// (a straight gunship, two mirrored curve swoopers, a waypoint drifter and a missile carrier), their
/// munitions, the pickups they drop, and the pooled effects (each map's backdrop is <see cref="World.MapBackdrops"/>'s). Templates are
/// inactive objects outside every scene; the level's pools clone them while it loads.
/// </summary>
/// <remarks>
/// Depth: the backdrop layers sit far away (z 30 to 20), enemies at depth index 1 (z -1), the ship
/// at depth index 2 (z -2). Weapons sit on child objects whose local z decides where their shots are
/// drawn: the ship's bolts between the enemies and the ship, enemy shots in front of everything so the
/// player always sees them.
/// </remarks>
public sealed partial class PlayTemplates
{
    public const string ShipName = "Player";

    /// <summary>Depth index of the enemies spawned by every wave.</summary>
    public const int EnemyDepthIndex = 1;

    /// <summary>Depth index of the ship.</summary>
    public const int ShipDepthIndex = 2;

    public PlayTemplates(Runtime runtime, PlayArt art)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(art);
        this.runtime = runtime;
        this.art = art;
        Effects = MakeEffects();
        effectsByName = Effects.ToDictionary(e => e.Name);

        Burst = CityTemplates.MakeBurst(runtime, "Burst", Color.FromHex("#ffd65c"), 24, 0.6f);
        PlayerBolt = MakeBullet("PlayerBolt", ProjectLayers.PlayerMunition, art.PlayerBolt, damage: 10f, speed: 21f, radius: 0.16f, poolLimit: 60);
        EnemyOrb = MakeBullet("EnemyOrb", ProjectLayers.EnemyMunition, art.EnemyOrb, damage: 12f, speed: 6.5f, radius: 0.17f, poolLimit: 110);
        HomingMissile = MakeMissile();

        Repair = MakePickup("Repair", art.Repair, Color.FromHex("#3ee08f"), new PickupEffect(PickupType.Heal, 30));
        ShieldCell = MakePickup("ShieldCell", art.ShieldCell, Color.FromHex("#62f4ff"), new PickupEffect(PickupType.Shield, 25));
        PowerCore = MakePickup("PowerCore", art.PowerCore, Color.FromHex("#ff9a3c"), new PickupEffect(PickupType.WeaponUpgrade, 1));
        BombPack = MakePickup("BombPack", art.BombPack, Color.FromHex("#ff4d5e"), new PickupEffect(PickupType.Bomb, 1));
        Coin = MakePickup("Coin", art.Coin, Color.FromHex("#ffd65c"), new PickupEffect(PickupType.Coin, 5), new PickupEffect(PickupType.Point, 25));

        Gunship = MakeGunship();
        SwooperLeft = MakeSwooper("SwooperL", mirrored: false);
        SwooperRight = MakeSwooper("SwooperR", mirrored: true);
        Drifter = MakeDrifter();
        Carrier = MakeCarrier();
        Ship = MakeShip(ShipDesigns.Vanguard(art, this));
        HeavyShip = MakeShip(ShipDesigns.Warden(this));

    }

    private readonly Runtime runtime;
    private readonly PlayArt art;
    private readonly Dictionary<string, SceneObject> effectsByName;

    /// <summary>The first ship: quick, with a fan gun that widens with its stages.</summary>
    public Player Ship { get; }

    /// <summary>The second ship: slower and tougher, with a heavy twin gun of its own stages.</summary>
    public Player HeavyShip { get; }

    /// <summary>Flies straight in from a side and fires single orbs along the enemies' facing.</summary>
    public SimpleMover Gunship { get; }

    /// <summary>Dives in from the upper left along a Bezier swoop and leaves to the left.</summary>
    public CurveMover SwooperLeft { get; }

    /// <summary>The mirror image of <see cref="SwooperLeft"/>.</summary>
    public CurveMover SwooperRight { get; }

    /// <summary>A saucer that hops between waypoints, pausing to fire a fan of three orbs.</summary>
    public WaypointMover Drifter { get; }

    /// <summary>A slow heavy ship that launches homing missiles and fans of orbs, and drops power cores.</summary>
    public SimpleMover Carrier { get; }

    /// <summary>A one-shot spray of sparks that is cloned (not pooled) and destroyed after its length.</summary>
    public SceneObject Burst { get; }

    public Bullet PlayerBolt { get; }

    public Bullet EnemyOrb { get; }

    public Missile HomingMissile { get; }

    public Pickup Repair { get; }

    public Pickup ShieldCell { get; }

    public Pickup PowerCore { get; }

    public Pickup BombPack { get; }

    public Pickup Coin { get; }

    /// <summary>The level's pooled effects, by name (<see cref="PlayFx"/>); the effect pool finds them through the agents, weapons and munitions that use them.</summary>
    public IReadOnlyList<SceneObject> Effects { get; }

    /// <summary>Every enemy template, in the order above.</summary>
    public IEnumerable<SceneObject> Enemies =>
        new[] { Gunship.SceneObject, SwooperLeft.SceneObject, SwooperRight.SceneObject, Drifter.SceneObject, Carrier.SceneObject };

    /// <summary>Every pickup template.</summary>
    public IEnumerable<Pickup> Pickups => new[] { Repair, ShieldCell, PowerCore, BombPack, Coin };

    /// <summary>
    /// Adds a component to a template and records, as content corrections, every authored value that
    /// the component's validation changed (authored values are meant to be valid as written).
    /// </summary>
    internal T Add<T>(SceneObject target, Action<T>? configure = null) where T : Component, new()
    {
        var probe = new T();
        configure?.Invoke(probe);
        var authored = AuthoredValues.Capture(probe);
        var component = target.AddComponent(configure);
        ContentValidation.Of(runtime).Compare(runtime, target.Name + "/" + typeof(T).Name, authored, AuthoredValues.Capture(component));
        return component;
    }

    internal SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = runtime.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    internal SpriteRenderer Glow(SceneObject parent, Color tint, float size, float localZ = 0.2f)
    {
        var glow = Child(parent, "Glow", new Vector3(0f, 0f, localZ));
        return Add<SpriteRenderer>(glow, r =>
        {
            r.sprite = art.Glow;
            r.color = tint;
            r.drawSize = new Vector2(size, size);
            r.material = additive;
        });
    }

    private Player MakeShip(ShipDesign design)
    {
        var ship = runtime.CreateTemplate(ShipName);
        ship.Layer = ProjectLayers.Player;
        ship.Tag = "Player";
        var body = Add<SpriteRenderer>(ship, r =>
        {
            r.sprite = design.Sprite;
            r.sortingOrder = 10;
        });

        Glow(ship, design.Glow.WithAlpha(0.22f), 2.6f);
        var exhaust = Child(ship, "Exhaust", new Vector3(0f, -0.56f, 0.05f));
        var flame = Add<SpriteRenderer>(exhaust, r =>
        {
            r.sprite = art.Exhaust;
            r.sortingOrder = 9;
        });
        Add<Flicker>(exhaust);

        var line = Child(ship, "line", new Vector3(0f, 0.75f, 0.3f));
        Add<SpriteRenderer>(line, r =>
        {
            r.sprite = art.AimLine;
            r.color = Color.White.WithAlpha(0.16f);
            r.drawSize = new Vector2(0.0625f, 6f);
        });

        var weapons = Child(ship, "Weapons", new Vector3(0f, 0.55f, 0.4f));
        var gun = Child(weapons, "NormalBullet", Vector3.Zero);
        var spray = PlayerSpray(weapons);
        var weapon = Add<WeaponMunitionPlayer>(gun, w =>
        {
            w.minRandomRate = design.Stages[0].Rate;
            w.maxRandomRate = design.Stages[0].Rate;
            w.stages = design.Stages;
        });

        AddMuzzleFlash(gun, player: true);

        Add<Rigidbody2D>(ship, b => b.bodyType = RigidbodyType2D.Kinematic);
        var hitSize = new Vector2(0.5f, 0.62f);
        var hitOffset = new Vector2(0f, -0.05f);
        Add<BoxCollider2D>(ship, c =>
        {
            c.isTrigger = true;
            c.size = hitSize;
            c.offset = hitOffset;
        });
        var hitbox = Child(ship, "Hitbox", new Vector3(hitOffset.X, hitOffset.Y, -0.2f));
        Add<SpriteRenderer>(hitbox, r =>
        {
            r.sprite = art.Hitbox;
            r.sortingOrder = 30;
            r.drawSize = hitSize;
        });
        hitbox.SetActive(false);
        Add<FocusHitbox>(ship, f => f.marker = hitbox);
        Add<CircleCollider2D>(ship, c =>
        {
            c.isTrigger = false;
            c.radius = 0.32f;
        });
        Add<PlayerMover>(ship, m =>
        {
            m.speed = design.Speed;
            m.maxSpeed = design.MaxSpeed;
        });
        var player = Add<Player>(ship, p =>
        {
            p.health = design.Health;
            p.shield = design.Shield;
            p.maxHealth = design.MaxHealth;
            p.maxShield = design.MaxShield;
            p.invincibilityTimeAfterSpawn = 2.5f;
            p.collisionDamage = 30f;
            p.canTakeCollisions = true;
            p.collisionCoolDownTime = 1f;
            p.regenRate = 2f;
            p.weaponsUpgradeStage = 0;
            p.maxWeaponsUpgradeStage = design.Stages.Length - 1;
            p.munitionWeapons = new List<WeaponMunition> { weapon };
            p.particleWeapons = new WeaponParticle[] { spray };
        });
        Add<PlayerShooter>(ship);
        Add<Bomb>(ship, b =>
        {
            b.bombsCount = 2;
            b.bombsMaxCount = 5;
            b.bombDamage = 60f;
            b.bombTimer = 3f;
            b.playerInvincibilityTime = 2f;
            b.bombSFX = GameSounds.Volumetric(Sounds.Bomb, 0.6f);
        });
        AddShipFeel(ship, body, flame);
        Add<PlayerController>(ship, c => c.maxHealth = 100f);
        Add<Modification>(ship, m => m.particle = Burst);
        return player;
    }

    internal WeaponMunitionStage PlayerStage(float rate, int bullets, float spread) => new()
    {
        Rate = rate,
        MunitionPrefab = PlayerBolt,
        MunitionScale = Vector3.One,
        BulletsNumber = bullets,
        ArcAngleSpread = spread,
        FiringSFX = GameSounds.Volumetric(Sounds.PlayerShot, 0.22f),
        FiringSfxCoolDownTime = 0.09f,
    };

    internal WeaponMunitionEnemy EnemyGun(SceneObject enemy, string name, Vector3 localPosition, Munition munition, float rate, int bullets = 1, float spread = 0f)
    {
        var gun = Child(enemy, name, localPosition);
        AddMuzzleFlash(gun, player: false);
        return Add<WeaponMunitionEnemy>(gun, w =>
        {
            w.isEnemyBullet = true;
            w.minRandomRate = rate;
            w.maxRandomRate = rate;
            w.stage = new WeaponMunitionStage
            {
                Rate = rate,
                MunitionPrefab = munition,
                MunitionScale = Vector3.One,
                BulletsNumber = bullets,
                ArcAngleSpread = spread,
                FiringSFX = GameSounds.Volumetric(munition is Missile ? Sounds.ParticleShot : Sounds.EnemyShot, 0.26f),
                FiringSfxCoolDownTime = 0.12f,
            };
        });
    }

    /// <summary>The parts every enemy shares: sprite, halo, solid body collider, agent, looks and census.</summary>
    internal SceneObject EnemyShell(string name, Sprite sprite, Color glow, float glowSize, float radius, Action<Enemy> configure)
    {
        var enemy = runtime.CreateTemplate(name);
        enemy.Layer = ProjectLayers.Enemies;
        enemy.Tag = "Enemy";
        var body = Add<SpriteRenderer>(enemy, r =>
        {
            r.sprite = sprite;
            r.sortingOrder = 5;
        });
        Glow(enemy, glow, glowSize);
        Add<CircleCollider2D>(enemy, c =>
        {
            c.isTrigger = false;
            c.radius = radius;
        });

        // The listeners come before the agent: a clone's components are created and enabled one after
        // the other, so a listener placed after it would miss the activation of the clone's first spawn.
        Add<EnemyCensus>(enemy);
        AddEnemyFeel(enemy, body, MathF.Max(1f, radius * 2f));
        Add<Enemy>(enemy, e =>
        {
            e.canTakeCollisions = true;
            e.collisionCoolDownTime = 0.5f;
            e.isTriggeringMunitionFXWhenHit = true;
            configure(e);
        });
        return enemy;
    }

    private SimpleMover MakeGunship()
    {
        var gunship = EnemyShell("Gunship", art.Gunship, Color.FromHex("#ff4d5e").WithAlpha(0.18f), 2.2f, 0.45f, e =>
        {
            e.health = 30f;
            e.collisionDamage = 25f;
            e.score = 10;
            e.coins = 1;
            e.dropRadius = 0.3f;
            e.drops = new[] { new Drop { PickupPrefab = Coin.SceneObject, DropChance = 35f } };
        });
        var gun = EnemyGun(gunship, "Gun", new Vector3(0f, -0.45f, -3f), EnemyOrb, rate: 0.6f);
        gunship.GetComponent<Enemy>()!.munitionWeapons = new List<WeaponMunition> { gun };
        Add<EnemyShooter>(gunship, s => s.firstMunitionShotDelayTime = 1f);
        return Add<SimpleMover>(gunship, m =>
        {
            m.speed = 2.6f;
            m.isFollowingDirection = true;
        });
    }

    private CurveMover MakeSwooper(string name, bool mirrored)
    {
        var swooper = EnemyShell(name, art.Swooper, Color.FromHex("#b65cff").WithAlpha(0.2f), 2f, 0.42f, e =>
        {
            e.health = 20f;
            e.collisionDamage = 20f;
            e.score = 8;
            e.coins = 1;
            e.dropRadius = 0.3f;
            e.drops = new[] { new Drop { PickupPrefab = ShieldCell.SceneObject, DropChance = 10f } };
        });
        var gun = EnemyGun(swooper, "Gun", new Vector3(0f, -0.4f, -3f), EnemyOrb, rate: 0.45f);
        swooper.GetComponent<Enemy>()!.munitionWeapons = new List<WeaponMunition> { gun };
        Add<EnemyShooter>(swooper, s =>
        {
            s.firstMunitionShotDelayTime = 1.2f;
            s.isMunitionFollowingMovement = true;
        });

        var sign = mirrored ? -1f : 1f;
        var points = new[]
        {
            new Vector2(-3.5f, 12f), new Vector2(-3.5f, 2f), new Vector2(4f, 0.5f), new Vector2(3.5f, -4f),
            new Vector2(3f, -8f), new Vector2(-2f, -7f), new Vector2(-7.5f, -2.5f),
        };
        return Add<CurveMover>(swooper, m =>
        {
            m.speed = 5.5f;
            m.isFollowingDirection = true;
            m.CurvePath = new Corvane.Path(points.Select(p => new Vector2(p.X * sign, p.Y)));
        });
    }

    private WaypointMover MakeDrifter()
    {
        var drifter = EnemyShell("Drifter", art.Drifter, Color.FromHex("#36d8c9").WithAlpha(0.2f), 2.2f, 0.45f, e =>
        {
            e.health = 25f;
            e.collisionDamage = 25f;
            e.score = 12;
            e.coins = 2;
            e.dropRadius = 0.3f;
            e.drops = new[] { new Drop { PickupPrefab = Repair.SceneObject, DropChance = 16f } };
        });
        drifter.GetComponent<Enemy>()!.particleWeapons = new WeaponParticle[] { EnemySpray(drifter) };
        Add<EnemyShooter>(drifter, s => s.firstParticleShotDelayTime = 0.9f);
        return Add<WaypointMover>(drifter, m =>
        {
            m.speed = 4.5f;
            m.mode = WaypointMoverMode.Stop;
            m.waypoints = new[]
            {
                new Waypoint2D(new Vector2(-6.5f, 8.5f), 0f),
                new Waypoint2D(new Vector2(-2.5f, 5.5f), 1.2f),
                new Waypoint2D(new Vector2(2.5f, 3.5f), 1.2f),
                new Waypoint2D(new Vector2(0f, -14f), 0f),
            };
        });
    }

    private SimpleMover MakeCarrier()
    {
        var carrier = EnemyShell("Carrier", art.Carrier, Color.FromHex("#ff9a3c").WithAlpha(0.16f), 4.4f, 0.95f, e =>
        {
            e.health = 220f;
            e.shield = 60f;
            e.collisionDamage = 50f;
            e.canTakeCollisions = false;
            e.score = 60;
            e.coins = 6;
            e.dropRadius = 0.8f;
            e.drops = new[]
            {
                new Drop { PickupPrefab = PowerCore.SceneObject, DropChance = 100f },
                new Drop { PickupPrefab = Coin.SceneObject, DropChance = 100f },
                new Drop { PickupPrefab = BombPack.SceneObject, DropChance = 45f },
            };
        });
        var launcher = EnemyGun(carrier, "Launcher", new Vector3(0f, -0.7f, -3f), HomingMissile, rate: 0.3f);
        var fan = EnemyGun(carrier, "Fan", new Vector3(0f, -1f, -3f), EnemyOrb, rate: 0.45f, bullets: 5, spread: 60f);
        carrier.GetComponent<Enemy>()!.munitionWeapons = new List<WeaponMunition> { launcher, fan };
        Add<EnemyShooter>(carrier, s => s.firstMunitionShotDelayTime = 1.5f);
        return Add<SimpleMover>(carrier, m => m.speed = 1.1f);
    }

    internal Bullet MakeBullet(string name, int layer, Sprite sprite, float damage, float speed, float radius, int poolLimit)
    {
        var bullet = runtime.CreateTemplate(name);
        bullet.Layer = layer;
        Add<SpriteRenderer>(bullet, r =>
        {
            r.sprite = sprite;
            r.sortingOrder = 15;
        });
        Add<Rigidbody2D>(bullet, b => b.bodyType = RigidbodyType2D.Kinematic);
        Add<CircleCollider2D>(bullet, c =>
        {
            c.isTrigger = true;
            c.radius = radius;
        });
        var munition = Add<Bullet>(bullet, b =>
        {
            b.damage = damage;
            b.speed = speed;
            b.poolLimit = poolLimit;
        });
        AddHitSpark(bullet, 1f);
        var isPlayers = layer == ProjectLayers.PlayerMunition;
        Add<ModificationMunition>(bullet, m =>
        {
            m.munitionType = isPlayers ? MunitionType.Player : MunitionType.Enemy;
            m.MunitionStrength = isPlayers ? 2 : 1;
        });
        return munition;
    }

    private Missile MakeMissile()
    {
        var missile = runtime.CreateTemplate("HomingMissile");
        missile.Layer = ProjectLayers.EnemyMunition;
        Add<SpriteRenderer>(missile, r =>
        {
            r.sprite = art.Missile;
            r.sortingOrder = 16;
        });
        Glow(missile, Color.FromHex("#ff9a3c").WithAlpha(0.3f), 1.2f, 0.05f).Transform.LocalPosition = new Vector3(0f, -0.35f, 0.05f);
        Add<CircleCollider2D>(missile, c =>
        {
            c.isTrigger = true;
            c.radius = 0.2f;
        });
        Add<TrackerPlayer>(missile);
        Add<MissileMoverFollowingPlayer>(missile, m =>
        {
            m.speed = 5f;
            m.TurnSpeed = 18f;
            m.isFollowingDirection = true;
        });
        var munition = Add<Missile>(missile, m =>
        {
            m.damage = 20f;
            m.lifetime = 5f;
            m.poolLimit = 12;
        });
        AddHitSpark(missile, 1.6f);
        return munition;
    }

    internal Pickup MakePickup(string name, Sprite sprite, Color glow, params PickupEffect[] effects) => MakePickup(name, sprite, glow, null, effects);

    /// <summary>
    /// A pickup; <paramref name="beforePickup"/> adds components that must hear the ship's touch before
    /// the pickup returns itself to its pool (a hook that switches its object off ends that object's contacts of the step).
    /// </summary>
    internal Pickup MakePickup(string name, Sprite sprite, Color glow, Action<SceneObject>? beforePickup, params PickupEffect[] effects)
    {
        var pickup = runtime.CreateTemplate(name);
        pickup.Layer = ProjectLayers.Pickups;
        Add<SpriteRenderer>(pickup, r =>
        {
            r.sprite = sprite;
            r.sortingOrder = 12;
        });
        Glow(pickup, glow.WithAlpha(0.35f), 1.6f);
        Add<CircleCollider2D>(pickup, c =>
        {
            c.isTrigger = true;
            c.radius = 0.45f;
        });
        Add<TrackerPlayer>(pickup);
        Add<MagnetMover>(pickup, m =>
        {
            m.speed = 1.6f;
            m.magnetSpeed = 9f;
            m.magnetRadius = 2.2f;
        });
        beforePickup?.Invoke(pickup);
        return Add<Pickup>(pickup, p =>
        {
            p.poolLimit = 6;
            p.pickupEffects = effects;
        });
    }
}
