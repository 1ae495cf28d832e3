/*
 * Runs the level in the headless host and checks what a run leaves behind: census counts, the
 * summary line, the save file, the chosen waves, the effect pool and the display. Tests in which
 * the game must play itself attach HeadlessPlay to the host before loading the scene; the others
 * go through LoadLevel and stage events by hand. PlayCensus and RunSummary are read from the
 * runtime after the frames have run, so the order is always load, run, then measure.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Corvane;
using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>The level played headless by the autopilot, through the real input path, boot flow and pools.</summary>
public class LevelPlayTests : ContentFixture
{
    [Fact]
    public void The_autopilot_plays_a_minute_of_the_first_wave_group_without_a_fault()
    {
        // Attached before the scene loads, so the autopilot is in place from the level's first
        // frame.
        HeadlessPlay.Attach(Host);
        Runtime.Scenes.LoadNow(PlayScene.Name);

        Host.RunSeconds(60);

        var census = PlayCensus.Of(Runtime);
        // These are lower bounds rather than exact counts, so changes in how the fight unfolds do
        // not fail the test; the actual number is in the message.
        Assert.True(census.EnemiesSpawned > 20, "spawned " + census.EnemiesSpawned);
        Assert.True(census.EnemiesKilled > 10, "killed " + census.EnemiesKilled);
        Assert.True(Level.Instance!.CurrentScore > 0);
        Assert.Empty(Problems);
        var line = RunSummary.Of(Runtime).Format(Runtime, Host.FramesRun);
        // The pattern is anchored at both ends: 60 seconds at 60 frames each give frames=3600, and
        // the line must finish with errors=0. The checks below look for groups of fields in the
        // middle, with spaces around them so that whole fields are matched.
        Assert.Matches(new Regex("^frames=3600 enemies_spawned=\\d+ enemies_killed=\\d+ player_deaths=\\d+ .* errors=0$"), line);
        Assert.Contains(" talents_bought=0 home_visits=0 ", line);
        Assert.Matches(new Regex(" atmosphere_strikes=\\d+ tower_strikes=\\d+ clashes=\\d+ skills=\\d+ kinds_met=\\d+ kinds=18 "), line);
        Assert.Matches(new Regex(" cards_taken=\\d+ offers=\\d+ rerolls=\\d+ game_overs=\\d+ maps_completed=\\d+ coins_paid=\\d+ "), line);
    }

    [Fact]
    public void An_authored_data_fault_counts_as_an_error_in_the_summary_and_a_progress_line_does_not()
    {
        HeadlessPlay.Attach(Host);
        Runtime.Scenes.LoadNow(PlayScene.Name);
        Host.RunFrames(3);

        // Three messages go in and the summary must count one. The pool's complaint about a
        // missing key is the data fault; the progress line and the sound device warning must leave
        // the count alone.
        Logger.Debug("Spawner : Add End Level Listener");
        Runtime.Log.Warning("Audio: no sound device could be opened; sound is mixed but not played.");
        Logger.Print("PoolBase: The game object: Nothing that you are trying to spawn can't find it's GoQueue dictionary key.");

        Assert.EndsWith(" errors=1", RunSummary.Of(Runtime).Format(Runtime, Host.FramesRun));
    }

    [Fact]
    public void Starting_in_the_level_passes_through_the_boot_scene_without_the_logo_and_resumes_the_saved_run()
    {
        // The save has to be on disk before LoadLevel, since the boot flow reads it while loading.
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(System.IO.Path.Combine(DataFolder, DATA.FileName), "{\"level\":4,\"upgradeShard\":2,\"exp\":7,\"coinInGame\":50,\"currentMap\":0,\"currentLevel\":1}");

        LoadLevel();

        var holder = DATA.d;
        Assert.NotNull(holder);
        Assert.Equal((4, 2, 7, 50, 1), (holder!.playerData.level, holder.playerData.upgradeShard, holder.playerData.exp, holder.playerData.coinInGame, holder.playerData.currentLevel));
        Assert.NotNull(ItemCollection.instance);
        Assert.NotNull(Shardfall.Boot.OlvexKits.k);
        Assert.Null(Runtime.Find("Logo Screen"));
        Assert.Equal(0f, Shardfall.Boot.OlvexKits.k!.fader!.alpha);
        // The list counts from zero, so a saved currentLevel of 1 means the second group.
        var secondGroup = Runtime.Resources.Load<MapSO>("Map/Map0")!.kumpulanWaves[1]!.Waves;
        var played = FiniteSpawner.Instance!.Waves;
        // The spawner holds two entries for each authored wave, with the authored ones at the odd
        // places. A group of three waves gives six entries, and places 1, 3 and 5 must be those
        // three in order.
        Assert.Equal(secondGroup.Length * 2, played.Length);
        Assert.Equal(secondGroup, played.Where((_, i) => i % 2 == 1));
        Assert.Empty(Problems);
    }

    [Fact]
    public void Clearing_the_first_wave_group_saves_the_second_as_the_next_one()
    {
        HeadlessPlay.Attach(Host);
        Runtime.Scenes.LoadNow(PlayScene.Name);

        // Stops as soon as the counter moves on; the cap is 9000 frames, which is 150 seconds of
        // play.
        Assert.True(Host.RunUntil(() => RunCounters.Current.CurrentLevel == 1, 60 * 150), "the first group did not end");

        // Forces the pending save out to disk, so that the file read next holds the new wave
        // group.
        DATA.d!.Flush();
        var saved = File.ReadAllText(System.IO.Path.Combine(DataFolder, DATA.FileName));
        Assert.Contains("\"currentLevel\":1", saved, StringComparison.Ordinal);
        Assert.Equal(0, EnemyPool.Instance!.NumberOfActiveEnemies);
        Assert.True(PlayCensus.Of(Runtime).EnemiesKilled > 40);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_census_counts_lost_ships_but_not_gained_lives()
    {
        LoadLevel();
        var level = Level.Instance!;
        var ship = level.PlayerComp!;
        ship.InvincibilityTimeCounter = 0f;
        Host.RunFrames(2);

        // The ship is lost and a life is given back before any frame runs, so the lives go from 3
        // to 2 and back to 3. A census that only compared the lives at the start and the end would
        // report no death, yet it must report one.
        ship.TakeHit(10_000f);
        level.AdjustPlayerLives(1);
        // Waits slightly longer than the respawn time, so that the ship is active again when it is
        // checked.
        Host.RunSeconds(level.timeToRespawnPlayer + 0.1);

        Assert.Equal(1, PlayCensus.Of(Runtime).PlayerDeaths);
        Assert.Equal(3, level.PlayerLives);
        Assert.True(ship.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_eliminated_enemy_explodes_and_the_explosion_returns_to_the_effect_pool()
    {
        LoadLevel();
        var enemy = EnemyPool.Instance!.Spawn("Gunship")!.GetComponent<Enemy>()!;
        enemy.Transform.Position = new Vector3(0f, 4f, -1f);
        enemy.IsInvincibleTrigger1 = false;
        // The queue holds the explosions that are not in use. With five idle, the kill must leave
        // four at once, and a second later there must be five again.
        var explosions = FXPool.Instance!.GoQueueByName[PlayFx.Explosion];
        var idle = explosions.Count;

        enemy.TakeHit(10_000f);

        Assert.Equal(idle - 1, explosions.Count);
        Assert.Equal(1, PlayCensus.Of(Runtime).EnemiesKilled);
        Host.RunSeconds(1);
        Assert.Equal(idle, explosions.Count);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_display_frames_the_bars_beside_the_field_and_shows_the_run()
    {
        LoadLevel();
        Host.RunFrames(1);

        var ui = LevelUI.Instance!;
        var camera = Runtime.Graphics.MainCamera!;
        // The side bar is 30 pixels wide, and the left panel checked below must have that same
        // width to cover it. The last argument is the number of decimals compared.
        Assert.Equal(30f, camera.PixelRect.x, 3);
        var left = Runtime.Find("Left Panel")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(30f, 0f), left.sizeDelta);
        Assert.True(Runtime.Find("Right Panel")!.ActiveSelf);
        Assert.Equal("Score : 0", ui.playerScore!.text);
        Assert.Equal("X3", ui.playerLives!.text);
        Assert.Equal("B2", ui.bombsCount!.text);
        Assert.Equal("High Score: 0", ui.highScore!.text);
        var run = GameSetting.Instance!;
        Assert.Equal("Wave 1", run.textWaves!.text);
        Assert.Equal("0", run.textCoin!.text);
        // Value and maximum are compared as a pair, so a new run must show both bars full: 100 of
        // 100 for the hull and 40 of 40 for the shield.
        Assert.Equal((100f, 100f), (ui.healthSlider!.sliderToControl!.value, ui.healthSlider.sliderToControl.maxValue));
        Assert.Equal((40f, 40f), (ui.shieldSlider!.sliderToControl!.value, ui.shieldSlider.sliderToControl.maxValue));
    }
}
