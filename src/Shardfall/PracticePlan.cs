/*
 * Holds one practice request and converts it to and from its text form; TryParse checks the four
 * parts from left to right and stops at the first bad one, which GameOptions.Parse uses to vet
 * --practice.
 */
using System.Globalization;

namespace Shardfall;

/// <summary>
/// A practice asked for on the command line: "map:group:speed:build", where speed is 100, 75 or 50
/// (percent) and build is "fresh" or a run report inside "runs/" whose cards the ship starts with.
/// </summary>
public sealed record PracticePlan(int Map, int Group, int SpeedPercent, string? Report)
{
    /// <summary>
    /// TryParse accepts exactly these values, but its error text spells them out separately.
    /// </summary>
    public static readonly int[] Speeds = { 100, 75, 50 };

    /// <summary>
    /// Dividing by 100.0 keeps the fraction: 75 gives 0.75, where integer division would give 0.
    /// </summary>
    public double Speed => SpeedPercent / 100.0;

    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{Map}:{Group}:{SpeedPercent}:{Report ?? "fresh"}");

    public static bool TryParse(string text, out PracticePlan plan, out string why)
    {
        plan = null!;
        // The limit of 4 leaves later colons inside the build part.
        var parts = text.Split(':', 4);
        if (parts.Length != 4)
        {
            why = "four parts separated by ':'.";
            return false;
        }

        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var map) || map > 99 ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var group) || group > 99)
        {
            why = "the map and the group are whole numbers from 0.";
            return false;
        }

        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var speed) || Array.IndexOf(Speeds, speed) < 0)
        {
            why = "the speed is 100, 75 or 50.";
            return false;
        }

        var build = parts[3];
        // Case matters, and ".." is refused anywhere, so "runs/../a.json" fails.
        if (build != "fresh" && (!build.StartsWith("runs/", StringComparison.Ordinal) || !build.EndsWith(".json", StringComparison.Ordinal) || build.Contains("..", StringComparison.Ordinal)))
        {
            why = "the build is \"fresh\" or a report in runs/ (runs/NAME.json).";
            return false;
        }

        plan = new PracticePlan(map, group, speed, build == "fresh" ? null : build);
        why = "";
        return true;
    }
}
