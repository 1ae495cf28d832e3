using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>
/// The templates that came with the city's defences: the emitter's bolt and the beam, the shield
/// bubble, the experience orb and the skill core, four more enemy kinds (a shielded bulwark with a
/// turret that turns to the ship, a wraith that fades out of sight, a rammer that dives at the ship and
/// a dodger that side-steps into line with it and banks as it goes) and the decorative debris and
/// distant ships of the sky's two background-object layers.
/// </summary>
public sealed class CityTemplates
{
    private readonly Runtime runtime;
    private readonly PlayTemplates play;

    public CityTemplates(Runtime runtime, PlayTemplates play, CityArt art)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.play = play ?? throw new ArgumentNullException(nameof(play));
        Art = art ?? throw new ArgumentNullException(nameof(art));

        Bolt = MakeBolt();
        Beam = MakeBeam();
        Bubble = MakeBubble();
        ExperienceOrb = play.MakePickup("ExperienceOrb", art.Orb, Color.FromHex("#7dff8a"), new PickupEffect(PickupType.Point, 15));
        play.Add<Collectible>(ExperienceOrb.SceneObject, c => c.type = CollectibleType.ExperienceOrb);

        // Most kills of the city's enemy kinds drop an orb: enough clones for a screen full of them, so
        // the pickup pool does not grow during play.
        ExperienceOrb.poolLimit = 24;
        SkillCore = play.MakePickup("SkillCore", art.SkillCore, Color.FromHex("#ffd65c"), core =>
        {
            play.Add<SkillPickup>(core, s => s.choices = 3);
            play.Add<Collectible>(core, c => c.type = CollectibleType.PowerUp);
        }, new PickupEffect(PickupType.Point, 40));

