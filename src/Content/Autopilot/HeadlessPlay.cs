using Shardfall.Content.Play;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Autopilot;

/// <summary>
/// Wires a headless run of the level: the autopilot feeds the host's input, and the run summary gains
/// the level's counters (enemies spawned and killed, ship deaths). Its error count is the log's errors
/// and authored-data faults (validation corrections among them).
/// </summary>
public static class HeadlessPlay
{
    /// <summary>Seconds of flying after which the headless pilot stops dodging until its next game over.</summary>
    public const int CarelessAfterSeconds = 420;

    /// <summary>Whether a run starting in <paramref name="scene"/> plays the level (directly or through the boot scene).</summary>
    public static bool LeadsToLevel(string scene) => scene is PlayScene.Name or BootScene.Name or Shell.HomeScene.Name;

    /// <summary>Attaches the autopilot and the summary fields when <paramref name="scene"/> leads to the level; returns the autopilot or null.</summary>
    public static AutopilotInput? AttachWhenPlaying(HeadlessHost host, string scene) => LeadsToLevel(scene) ? Attach(host) : null;

    public static AutopilotInput Attach(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var pilot = NewPilot(host.Runtime);
        host.InputProvider = _ => pilot.Next();
        AddFields(host.Runtime, pilot);
        return pilot;
    }

    /// <summary>
    /// The same summary fields for a run whose input comes from elsewhere (a replay). The home
    /// counters are the pilot's own, so a pilot is made that only watches: it is asked for its input
    /// at the start of every frame, as in a piloted run, and what it would press is thrown away.
    /// </summary>
    public static void AttachSummary(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var watcher = NewPilot(runtime);
        runtime.FrameStarted += () => watcher.Next();
        AddFields(runtime, watcher);
    }

    // The careless spell comes once the first maps are done, so a headless run both finishes maps
    // and loses a run (then retries).
    private static AutopilotInput NewPilot(Runtime runtime) => new(runtime) { CarelessAfterFrames = CarelessAfterSeconds * 60 };

    private static void AddFields(Runtime runtime, AutopilotInput pilot)
    {
        var census = PlayCensus.Of(runtime);
        var summary = RunSummary.Of(runtime);
        summary.Set("enemies_spawned", () => census.EnemiesSpawned);
        summary.Set("enemies_killed", () => census.EnemiesKilled);
        summary.Set("player_deaths", () => census.PlayerDeaths);
        summary.Set("talents_bought", () => pilot.Home.TalentsBought);
        summary.Set("home_visits", () => pilot.Home.HomeVisits);
        summary.Set("atmosphere_strikes", () => census.AtmosphereStrikes);
        summary.Set("tower_strikes", () => census.TowerStrikes);
        summary.Set("clashes", () => census.Clashes);
        summary.Set("skills", () => census.Skills);
        summary.Set("kinds_met", () => census.KindsMet.Count);
        summary.Set("kinds", () => PlayContent.For(runtime).Enemies.Count());
        summary.Set("cards_taken", () => GameSetting.Counters.CardsTaken);
        summary.Set("offers", () => GameSetting.Counters.Offers);
        summary.Set("rerolls", () => GameSetting.Counters.Rerolls);
        summary.Set("game_overs", () => LevelUI.Counters.GameOvers);
        summary.Set("maps_completed", () => LevelUI.Counters.MapsCompleted);
        summary.Set("coins_paid", () => LevelUI.Counters.CoinsPaid);
    }
}
