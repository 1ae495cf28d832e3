using System.Runtime.CompilerServices;
using AudioSystem;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Audio;

/// <summary>
/// Every key of the game's named sounds (resource "SFX/" + key) and its music paths, each registered
/// with a clip. The keys the run and the screens around it play are defined where they are played
/// (<see cref="RunSounds"/>, <see cref="MetaSounds"/>) and listed here under the same value.
/// </summary>
public static class SoundKeys
{
    public const string Explosion = RunSounds.Explosion;
    public const string Upgrade = RunSounds.Upgrade;
    public const string Buy = RunSounds.Buy;
    public const string Reroll = RunSounds.Reroll;
    public const string Error = RunSounds.Error;
    public const string Hit = RunSounds.Hit;
    public const string Click = MetaSounds.Click;
    public const string CashDelivery = MetaSounds.CashDelivery;
    public const string LevelUp = RunSounds.LevelUp;
    public const string WaveBanner = RunSounds.WaveBanner;
    public const string GameOver = "GameOver";
    public const string LevelComplete = "LevelComplete";
    public const string Bomb = "Bomb";

    public const string ThemeHome = MetaSounds.ThemeHome;
    public const string LevelTheme1 = "SFX/Gameplay/Level1";
    public const string LevelTheme2 = "SFX/Gameplay/Level2";

    /// <summary>The level loops in the order wave groups take them.</summary>
    public static readonly string[] LevelThemes = [LevelTheme1, LevelTheme2];

    /// <summary>Each map's own level loop, by map index.</summary>
    public static readonly string[] MapThemes = ["SFX/Gameplay/Map0", "SFX/Gameplay/Map1", "SFX/Gameplay/Map2", "SFX/Gameplay/Map3", "SFX/Gameplay/Map4"];

    /// <summary>The key of the pickup chime of one kind.</summary>
    public static string Pickup(PickupType kind) => "Pickup" + kind;
}

/// <summary>
/// The synthesized sounds and music of one runtime, each rendered the first time it is asked for and
/// then shared: by the named sound records ("SFX/" + key), by the framework's event sounds and by the
/// weapons. Levels stay well under full scale: effects are normalised to at most 0.75 and played at
/// moderate volumes, music at 0.7 times <see cref="MusicVolume"/>.
/// </summary>
public sealed class GameSounds
{
    /// <summary>Linear volume of every music loop.</summary>
    public const float MusicVolume = 0.38f;

    private static readonly ConditionalWeakTable<Runtime, GameSounds> Table = new();

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    private GameSounds()
    {
    }

    public static GameSounds For(Runtime runtime) => Table.GetValue(runtime, _ => new GameSounds());

    public AudioClip PlayerShot => Clip("PlayerShot", () => Synth.Render(GameSoundPatches.PlayerShot()));

    public AudioClip EnemyShot => Clip("EnemyShot", () => Synth.Render(GameSoundPatches.EnemyShot()));

    public AudioClip ParticleShot => Clip("ParticleShot", () => Synth.Render(GameSoundPatches.ParticleShot()));

    public AudioClip Hit => Clip("Hit", () => Sfx.Hit());

    public AudioClip ShieldHit => Clip("ShieldHit", () => Synth.Render(GameSoundPatches.ShieldHit()));

    public AudioClip ExplosionSmall => SmallExplosion(0);

    /// <summary>The small explosion and its variants (0 to 2).</summary>
    public AudioClip SmallExplosion(int variant) =>
        Clip("ExplosionSmall" + variant, () => Synth.Render(GameSoundPatches.ExplosionSmall(variant)));

    public AudioClip ExplosionLarge => Clip("ExplosionLarge", () => Synth.Render(GameSoundPatches.ExplosionLarge()));

    public AudioClip Explosion => Clip("Explosion", () => Sfx.Explosion());

    public AudioClip Bomb => Clip("Bomb", () => Sfx.Bomb());

    public AudioClip LevelUp => Clip("LevelUp", () => Sfx.LevelUp());

    public AudioClip WaveBanner => Clip("WaveBanner", () => Synth.Render(GameSoundPatches.WaveBanner()));

    public AudioClip GameOver => Clip("GameOver", () => Synth.Render(GameSoundPatches.GameOver()));

    public AudioClip LevelComplete => Clip("LevelComplete", () => Synth.Render(GameSoundPatches.LevelComplete()));

    public AudioClip Upgrade => Clip("Upgrade", () => Synth.Render(GameSoundPatches.Upgrade()));

    public AudioClip Buy => Clip("Buy", () => Synth.Render(GameSoundPatches.Buy()));

    public AudioClip Reroll => Clip("Reroll", () => Synth.Render(GameSoundPatches.Reroll()));

    public AudioClip Error => Clip("Error", () => Sfx.Error());

    public AudioClip Click => Clip("Click", () => Sfx.Click());

    public AudioClip Toggle => Clip("Toggle", () => Sfx.Click(2));

    public AudioClip CashDelivery => Clip("CashDelivery", () => Synth.Render(GameSoundPatches.CashDelivery()));

    public AudioClip ThemeHome => Clip("ThemeHome", () => MusicLoop.Generate(3, 96f, 4, "ThemeHome"));

    public AudioClip LevelTheme1 => Clip("Level1", () => MusicLoop.Generate(7, 132f, 4, "Level1"));

    public AudioClip LevelTheme2 => Clip("Level2", () => MusicLoop.Generate(12, 144f, 4, "Level2"));