        Bulwark = MakeBulwark();
        Wraith = MakeWraith();
        Rammer = MakeRammer();
        Dodger = MakeDodger();
        Debris = art.Debris.Select(s => MakeSkyObject(s, 0.55f)).ToArray();
        DistantShips = art.DistantShips.Select(s => MakeSkyObject(s, 0.35f)).ToArray();
    }

    public CityArt Art { get; }

    public SceneObject Bolt { get; }

    /// <summary>The continuous beam of the emitter and the watch towers.</summary>
    public SceneObject Beam { get; }

    public SceneObject Bubble { get; }

    public Pickup ExperienceOrb { get; }

    /// <summary>A rare drop that offers the skills when the ship collects it.</summary>
    public Pickup SkillCore { get; }

    /// <summary>A slow gunship in a blinking shield bubble; its turret turns toward the ship.</summary>
    public SimpleMover Bulwark { get; }

    /// <summary>Drifts down and shrinks out of sight from time to time.</summary>
    public SimpleMover Wraith { get; }

    /// <summary>Dives at the ship and crashes into whatever it meets.</summary>
    public MissileMoverSideSpawnable Rammer { get; }

    /// <summary>Flies in from the top, waits for the ship to line up and side-steps, banking as it goes.</summary>
    public AIMover Dodger { get; }

    public IReadOnlyList<SceneObject> Debris { get; }

    public IReadOnlyList<SceneObject> DistantShips { get; }

    /// <summary>Every enemy template of this set.</summary>
    public IEnumerable<SceneObject> Enemies => new[] { Bulwark.SceneObject, Wraith.SceneObject, Rammer.SceneObject, Dodger.SceneObject };

    /// <summary>A one-shot spray of sparks: not pooled, it is cloned and destroyed after its length.</summary>
    public static SceneObject MakeBurst(Runtime runtime, string name, Color colour, int count, float lifetime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var burst = FxTemplate(runtime, name);
        burst.AddComponent<ParticleSystem>(p =>
        {
            p.main.duration = 0.1f;
            p.main.looping = false;
            p.main.startLifetime = MinMaxFloat.Between(lifetime * 0.6f, lifetime);
            p.main.startSpeed = MinMaxFloat.Between(1.5f, 4.5f);
            p.main.startSize = MinMaxFloat.Between(0.12f, 0.3f);
            p.main.startColor = colour;
            p.emission.rateOverTime = 0f;
            p.emission.bursts = new[] { new ParticleBurst { time = 0f, count = count, cycles = 1 } };
            p.shape.shapeType = ParticleShapeType.Circle;
            p.shape.radius = 0.1f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.Fade(colour);
            p.sortingOrder = 23;
        });
        return burst;
    }

    private SceneObject MakeBolt()
    {
        var bolt = FxTemplate(runtime, "Electric");
        Draw(bolt, Art.Bolt, 26);
        play.Add<TrailRenderer>(bolt, t =>
        {
            t.time = 0.18f;
            t.startWidth = 0.22f;
            t.endWidth = 0f;
            t.startColor = Color.FromHex("#bff8ff");
            t.endColor = Color.FromHex("#62f4ff").WithAlpha(0f);
        });
        return bolt;
    }

    private SceneObject MakeBeam()
    {
        var beam = FxTemplate(runtime, "Electric2");
        play.Add<Beam>(beam, b =>
        {
            b.width = 0.09f;
            b.glowWidth = 0.42f;
            b.color = Color.FromHex("#e8fdff");
            b.glowColor = Color.FromHex("#62f4ff").WithAlpha(0.55f);
            b.pulseRate = 9f;
            b.pulseAmount = 0.35f;
            b.sortingOrder = 25;
        });
        return beam;
    }

    private SceneObject MakeBubble()
    {
        var bubble = FxTemplate(runtime, "ShieldBubble");
        Draw(bubble, Art.Bubble, 8, new Vector2(6f, 6f));
        play.Add<CircularRotator>(bubble, c => c.turnSpeed = 40f);
        return bubble;
    }

    private Drop[] Drops(float orbChance, float coreChance) => new[]
    {
        new Drop { PickupPrefab = ExperienceOrb.SceneObject, DropChance = orbChance },
        new Drop { PickupPrefab = SkillCore.SceneObject, DropChance = coreChance },
    };

    private SimpleMover MakeBulwark()
    {
        var bulwark = play.EnemyShell("Bulwark", Art.Bulwark, Color.FromHex("#36d8c9").WithAlpha(0.2f), 2.6f, 0.55f, e =>
        {
            e.health = 70f;
            e.collisionDamage = 30f;
            e.score = 25;
            e.coins = 3;
            e.dropRadius = 0.4f;
            e.drops = Drops(100f, 35f);
        });
        var turret = play.Child(bulwark, "Turret", new Vector3(0f, -0.1f, -0.1f));
        Draw(turret, Art.Turret, 6);
        play.Add<TrackerPlayer>(turret);
        play.Add<FocusRotator>(turret, f => f.turnSpeed = 40f);

        // A faint sight line from the turret toward where it aims (the turret's art faces down, so the
        // sight looks along the turned child's up).
        var sight = play.Child(turret, "Sight", Vector3.Zero);
        sight.Transform.LocalRotation = Rotations.AboutZ(180f);
        var line = play.Add<LineRenderer>(sight, l =>
        {
            l.useWorldSpace = true;
            l.positionCount = 2;
            l.startWidth = 0.03f;
            l.endWidth = 0.01f;
            l.startColor = Color.FromHex("#ff4d5e").WithAlpha(0.35f);
            l.endColor = Color.FromHex("#ff4d5e").WithAlpha(0f);
        });
        play.Add<AimLine>(sight, a => a.line = line);
        Arm(bulwark, turret, new Vector3(0f, -0.35f, -3f), rate: 0.5f, firstShotDelay: 1.2f);
        play.Add<ShieldedEnemy>(bulwark, s =>
        {
            s.shield = Bubble.Transform;
            s.timeAppier = 2.5f;
            s.timeDisappier = 1.5f;
        });
        play.Add<BubbleWard>(bulwark);
        return play.Add<SimpleMover>(bulwark, m => m.speed = 1.3f);
    }

    private SimpleMover MakeWraith()
    {
        var wraith = play.EnemyShell("Wraith", Art.Wraith, Color.FromHex("#b65cff").WithAlpha(0.25f), 2.2f, 0.45f, e =>
        {
            e.health = 30f;
            e.collisionDamage = 25f;
            e.score = 16;
            e.coins = 2;
            e.dropRadius = 0.3f;
            e.drops = Drops(80f, 10f);
        });
        wraith.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        var halo = wraith.Transform.GetChild(0).SceneObject;
        play.Add<SimpleRotator>(halo, r => r.zRotationSpeed = 90f);
        play.Add<SpriteAnimator>(wraith, a =>
        {
            a.selectClipByDirection = true;
            a.clips = new List<SpriteClip>
            {
                new("Idle", new[] { Art.Wraith }),
                new("Down", new[] { Art.Wraith, Art.WraithFlicker }, 6f),
                new("Left", new[] { Art.WraithFlicker, Art.Wraith }, 8f),
                new("Right", new[] { Art.WraithFlicker, Art.Wraith }, 8f),
            };
        });
        play.Add<ShadowEnemy>(wraith, s =>
        {
            s.timeAppier = 2f;
            s.timeDisappier = 1.2f;
        });
        var mover = play.Add<SimpleMover>(wraith, m =>
        {
            m.speed = 2f;
            m.diagonal = 0.25f;
        });
        play.Add<AnimatorMover>(wraith, a =>
        {
            a.animator = wraith.GetComponent<SpriteAnimator>();
            a.mover = mover;
        });
        return mover;
    }

    private MissileMoverSideSpawnable MakeRammer()
    {
        var rammer = play.EnemyShell("Rammer", Art.Rammer, Color.FromHex("#ff4d5e").WithAlpha(0.22f), 2f, 0.4f, e =>
        {
            e.health = 20f;
            e.collisionDamage = 35f;
            e.score = 14;
            e.coins = 2;
            e.dropRadius = 0.3f;
            e.drops = Drops(70f, 8f);
        });
        play.Add<TrackerPlayer>(rammer);
        var mover = play.Add<MissileMoverSideSpawnable>(rammer, m =>
        {
            m.speed = 4.8f;
            m.TurnSpeed = 9f;
            m.isFollowingDirection = true;
        });
        play.Add<SpriteSwapperByFourDirection>(rammer, s =>
        {
            s.down = new FlippableSprite(Art.RammerDive, false, false);
            s.left = new FlippableSprite(Art.Rammer, false, false);
            s.right = new FlippableSprite(Art.Rammer, false, false);
            s.up = new FlippableSprite(Art.Rammer, false, false);
        });
        return mover;
    }

    private AIMover MakeDodger()
    {
        var dodger = play.EnemyShell("Dodger", Art.Dodger, Color.FromHex("#3ee08f").WithAlpha(0.2f), 2f, 0.42f, e =>
        {
            e.health = 35f;
            e.collisionDamage = 20f;
            e.score = 18;
            e.coins = 2;
            e.dropRadius = 0.3f;
            e.disableAfterTime = 16f;
            e.drops = Drops(90f, 12f);
        });
        Arm(dodger, dodger, new Vector3(0f, -0.4f, -3f), rate: 0.8f, firstShotDelay: 1f);
        var mover = play.Add<AIMover>(dodger, m =>
        {
            m.speed = 5f;
            m.firstMoveDistance = 5f;
            m.maneuverDistance = 2.2f;
            m.timeBeforeManeuver = 0.35f;
            m.timeForNextManeuver = 1.2f;
            m.avgColliderWidth = 0.8f;
            m.OffsetTop = 0.1f;
            m.OffsetBottom = 0.45f;
            m.OffsetLeft = 0.06f;
            m.OffsetRight = 0.06f;
        });
        play.Add<GradualSpriteSwapper>(dodger, s =>
        {
            s.timeBetweenFrames = 0.07f;
            s.rightFrames = Art.DodgerBankRight;
            s.leftFrames = Art.DodgerBankLeft;
        });
        play.Add<RollByLevelDirection>(dodger, r =>
        {
            r.rollSpeed = 160f;
            r.limitAngle = 35f;
        });

        // The halo stays flat while the hull rolls.
        play.Add<RotationStabilizer>(dodger.Transform.GetChild(0).SceneObject);
        return mover;
    }

    /// <summary>A template on the effects layer.</summary>
    private static SceneObject FxTemplate(Runtime runtime, string name)
    {
        var template = runtime.CreateTemplate(name);
        template.Layer = ProjectLayers.FX;
        return template;
    }

    /// <summary>Draws <paramref name="sprite"/> on <paramref name="target"/>; without a draw size, at the sprite's own size.</summary>
    private void Draw(SceneObject target, Sprite sprite, int sortingOrder, Vector2? drawSize = null) =>
        play.Add<SpriteRenderer>(target, r =>
        {
            r.sprite = sprite;
            r.sortingOrder = sortingOrder;
            r.drawSize = drawSize;
        });

    /// <summary>
    /// Gives <paramref name="enemy"/> its one gun, on <paramref name="mount"/> (the enemy or a turning
    /// child) and firing the level's enemy orb, and the shooter that fires it from
    /// <paramref name="firstShotDelay"/> seconds after the enemy appears.
    /// </summary>
    private void Arm(SceneObject enemy, SceneObject mount, Vector3 muzzle, float rate, float firstShotDelay)
    {
        var gun = play.EnemyGun(mount, "Gun", muzzle, play.EnemyOrb, rate: rate);
        enemy.GetComponent<Enemy>()!.munitionWeapons = new List<WeaponMunition> { gun };
        play.Add<EnemyShooter>(enemy, s => s.firstMunitionShotDelayTime = firstShotDelay);
    }

    private SceneObject MakeSkyObject(Sprite sprite, float alpha)
    {
        var thing = runtime.CreateTemplate(sprite.Name);
        thing.Layer = ProjectLayers.BackgroundObjects;
        play.Add<SpriteRenderer>(thing, r =>
        {
            r.sprite = sprite;
            r.color = Color.White.WithAlpha(alpha);
            r.sortingOrder = -5;
        });
        play.Add<CircleCollider2D>(thing, c =>
        {
            c.isTrigger = true;
            c.radius = 0.3f;
        });
        return thing;
    }
}

/// <summary>Makes the enemy invincible while its shield bubble is shown, so the bubble absorbs the ship's shots.</summary>
public sealed class BubbleWard : Component
{
    private ShieldedEnemy? shielded;
    private Enemy? enemy;

    protected override void OnCreate()
    {
        shielded = GetComponent<ShieldedEnemy>();
        enemy = GetComponent<Enemy>();
    }

    protected override void OnUpdate()
    {
        if (shielded != null && enemy != null && enemy.IsInvincibleTrigger2 == shielded.IsDisappier)
        {
            enemy.IsInvincibleTrigger2 = !shielded.IsDisappier;
        }
    }

    protected override void OnDisable()
    {
        if (enemy != null)
        {
            enemy.IsInvincibleTrigger2 = false;
        }
    }
}
