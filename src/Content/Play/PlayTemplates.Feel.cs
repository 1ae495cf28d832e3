/*
 * Builds the effect templates of the level and attaches feedback components to the templates of
 * enemies, the ship, guns and munitions, which then react to events during play. MakeEffects makes
 * one template for each PlayFx name through three builders: still image, animated clip and
 * particle burst. The Add methods and the two sprays fetch those templates by name through Effect,
 * so effectsByName has to be filled before any of them runs. The additive material is shared by
 * the glowing effects and the shield ring, and a change to it shows in all of them.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Audio;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// The level's feedback: the pooled effects, the flashes, shakes, spawned effects and sounds on the
/// agents' events, muzzle flashes and impact sparks on the weapons and munitions, and the particle
/// weapons (the drifter's spray and the ship's plasma side-spray from its third weapon stage).
/// </summary>
public sealed partial class PlayTemplates
{
    /// <summary>Glows, sparks and flashes add light to what is behind them.</summary>
    private readonly Material additive = new("AdditiveGlow", Color.White, BlendMode.Additive);

    /// <summary>
    /// Looked up again on each access, so a method that needs several clips keeps the result in a
    /// local first.
    /// </summary>
    private GameSounds Sounds => GameSounds.For(runtime);

    /// <summary>
    /// Gives one template for each name in PlayFx. The template's name is also how users find it:
    /// PlayScene picks the spark out of Effects by comparing names, so a renamed template must keep
    /// matching its constant.
    /// </summary>
    private SceneObject[] MakeEffects()
    {
        // The only effect here with real animation frames, and the only one drawn without the
        // additive material. It fades just to 0.85 alpha, so it is the last frame and the end of
        // the clip that finish it, not the fade.
        var explosion = MakeAnimatedEffect(PlayFx.Explosion, art.ExplosionFrames, 0.55f, 1.1f, 1.35f, Color.White, Color.White.WithAlpha(0.85f), 20);
        // Order 21 sorts it one above the explosion's 20, since an enemy's or the ship's
        // destruction spawns both together. With a single frame, FxBurst keeps showing index 0
        // while the scale and colour change.
        var flash = MakeEffect(PlayFx.Flash, new[] { art.Flash }, 0.16f, 1.6f, 2.6f, Color.White.WithAlpha(0.95f), Color.FromHex("#ff9a3c").WithAlpha(0f), 21, additive);
        // Scale runs in a straight line from 0.3 to 9 over 0.7 seconds, so halfway, at 0.35
        // seconds, the ring is at 0.3 + 8.7 x 0.5 = 4.65 times its spawn scale.
        var bombWave = MakeEffect(PlayFx.BombWave, new[] { art.BombWave }, 0.7f, 0.3f, 9f, Color.White, Color.FromHex("#ffd65c").WithAlpha(0f), 24, additive);
        // Unlike the others it shrinks, from 0.55 to 0.25, while it fades out.
        var muzzle = MakeEffect(PlayFx.MuzzleFlash, new[] { art.Glow }, 0.07f, 0.55f, 0.25f, Color.FromHex("#9ff8ff"), Color.FromHex("#62f4ff").WithAlpha(0f), 18, additive);

        // The muzzle flash follows its gun; carrying the constraint from the start means no use adds one.
        Add<ConstrainedPoint>(muzzle);
        // With these numbers MakeBurst gives 12 particles that live 0.204 to 0.34 seconds, start
        // at a speed of 1.8 to 4.5 and may number 36 at once.
        var spark = MakeBurst(PlayFx.Spark, 12, 0.34f, 4.5f, 0.34f, Color.FromHex("#fff3b0"), Color.FromHex("#ff9a3c"));
        var sparkle = MakeBurst(PlayFx.Sparkle, 14, 0.5f, 2.2f, 0.26f, Color.FromHex("#ffffff"), Color.FromHex("#62f4ff"));
        return new[] { explosion, flash, spark, bombWave, muzzle, sparkle };
    }

    /// <summary>
    /// Makes an effect whose look is driven by FxBurst alone. The frames array needs at least one
    /// sprite, because the first is read here. One lifetime feeds both the fade and the eliminator,
    /// which keep separate time, so the two must stay equal for the effect to vanish as its fade
    /// ends.
    /// </summary>
    private SceneObject MakeEffect(string name, Sprite[] frames, float lifetime, float startScale, float endScale, Color startColor, Color endColor,
        int sortingOrder, Material? material)
    {
        var fx = runtime.CreateTemplate(name);
        fx.Layer = ProjectLayers.FX;
        Add<SpriteRenderer>(fx, r =>
        {
            r.sprite = frames[0];
            r.sortingOrder = sortingOrder;
            r.material = material;
        });
        // FxBurst takes the object's scale on its first update after being enabled and multiplies
        // it by these factors, so a scale set by the spawner enlarges the whole growth and not
        // just its start.
        Add<FxBurst>(fx, b =>
        {
            b.frames = frames;
            b.lifetime = lifetime;
            b.startScale = startScale;
            b.endScale = endScale;
            b.startColor = startColor;
            b.endColor = endColor;
        });
        Add<FXEliminator>(fx, e =>
        {
            e.eliminationOption = EliminationOption.Despawn;
            // A shorter wait would cut the fade off; a longer one would leave the effect standing
            // in its end colour and scale.
            e.waitTime = lifetime;
        });
        return fx;
    }

    /// <summary>
    /// An effect whose frames an animator plays once; it grows and fades over the clip and is retired by
    /// its animated eliminator when the clip has played.
    /// </summary>
    private SceneObject MakeAnimatedEffect(string name, Sprite[] frames, float lifetime, float startScale, float endScale, Color startColor, Color endColor,
        int sortingOrder)
    {
        var fx = runtime.CreateTemplate(name);
        fx.Layer = ProjectLayers.FX;
        var body = Add<SpriteRenderer>(fx, r =>
        {
            r.sprite = frames[0];
            r.sortingOrder = sortingOrder;
        });
        Add<SpriteAnimator>(fx, a =>
        {
            // The speed is worked out so that the clip lasts exactly the lifetime: 11 frames over
            // 0.55 seconds would play at 20 frames a second. It must not loop, because the
            // eliminator waits for the clip to finish.
            a.clips.Add(new SpriteClip(name, frames, frames.Length / lifetime, loop: false));
            a.target = body;
        });
        // The burst's frames are left empty on purpose: FxBurst then changes scale and colour but
        // never writes the sprite, which stays under the animator's control.
        Add<FxBurst>(fx, b =>
        {
            b.lifetime = lifetime;
            b.startScale = startScale;
            b.endScale = endScale;
            b.startColor = startColor;
            b.endColor = endColor;
        });
        Add<AnimatedFXEliminator>(fx, e => e.eliminationOption = EliminationOption.Despawn);
        return fx;
    }

    /// <summary>A burst of additive particles, started on every use and retired when they have faded.</summary>
    internal SceneObject MakeBurst(string name, int count, float lifetime, float speed, float size, Color from, Color to)
    {
        var fx = runtime.CreateTemplate(name);
        fx.Layer = ProjectLayers.FX;
        Add<ParticleSystem>(fx, p =>
        {
            // Starting is left to the StartParticleSystem component added below, which makes a
            // pooled effect burst again on each use.
            p.main.playOnAwake = false;
            p.main.looping = false;
            p.main.duration = 0.05f;
            p.main.startLifetime = new MinMaxFloat(lifetime * 0.6f, lifetime);
            p.main.startSpeed = new MinMaxFloat(speed * 0.4f, speed);
            p.main.startSize = new MinMaxFloat(size * 0.6f, size);
            p.main.startColor = from;
            // Particles already given out stay on their own course in the world even if the
            // effect's object moves.
            p.main.simulationSpace = ParticleSimulationSpace.World;
            p.main.maxParticles = count * 3;
            // Nothing flows continuously; all particles come from the one burst at time zero,
            // which is what lets the eliminator's wait be worked out from the lifetime alone.
            p.emission.rateOverTime = 0f;
            p.emission.bursts = new[] { new ParticleBurst(0f, count) };
            p.shape.shapeType = ParticleShapeType.Circle;
            p.shape.radius = 0.05f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.Blend(Color.White, to.WithAlpha(0f));
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = FloatCurve.Linear(1f, 0.2f);
            p.material = additive;
            p.sortingOrder = 22;
        });
        Add<StartParticleSystem>(fx);
        Add<FXEliminator>(fx, e =>
        {
            e.eliminationOption = EliminationOption.Despawn;
            // The longest-lived particle lasts the full lifetime from time zero, so the extra 0.1
            // seconds keeps the last ones from being cut off. The spark is retired after 0.44
            // seconds.
            e.waitTime = lifetime + 0.1f;
        });
        return fx;
    }

    /// <summary>An enemy's hit flash, death explosion scaled by its size, hit and death sounds.</summary>
    /// <summary>Shake strengths by event, as shares of the camera's authored amplitude (the camera caps them at <see cref="PlayScene.MaxShake"/>).</summary>
    public const float HitShake = 0.7f;

    /// <summary>
    /// The strongest of the three. PlayScene sets the camera's amplitude to 0.15, so this gives
    /// 0.15 x 2 = 0.3, exactly MaxShake; a higher value here would change nothing. A hit gives
    /// 0.105 and a big kill 0.225.
    /// </summary>
    public const float BombShake = 2f;

    public const float BigKillShake = 1.5f;

    /// <summary>A kill is big from this full health on (a carrier, a bulwark): play stops for <see cref="BigKillStopFrames"/> frames.</summary>
    public const float BigKillHealth = 150f;

    public const int BigKillStopFrames = 4;

    /// <summary>
    /// Works on the enemy's template and needs the explosion and flash effects to exist already.
    /// The size scales both death effects and picks the death sound: at size 2 the explosion grows
    /// from 2.2 to 2.7 and the flash from 3.2 to 5.2.
    /// </summary>
    internal void AddEnemyFeel(SceneObject enemy, SpriteRenderer body, float size)
    {
        var s = Sounds;
        Add<FlashFXEnemy>(enemy, f =>
        {
            f.targetRenderers = new Component[] { body };
            f.flashEffects = new[] { new FlashFXTriggeredByEnemyEvent { enemyEvent = EnemyEvent.TakeHit, flashTime = 0.09f } };
        });
        Add<FxSpawnerEnemy>(enemy, f => f.fxs = new[]
        {
            new FxSpawnableByEnemyEvent { enemyEvent = EnemyEvent.Elimination, fxGo = Effect(PlayFx.Explosion), modifyScale = new Vector3(size, size, 1f), agentPositionOffset = new Vector3(0f, 0f, -0.5f) },
            new FxSpawnableByEnemyEvent { enemyEvent = EnemyEvent.Elimination, fxGo = Effect(PlayFx.Flash), modifyScale = new Vector3(size, size, 1f), agentPositionOffset = new Vector3(0f, 0f, -0.6f) },
        });
        // Affects the sound only, and size 1.5 itself still counts as small. The stop and shake
        // below go by health instead, so a small enemy with 150 health stops play yet sounds like
        // a small explosion.
        var large = size > 1.5f;
        // Added to each enemy that comes through here, whatever its health; the minimum health
        // decides at its death whether play stops.
        Add<HitStopOnElimination>(enemy, h =>
        {
            h.frames = BigKillStopFrames;
            h.minimumHealth = BigKillHealth;
            h.shakeStrength = BigKillShake;
        });
        Add<SfxEnemy>(enemy, f => f.SoundEffects = new List<volumetricACTriggeredByEnemyEvent>
        {
            new() { enemyEventTrigger = EnemyEvent.TakeHit, volumetricAC = GameSounds.Volumetric(s.Hit, 0.16f) },
            new() { enemyEventTrigger = EnemyEvent.ShieldDamage, volumetricAC = GameSounds.Volumetric(s.ShieldHit, 0.3f) },
            new()
            {
                enemyEventTrigger = EnemyEvent.Elimination,
                volumetricAC = large
                    ? GameSounds.Volumetric(s.ExplosionLarge, 0.4f)
                    : new VolumetricAC { ac = [s.SmallExplosion(0), s.SmallExplosion(1), s.SmallExplosion(2)], volume = 0.26f },
            },
        });
    }

    /// <summary>
    /// The ship's feedback: a hit flash, shakes on a hit and on a bomb, a shield ring when the shield is
    /// struck, a sparkle on every pickup, a shock wave on a bomb, a large explosion on its destruction,
    /// a blink while invincible and a sound for each of these and each kind of pickup.
    /// </summary>
    private void AddShipFeel(SceneObject ship, SpriteRenderer body, SpriteRenderer flame)
    {
        var s = Sounds;
        // A child of the ship, so the ring moves with it. It borrows the bomb wave's sprite at a
        // fixed draw size and needs no art of its own.
        var ring = Child(ship, "ShieldRing", new Vector3(0f, 0f, -0.1f));
        Add<SpriteRenderer>(ring, r =>
        {
            r.sprite = art.BombWave;
            r.color = Color.FromHex("#62f4ff").WithAlpha(0.85f);
            r.drawSize = new Vector2(1.7f, 1.7f);
            r.sortingOrder = 11;
            r.material = additive;
        });
        // Hidden from the start, because the FxEnablerPlayer below is what switches it on, for
        // 0.22 seconds at each shield hit. Left active, it would show before any hit.
        ring.SetActive(false);

        Add<FlashFXPlayer>(ship, f =>
        {
            // Only the body flashes. The flash changes the sprite's colour while
            // InvincibilityBlink changes the material's tint, so both can run after the same hit
            // without overwriting each other.
            f.targetRenderers = new Component[] { body };
            f.flashEffects = new[] { new FlashFXTriggeredByPlayerEvent { playerEvent = PlayerEvent.TakeHit, flashTime = 0.18f } };
        });
        Add<CameraShakePlayer>(ship, c =>
        {
            c.playerEvent = PlayerEvent.TakeHit;
            c.strength = HitShake;
        });
        // A second component of the same type, since each one listens for a single event with a
        // single strength.
        Add<CameraShakePlayer>(ship, c =>
        {
            c.playerEvent = PlayerEvent.FiringBomb;
            c.strength = BombShake;
        });
        Add<FxEnablerPlayer>(ship, f => f.fxsPlayer = new[]
        {
            new FxEnabledByPlayerEvent { playerEvent = PlayerEvent.ShieldDamage, fxGo = ring, disableAfterTime = 0.22f },
        });
        // The sparkle hangs on the general PickUp event and so covers all kinds at once, while the
        // sounds below go by the specific event. The bomb wave has no scale of its own here and
        // grows by the template's factors alone.
        Add<FxSpawnerPlayer>(ship, f => f.fxs = new[]
        {
            new FxSpawnableByPlayerEvent { playerEventTrigger = PlayerEvent.Elimination, fxGo = Effect(PlayFx.Explosion), modifyScale = new Vector3(2.2f, 2.2f, 1f), agentPositionOffset = new Vector3(0f, 0f, -0.5f) },
            new FxSpawnableByPlayerEvent { playerEventTrigger = PlayerEvent.Elimination, fxGo = Effect(PlayFx.Flash), modifyScale = new Vector3(3f, 3f, 1f), agentPositionOffset = new Vector3(0f, 0f, -0.6f) },
            new FxSpawnableByPlayerEvent { playerEventTrigger = PlayerEvent.FiringBomb, fxGo = Effect(PlayFx.BombWave), agentPositionOffset = new Vector3(0f, 0f, -0.5f) },
            new FxSpawnableByPlayerEvent { playerEventTrigger = PlayerEvent.PickUp, fxGo = Effect(PlayFx.Sparkle), agentPositionOffset = new Vector3(0f, 0f, -0.5f) },
        });
        // PickUp has no row here, so a new kind of pickup gets the sparkle but stays silent until
        // its own event is added. Damage is split into health and shield, each with its own clip,
        // where the flash and shake use the common TakeHit.
        Add<SfxPlayer>(ship, f => f.SoundEffects = new List<volumetricACTriggeredByPlayerEvent>
        {
            ShipSound(PlayerEvent.HealthDamage, s.Hit, 0.55f),
            ShipSound(PlayerEvent.ShieldDamage, s.ShieldHit, 0.5f),
            ShipSound(PlayerEvent.Elimination, s.ExplosionLarge, 0.45f),
            ShipSound(PlayerEvent.Heal, s.Pickup(PickupType.Heal), 0.5f),
            ShipSound(PlayerEvent.HealHealth, s.Pickup(PickupType.Health), 0.5f),
            ShipSound(PlayerEvent.HealShield, s.Pickup(PickupType.Shield), 0.5f),
            ShipSound(PlayerEvent.HealthUpgrade, s.Pickup(PickupType.HealthUpgrade), 0.5f),
            ShipSound(PlayerEvent.ShieldUpgrade, s.Pickup(PickupType.ShieldUpgrade), 0.5f),
            ShipSound(PlayerEvent.InvincibilityPickup, s.Pickup(PickupType.Invincibilty), 0.5f),
            ShipSound(PlayerEvent.LivesPickup, s.Pickup(PickupType.Lives), 0.5f),
            ShipSound(PlayerEvent.WeaponsUpgrade, s.Pickup(PickupType.WeaponUpgrade), 0.55f),
            ShipSound(PlayerEvent.VisualUpgrade, s.Pickup(PickupType.VisualUpgrade), 0.5f),
            ShipSound(PlayerEvent.SpeedChange, s.Pickup(PickupType.SpeedChange), 0.5f),
            ShipSound(PlayerEvent.PointPickup, s.Pickup(PickupType.Point), 0.35f),
            ShipSound(PlayerEvent.CoinPickup, s.Pickup(PickupType.Coin), 0.45f),
            ShipSound(PlayerEvent.BombsPickup, s.Pickup(PickupType.Bomb), 0.5f),
        });
        Add<InvincibilityBlink>(ship, b => b.renderers = new[] { body, flame });
    }

    private static volumetricACTriggeredByPlayerEvent ShipSound(PlayerEvent trigger, AudioClip clip, float volume) =>
        new() { playerEventTrigger = trigger, volumetricAC = GameSounds.Volumetric(clip, volume) };

    /// <summary>A muzzle flash that follows the gun while it shows.</summary>
    private void AddMuzzleFlash(SceneObject gun, bool player) => Add<WeaponFireFX>(gun, f =>
    {
        f.fxGo = Effect(PlayFx.MuzzleFlash);
        // Relies on the ConstrainedPoint that MakeEffects puts on the muzzle template.
        f.isFXConstrainedToWeapon = true;
        f.isWeaponPlayer = player;
        // The ship's guns point up the screen and the enemies' down, so the flash is shifted 0.1
        // units towards the side the shot leaves from.
        f.offsetPosition = new Vector3(0f, player ? 0.1f : -0.1f, -0.2f);
        f.modifyScale = player ? Vector3.One : new Vector3(1.3f, 1.3f, 1f);
    });

    /// <summary>The spark where a munition hits.</summary>
    internal void AddHitSpark(SceneObject munition, float size) => Add<MunitionHitFX>(munition, f =>
    {
        f.fxGo = Effect(PlayFx.Spark);
        f.modifyScale = new Vector3(size, size, 1f);
        f.offsetPosition = new Vector3(0f, 0f, -0.3f);
    });

    /// <summary>The drifter's particle spray: fans of glowing droplets with short trails, sparks where they strike.</summary>
    private WeaponParticleEnemy EnemySpray(SceneObject enemy)
    {
        var gunObj = Child(enemy, "Spray", new Vector3(0f, -0.4f, -3f));
        ParticleBody(gunObj, Color.FromHex("#ffb347"));
        var droplet = new Material("SprayDroplet", Color.FromHex("#ffb347"), BlendMode.Additive);
        var trail = new Material("SprayTrail", Color.FromHex("#ff7a3c").WithAlpha(0.8f), BlendMode.Additive);
        var gun = Add<WeaponParticleEnemy>(gunObj, w =>
        {
            w.isEnemyBullet = true;
            // Covering Distance 22 at Speed 5.5 takes 4 seconds, the same figure as Overtime, so
            // look at all three when changing one.
            w.Stage = new WeaponParticleStage
            {
                Rate = 0.75f,
                Damage = 8f,
                Size = 0.34f,
                ColliderSize = 0.8f,
                Speed = 5.5f,
                BulletsNumber = 5,
                ArcAngleSpread = 56f,
                ArcRadius = 0.3f,
                Distance = 22f,
                Overtime = 4f,
                BulletMaterial = droplet,
                TrailMaterial = trail,
                TrailTime = 0.18f,
                TrailWidth = 0.16f,
                FiringSFX = Sounds.ParticleShot,
                SfxVolume = 0.3f,
                SfxCoolDownTime = 0.3f,
            };
        });
        Add<ParticleHitFX>(gunObj, f =>
        {
            f.fxGo = Effect(PlayFx.Spark);
            f.isUsingHitAngleRotation = true;
            f.modifyScale = new Vector3(1.2f, 1.2f, 1f);
        });
        return gun;
    }

    /// <summary>The ship's plasma side-spray: silent in the first two weapon stages, then fans of two to four bolts.</summary>
    private WeaponParticlePlayer PlayerSpray(SceneObject weapons)
    {
        // Sits on a child object of its own, because the particle system, the weapon and the hit
        // effect all have to share one object.
        var gunObj = Child(weapons, "PlasmaSpray", new Vector3(0f, 0f, 0f));
        ParticleBody(gunObj, Color.FromHex("#b6f7ff"));
        var bolt = new Material("PlasmaBolt", Color.FromHex("#9ff8ff"), BlendMode.Additive);
        var trail = new Material("PlasmaTrail", Color.FromHex("#62f4ff").WithAlpha(0.7f), BlendMode.Additive);
        // Stages differ only in rate, bolt count and spread, and share the two materials made
        // above. Damage stays 6 a bolt, so a full fan grows from 12 with two bolts to 24 with
        // four.
        WeaponParticleStage Stage(float rate, int bullets, float spread) => new()
        {
            Rate = rate,
            Damage = 6f,
            Size = 0.28f,
            Speed = 16f,
            BulletsNumber = bullets,
            ArcAngleSpread = spread,
            ArcRadius = 0.2f,
            Distance = 20f,
            Overtime = 2f,
            IsFollowingRotation = true,
            BulletMaterial = bolt,
            TrailMaterial = trail,
            TrailTime = 0.1f,
            TrailWidth = 0.12f,
            FiringSFX = Sounds.ParticleShot,
            SfxVolume = 0.18f,
            SfxCoolDownTime = 0.25f,
        };
        // The position in the array is the weapon stage. The first two entries have rate 0, which
        // keeps them silent, and must stay so that the first firing fan lines up with the third
        // stage.
        var gun = Add<WeaponParticlePlayer>(gunObj, w => w.Stages = new[]
        {
            Stage(0f, 1, 0f),
            Stage(0f, 1, 0f),
            Stage(3f, 2, 60f),
            Stage(3.5f, 3, 70f),
            Stage(4f, 4, 80f),
        });
        Add<WeaponRateController>(gunObj, c => c.timedRates = new[] { new TimedRate(1f, 1f) });
        Add<ParticleHitFX>(gunObj, f =>
        {
            f.fxGo = Effect(PlayFx.Spark);
            f.isUsingHitAngleRotation = true;
            f.modifyScale = new Vector3(0.8f, 0.8f, 1f);
        });
        return gun;
    }

    /// <summary>
    /// Common base of both sprays. Play on awake and emission are both off, so the system gives out
    /// nothing by itself and leaves the shots to the weapon component on the same object.
    /// </summary>
    private void ParticleBody(SceneObject gunObj, Color color) => Add<ParticleSystem>(gunObj, p =>
    {
        p.main.playOnAwake = false;
        p.main.startColor = color;
        p.main.startLifetime = 4f;
        p.main.maxParticles = 300;
        p.emission.enabled = false;
        p.trails.maxPoints = 8;
        p.trails.minVertexDistance = 0.08f;
        p.sortingOrder = 14;
    });

    /// <summary>
    /// Hands out the shared template itself, so a change made to the result would reach every user
    /// of that effect.
    /// </summary>
    private SceneObject Effect(string name) => effectsByName[name];
}