    /// <summary>The level loop of map <paramref name="map"/> (clamped to the maps): its own seed and tempo, faster on later maps.</summary>
    public AudioClip MapTheme(int map)
    {
        var m = Math.Clamp(map, 0, MapThemeSeeds.Length - 1);
        return Clip("Map" + m, () => MusicLoop.Generate(MapThemeSeeds[m], 124f + 8f * m, 4, "Map" + m));
    }

    private static readonly int[] MapThemeSeeds = [21, 34, 55, 89, 144];

    public AudioClip Pickup(PickupType kind) => Clip("Pickup" + kind, () => Synth.Render(GameSoundPatches.Pickup(kind)));

    /// <summary>
    /// Renders every sound effect that is not rendered yet (music is rendered when a scene starts it), so
    /// the first explosion, hit or pickup of a level does not synthesize its sound during that frame.
    /// </summary>
    public void RenderEffects()
    {
        _ = (PlayerShot, EnemyShot, ParticleShot, Hit, ShieldHit, ExplosionLarge, Explosion, Bomb, LevelUp, WaveBanner);
        _ = (GameOver, LevelComplete, Upgrade, Buy, Reroll, Error, Click, Toggle, CashDelivery);
        for (var variant = 0; variant < 3; variant++)
        {
            _ = SmallExplosion(variant);
        }

        foreach (var kind in Enum.GetValues<PickupType>())
        {
            _ = Pickup(kind);
        }
    }

    /// <summary>An event sound of one clip at <paramref name="volume"/>.</summary>
    public static VolumetricAC Volumetric(AudioClip clip, float volume) => new() { ac = [clip], volume = volume };

    /// <summary>
    /// Registers the master mixer (the runtime's own, with "Master", "Music" and "SFX") at its path and
    /// one sound record per key, rendered when first loaded.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        var sounds = For(runtime);
        runtime.Resources.Register(AudioManager.MixerPath, runtime.Audio.Mixer);
        runtime.Audio.MaxVoices = 48;
        Effect(runtime, SoundKeys.Explosion, () => sounds.Explosion, 0.45f);
        Effect(runtime, SoundKeys.Upgrade, () => sounds.Upgrade, 0.8f);
        Effect(runtime, SoundKeys.Buy, () => sounds.Buy, 0.8f);
        Effect(runtime, SoundKeys.Reroll, () => sounds.Reroll, 0.8f);
        Effect(runtime, SoundKeys.Error, () => sounds.Error, 0.8f);
        Effect(runtime, SoundKeys.Hit, () => sounds.Hit, 0.6f, randomPitch: true);
        Effect(runtime, SoundKeys.Click, () => sounds.Click, 0.8f);
        Effect(runtime, SoundKeys.CashDelivery, () => sounds.CashDelivery, 0.8f);
        Effect(runtime, SoundKeys.LevelUp, () => sounds.LevelUp, 0.8f);
        Effect(runtime, SoundKeys.WaveBanner, () => sounds.WaveBanner, 0.8f);
        Effect(runtime, SoundKeys.GameOver, () => sounds.GameOver, 0.9f);
        Effect(runtime, SoundKeys.LevelComplete, () => sounds.LevelComplete, 0.9f);
        Effect(runtime, SoundKeys.Bomb, () => sounds.Bomb, 0.6f);
        foreach (var kind in Enum.GetValues<PickupType>())
        {
            Effect(runtime, SoundKeys.Pickup(kind), () => sounds.Pickup(kind), 0.7f);
        }

        Music(runtime, SoundKeys.ThemeHome, () => sounds.ThemeHome);
        Music(runtime, SoundKeys.LevelTheme1, () => sounds.LevelTheme1);
        Music(runtime, SoundKeys.LevelTheme2, () => sounds.LevelTheme2);
        for (var m = 0; m < SoundKeys.MapThemes.Length; m++)
        {
            var map = m;
            Music(runtime, SoundKeys.MapThemes[m], () => sounds.MapTheme(map));
        }
    }

    /// <summary>
    /// Makes the application's sound-effect manager with its sound manager and music player unless one
    /// lives already; it survives every later scene load.
    /// </summary>
    public static SFXManager EnsureSfxManager(Runtime runtime)
    {
        SoundHooks.Install(runtime);
        if (SFXManager.s is { } live)
        {
            return live;
        }

        var root = runtime.CreateObject("SFX Manager");
        var soundManager = runtime.CreateObject("Sound Manager");
        soundManager.Transform.SetParent(root.Transform, false);
        var manager = soundManager.AddComponent<SoundManager>();
        var player = runtime.CreateObject("Music Player");
        player.Transform.SetParent(root.Transform, false);
        player.AddComponent<MusicManager>(m => m.AutoUnparentOnAwake = false);
        return root.AddComponent<SFXManager>(s =>
        {
            s.soundManager = manager;
            s.musicPlayer = player;
        });
    }

    private static void Effect(Runtime runtime, string key, Func<AudioClip> clip, float volume, bool randomPitch = false) =>
        runtime.Resources.Register(SFXManager.SoundFolder + key, () => new SoundEffect
        {
            name = key,
            clips = [clip()],
            volume = volume,
            randomPitch = randomPitch,
        });

    private static void Music(Runtime runtime, string path, Func<AudioClip> clip) =>
        runtime.Resources.Register(path, () => new SoundEffect { name = path[(path.LastIndexOf('/') + 1)..], clips = [clip()], volume = MusicVolume });

    private AudioClip Clip(string name, Func<AudioClip> make)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            clip = make();
            clips[name] = clip;
        }

        return clip;
    }
}
