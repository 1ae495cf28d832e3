using Shardfall.Content.Play;
using Shardfall.Content.Records;
using Shardfall.Engine;

namespace Shardfall.Content.Autopilot;

/// <summary>
/// Wires a headless run of the level: the autopilot feeds the host's input, and the run summary gains
/// the level's counters (enemies spawned and killed, ship deaths) while its error count takes in the
/// fault warnings and the content's validation corrections as well as the log's errors.
/// </summary>
public static class HeadlessPlay
{
    /// <summary>Whether a run starting in <paramref name="scene"/> plays the level (directly or through the boot scene).</summary>
    public static bool LeadsToLevel(string scene) => scene is PlayScene.Name or BootScene.Name;

    /// <summary>Attaches the autopilot and the summary fields when <paramref name="scene"/> leads to the level; returns the autopilot or null.</summary>
    public static AutopilotInput? AttachWhenPlaying(HeadlessHost host, string scene) => LeadsToLevel(scene) ? Attach(host) : null;

    public static AutopilotInput Attach(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var pilot = new AutopilotInput(host.Runtime);
        host.InputProvider = _ => pilot.Next();
        AttachSummary(host.Runtime);
        return pilot;
    }

    /// <summary>The summary's level counters and fault count alone, for runs whose input comes from elsewhere (a replay).</summary>
    public static void AttachSummary(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var faults = FaultCounter.AttachTo(runtime.Log);
        var census = PlayCensus.Of(runtime);
        var summary = RunSummary.Of(runtime);
        summary.Set("enemies_spawned", () => census.EnemiesSpawned);
        summary.Set("enemies_killed", () => census.EnemiesKilled);
        summary.Set("player_deaths", () => census.PlayerDeaths);
        var validation = ContentValidation.Of(runtime);
        summary.AddErrorSource(() => faults.Count + validation.Corrections.Count);
    }
}
