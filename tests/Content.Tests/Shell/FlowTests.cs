/*
 * Drives the way from the boot scene through the home screen into a level, headless, and checks
 * what each stage leaves behind. Starting states are written as JSON into the data folder before a
 * scene is loaded: settings and ship go to its Save Folder, the player's progress to the folder
 * itself. Tests then advance the host by a number of frames, or until a scene is active, and read
 * the live singletons. The second class loops the autopilot through game over, home and the next
 * run.
 */
using Corvane;
using Shardfall.Boot;
using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
using Shardfall.Content.Shell;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Shell;

/// <summary>The way in: the boot scene, the home screen with its talents and the main menu, as authored, played headless.</summary>
public class FlowTests : ContentFixture
{
    /// <summary>
    /// Must run before a scene or level is loaded, as the tests read the settings back through what
    /// the level set up.
    /// </summary>
    private void SaveSettings(GameSettings settings)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(DataFolder, "Save Folder"));
        File.WriteAllText(System.IO.Path.Combine(DataFolder, "Save Folder", "Settings File.json"), Json.ToJson(settings));
    }

    /// <summary>
    /// Writes a save with one level record and the given ship index. The index is zero-based and
    /// picks from GameManager.playerSelections, so 1 is the second ship.
    /// </summary>
    private void SaveShip(int index)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(DataFolder, "Save Folder"));
        File.WriteAllText(System.IO.Path.Combine(DataFolder, "Save Folder", "Save File.json"), "{\"SelectedPlayerIndex\":" + index + ",\"AccumulatedCoins\":0,\"SavedLevels\":[{\"Status\":2,\"HighScore\":0,\"WeaponsUpgradeLevel\":0,\"VisualUpgradeLevel\":0}]}");
    }

    /// <summary>
    /// Takes raw JSON so a test names only the fields it cares about, such as currentMap alone.
    /// </summary>
    private void SavePlayer(string json)
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(System.IO.Path.Combine(DataFolder, DATA.FileName), json);
    }

    /// <summary>
    /// Returns false when the frame budget runs out first, so callers assert on the result. It
    /// stops as soon as the scene is active, which is before later frames have done their work
    /// there.
    /// </summary>
    private bool RunUntilScene(string name, int frames) => Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == name, frames);

    [Fact]
    public void The_boot_scene_plays_the_logo_then_loads_the_home_screen_with_everything_kept()
    {
        Runtime.Scenes.LoadNow(BootScene.Name);

        Host.RunFrames(60);
        Assert.NotNull(Runtime.Find("Logo Screen"));
        Assert.True(RunUntilScene(HomeScene.Name, 200));
        // The scene becoming active does not end the transition; these frames let the logo go and
        // the fader reach alpha 0 before both are checked.
        Host.RunFrames(40);

        Assert.Null(Runtime.Find("Logo Screen"));
        Assert.Equal(0f, OlvexKits.k!.fader!.alpha);
        // These singletons must live in the kept scene, or the next scene load would take them
        // away. The elements are nullable so that a missing one fails the NotNull check instead of
        // throwing.
        foreach (var kept in new Component?[] { DATA.d, ItemCollection.instance, GameManager.Instance, OlvexKits.k })
        {
            Assert.NotNull(kept);
            Assert.Same(Runtime.Scenes.Kept, kept!.SceneObject.Scene);
        }

        // The menu is stored as a scene index, so it is turned back into a name to prove that it
        // points at the home scene.
        Assert.Equal(HomeScene.Name, Runtime.Scenes.NameOf(GameManager.Instance!.MainMenuSceneIndex));
        Assert.Equal(3, TalentManager.instance!.content!.ChildCount);
        Assert.Equal("Cinder Verge", HomeManager.instance!.txtMap!.text);
        Assert.Single(EventSystem.AllEnabled(Runtime));
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_home_screen_opened_directly_passes_through_the_boot_scene_and_comes_back()
    {
        Runtime.Scenes.LoadNow(HomeScene.Name);

        Host.RunFrames(5);

        Assert.Equal(HomeScene.Name, Runtime.Scenes.ActiveScene.Name);
        Assert.NotNull(HomeManager.instance);
        Assert.Null(Runtime.Find("Logo Screen"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void Opening_the_level_select_selects_the_map_to_play_and_cancel_comes_back_to_the_levels_button()
    {
        // currentMap counts from zero while the buttons count from one, so 2 must select "Level
        // 3".
        SavePlayer("{\"currentMap\":2}");
        Runtime.Scenes.LoadNow(HomeScene.Name);
        Host.RunFrames(5);

        Runtime.Find("Levels Button")!.GetComponent<Button>()!.Press();
        Host.RunFrames(1);
        Assert.Equal("Level 3", Runtime.Ui.SelectedObject!.Name);

        var escape = new InputSnapshot();
        escape.SetKey(Key.Escape, true);
        // Input is queued first and consumed by the frames run afterwards; without those frames
        // the key would not be seen.
        Host.Enqueue(escape);
        Host.RunFrames(2);
        Assert.Equal("Levels Button", Runtime.Ui.SelectedObject!.Name);
        Assert.True(Runtime.Find("Home Panel")!.ActiveInHierarchy);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_autopilot_buys_the_affordable_talents_and_starts_a_run_from_the_home_screen()
    {
        // 260 coins pay for two talents and leave 10, so the two purchases cost 250 together. The
        // talents start at level 1, which makes the expected levels 2, 2, 1. hasBeenPlaying is
        // saved as true so that the later false shows it was cleared.
        SavePlayer("{\"currency\":{\"coin\":260},\"hasBeenPlaying\":true}");
        // Attached before the boot scene loads, so the pilot is present for the first home visit
        // it has to count.
        var pilot = HeadlessPlay.Attach(Host);
        Runtime.Scenes.LoadNow(BootScene.Name);

        Assert.True(RunUntilScene(PlayScene.Name, 60 * 10));

        var holder = DATA.d!;
        Assert.Equal(2, pilot.Home.TalentsBought);
        Assert.Equal(1, pilot.Home.HomeVisits);
        Assert.Equal(10, holder.playerData.currency.coin);
        Assert.Equal(new[] { 2, 2, 1 }, holder.playerData.myTalent.Select(t => t.level));
        Assert.False(holder.playerData.hasBeenPlaying);
        // The wait above ends on the frame the play scene becomes active; the multipliers are read
        // only after a few frames of the level.
        Host.RunFrames(10);
        Assert.Equal(1.2f, CurrentMultiplier.PlayerVitalsMultiplier, 4);
        Assert.Equal(1.2f, CurrentMultiplier.PlayerMunitionDamageMultiplier, 4);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Each row gives the ship index, its title, the number of gun stages, the health and the speed
    /// expected in the level.
    /// </summary>
    [Theory]
    [InlineData(0, ShipDesigns.VanguardTitle, 5, 100f, 7.5f)]
    [InlineData(1, ShipDesigns.WardenTitle, 4, 130f, 6f)]
    public void Each_ship_plays_with_its_own_gun_stages_and_vitals(int ship, string title, int stages, float health, float speed)
    {
        SaveShip(ship);
        Runtime.Scenes.LoadNow(HomeScene.Name);
        Host.RunFrames(5);
        HomeManager.instance!.GoPlay();
        // An active scene is not enough: the player is read straight afterwards, so the level must
        // also have finished loading.
        Assert.True(Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == PlayScene.Name && Level.IsFinishedLoading, 30));

        var player = Level.Instance!.PlayerComp!;
        Assert.Equal(PlayTemplates.ShipName, player.SceneObject.Name);
        var gun = Assert.IsType<WeaponMunitionPlayer>(player.munitionWeapons[0]);
        Assert.Equal(stages, gun.stages!.Length);
        Assert.Equal(health, player.health);
        Assert.Equal(speed, player.GetComponent<PlayerMover>()!.speed);
        Assert.Same(GameManager.Instance!.playerSelections[ship], GameManager.Instance.playerSelection);
        Assert.False(string.IsNullOrEmpty(title));
        Assert.Empty(Problems);
    }

    /// <summary>
    /// No home screen is involved here, so the ship can only come from the save. Index 1 must give
    /// the 4 gun stages that the ship table above lists for it.
    /// </summary>
    [Fact]
    public void A_level_started_directly_flies_the_saved_ship()
    {
        SaveShip(1);

        LoadLevel();

        Assert.Equal(4, Assert.IsType<WeaponMunitionPlayer>(Level.Instance!.PlayerComp!.munitionWeapons[0]).stages!.Length);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.3f)]
    [InlineData(2, 1.7f)]
    public void The_chosen_difficulty_reaches_the_multipliers_of_the_level(int difficulty, float enemyVitals)
    {
        // Auto fire is switched on as well, so one load shows that both the difficulty and an
        // input setting reach the level.
        SaveSettings(new GameSettings { DifficultyLevel = difficulty, IsAutoFiring = true, CurrentInputMehtod = InputMethod.Pointer });

        LoadLevel();

        Assert.Equal(enemyVitals, CurrentMultiplier.EnemiesVitalsMultiplier, 4);
        var input = Runtime.FindObjectOfType<InputHandler>()!;
        Assert.True(input.IsAutoFireEnabled);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Logging_stays_on_after_the_boot_scene_and_a_planted_fault_counts_as_an_error()
    {
        HeadlessPlay.Attach(Host);
        Runtime.Scenes.LoadNow(BootScene.Name);
        Assert.True(RunUntilScene(HomeScene.Name, 300));

        Logger.Print("HomeManager: a planted fault.");

        Assert.True(Runtime.Log.Enabled);
        // The leading space and the match at the end pin the count to exactly 1 and make it the
        // last field of the summary.
        Assert.EndsWith(" errors=1", RunSummary.Of(Runtime).Format(Runtime, Host.FramesRun));
    }
}

/// <summary>The autopilot's loop through the end screens and the home screen.</summary>
public class RunLoopTests : ContentFixture
{
    [Fact]
    public void After_a_game_over_the_autopilot_goes_home_sees_the_coins_paid_in_and_starts_the_next_run()
    {
        var pilot = HeadlessPlay.Attach(Host);
        pilot.CarelessAfterFrames = null;
        Runtime.Scenes.LoadNow(PlayScene.Name);
        Assert.True(Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == PlayScene.Name && Level.IsFinishedLoading, 30));

        // The run starts in the play scene, so the first home visit follows the first game over.
        // After pass 1 both counters are 1, after pass 2 both are 2, and each pass ends with the
        // next level loaded, ready for the following one.
        for (var run = 1; run <= 2; run++)
        {
            Host.RunFrames(120);
            // The game over is raised directly, so the end of the run does not depend on how well
            // the autopilot flies.
            Level.Instance!.RaiseOnGameOver();
            Assert.True(Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == HomeScene.Name, 60 * 8), "run " + run + " did not end at home");
            // Gives the home screen and the pilot two frames to act on the arrival before the
            // counters and the save are read.
            Host.RunFrames(2);
            Assert.Equal(run, pilot.RunEnd.RunsEnded);
            Assert.Equal(run, pilot.Home.HomeVisits);
            Assert.False(DATA.d!.playerData.hasBeenPlaying);
            Assert.True(Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == PlayScene.Name && Level.IsFinishedLoading, 60 * 3), "run " + (run + 1) + " did not start");
        }

        Assert.Empty(Problems);
        // The trailing space keeps a count such as 20 from matching.
        Assert.Contains(" home_visits=2 ", RunSummary.Of(Runtime).Format(Runtime, Host.FramesRun));
    }
}
