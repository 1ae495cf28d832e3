using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>
/// The level scene "Play": a vertical scrolling level with its camera framing the 10 x 20 background
/// tile, play and despawning fields, the map's three-layer scrolling background on a treadmill and its drifting objects, the five pools,
/// keyboard input, the finite spawner playing the current map's wave group, the run controller and the
/// level UI. A level started directly gets the authored game manager when none was kept. It is loaded once per wave group. Without the player data holder it loads
/// the boot scene first, which creates the holder and comes back.
/// </summary>
public static class PlayScene
{
    public const string Name = "Play";

    /// <summary>The largest camera shake in world units, however strong the event or many the shakes.</summary>
    public const float MaxShake = 0.3f;

    /// <summary>Seconds between the end of the start-up and the first wave of a group.</summary>
    public const float WavesStartTime = 2f;

    /// <summary>Half the ship's height with its exhaust, in world units: how far its centre keeps from the view's edges.</summary>
    public const float ShipHalfExtent = 1f;

    public static void Build(Runtime runtime, Scene scene)
    {
        if (DATA.d == null)
        {
            runtime.CreateObject("Boot Redirect").AddComponent<SceneRedirect>();
            return;
        }

        AuthoredGameManager.EnsureFor(runtime);
        ProjectPhysics.Apply(runtime.Physics);
        runtime.Graphics.ScreenClearColor = Color.FromHex("#020309");
        var content = PlayContent.For(runtime);
        var t = content.Templates;
        Audio.GameSounds.For(runtime).RenderEffects();

        // The last map's busiest wave groups draw up to about 8,000 world commands (sprays with trails).
        runtime.Graphics.DrawList.Reserve(8192, 2048);

        runtime.CreateObject("Level").AddComponent<Level>(l =>
        {
            l.levelType = LevelType.VerticalScrolling2D;
            l.playerLives = 3;
            l.playerMaxLives = 5;
            l.timeToRespawnPlayer = 1.5f;
            l.playerSource = PlayerSource.ByGameManager;
            l.playerComp = t.Ship;
            l.spawnXPositionRatio = 0.5f;
            // Low in the field that keeps the whole ship above the bottom strip: where it started before that field was made.
            l.spawnYPositionRatio = 0.06f;
            l.PlayerDepthIndex = PlayTemplates.ShipDepthIndex;
        });
        runtime.CreateObject("Multiplier").AddComponent<Multiplier>(m =>
        {
            m.difficultyLevelSource = DifficultyLevelSource.ByGameManager;
            m.multiplierData = Records.MultiplierRecords.Difficulties();
        });

        var camera = runtime.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        var view = camera.AddComponent<Camera>(c => c.backgroundColor = Color.FromHex("#04050f"));
        World.MapPalettes.Apply(runtime, view, DATA.d.playerData.currentMap);
        camera.AddComponent<LevelCamera>(c => c.viewfieldSource = ViewfieldSource.BackgroundDimensions);
        camera.AddComponent<CameraPlayerTracker>(c =>
        {
            c.shakeDuration = 0.25f;
            c.shakeDistance = 0.15f;
            c.shakeSpeed = 6f;
            c.maxShakeDistance = MaxShake;
        });
        camera.AddComponent<HitStop>();

        var background = runtime.CreateObject("Scrolling Background");
        background.AddComponent<ScrollingBackground>(s =>
        {
            s.activeBackgroundsLimit = 3;
            s.backgroundLayers = content.Backdrops.Layers(DATA.d.playerData.currentMap);
        });
        background.AddComponent<Treadmill>();

        // The ship's centre stays far enough inside the view that the whole ship is seen, and above the
        // display's bottom strip.
        runtime.CreateObject("Play Field").AddComponent<PlayField>(f =>
        {
            f.fieldSource = FieldSource.Viewfield;
            f.offset = -ShipHalfExtent;
            f.offsetBottom = LevelScreens.BottomStripHeight / LevelScreens.Reference.Y;
        });
        runtime.CreateObject("Despawning Field").AddComponent<DespawningField>(f =>
        {
            f.fieldSource = FieldSource.Viewfield;
            f.offset = 3f;
        });

        runtime.CreateObject("Enemy Pool").AddComponent<EnemyPool>(p => p.poolLimit = 48);
        runtime.CreateObject("Player Munition Pool").AddComponent<MunitionPoolPlayer>();
        runtime.CreateObject("Enemy Munition Pool").AddComponent<MunitionPoolEnemy>();
        runtime.CreateObject("Pickup Pool").AddComponent<PickupPool>();
        runtime.CreateObject("FX Pool").AddComponent<FXPool>(p => p.poolLimit = 28);

        runtime.CreateObject("Input Handler").AddComponent<InputHandler>(i =>
        {
            i.inputMethod = LevelInputMethod.ByGameManager;
            i.autoFire = AutoFire.ByGameManager;
            i.isMovementNormalized = true;
        });
        runtime.CreateObject("Finite Spawner").AddComponent<FiniteSpawner>(s => s.wavesStartTime = WavesStartTime);
        var upgrades = UpgradePanel.Create(runtime);
        var run = runtime.CreateObject("Game Setting").AddComponent<GameSetting>(g =>
        {
            g.dnp = DamageNumbers.Template(runtime);
            g.panelWeapon = upgrades.Panel;
            g.contentWeapon = upgrades.Content;
            g.weaponPrefabsUI = upgrades.CardTemplate;
            g.efekTambarakan = content.Templates.Effects.First(e => e.Name == PlayFx.Spark);
        });
        PlayAudio.Create(runtime);
        World.BossBanner.Create(runtime);
        World.HitNumbers.Create(runtime);
        runtime.CreateObject("Level Census").AddComponent<LevelCensus>();
        run.city = CityScene.Build(runtime, content);
        content.Backdrops.AddObjects(scene, DATA.d.playerData.currentMap);
        LevelScreens.WireRunController(run, LevelScreens.Create(runtime).Run);
    }
}
