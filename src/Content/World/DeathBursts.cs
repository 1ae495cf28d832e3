using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.World;

/// <summary>
/// Every enemy kind's own death effect: on top of the shared explosion, a burst of shards in the kind's
/// colour family (a boss's parts burst in their map's colour), so a kill reads as that kind's even in a
/// crowded field. The bursts are effect templates the effect pool finds through the enemies that use them.
/// </summary>
public static class DeathBursts
{
    /// <summary>The shard colours of the kinds, by template name; the bosses' parts take their map's wash colour.</summary>
    private static readonly Dictionary<string, string> Families = new(StringComparer.Ordinal)
    {
        ["Gunship"] = "#ff4d5e",
        ["SwooperL"] = "#b65cff",
        ["SwooperR"] = "#b65cff",
        ["Drifter"] = "#36d8c9",
        ["Carrier"] = "#ff9a3c",
        ["Bulwark"] = "#62f4ff",
        ["Wraith"] = "#e2acff",
        ["Rammer"] = "#ff7a3c",
        ["Dodger"] = "#3ee08f",
        ["Sentry"] = "#c89060",
        ["Sniper"] = "#ff7ac8",
        ["Hive"] = "#7dff8a",
        ["Spinner"] = "#ffd65c",
    };

    /// <summary>The colour a kind's shards start in; null for a name without a family.</summary>
    public static Color? FamilyOf(string kind) => Families.TryGetValue(kind, out var hex) ? Color.FromHex(hex) : null;

    /// <summary>The name of the burst template an enemy's death shows; null for a name without a family.</summary>
    public static string? BurstNameOf(string kind) =>
        BossIndexOf(kind) is { } map ? "ShardsBoss" + map : Families.TryGetValue(kind, out var hex) ? "Shards" + hex[1..] : null;

    private static int? BossIndexOf(string kind) =>
        kind.StartsWith("Boss", StringComparison.Ordinal) && int.TryParse(kind.AsSpan(4), out var map) ? map : null;

    /// <summary>Gives each enemy template (and each part of each boss) the burst of its family, making one burst template per colour.</summary>
    public static void Apply(PlayTemplates play, IEnumerable<SceneObject> enemies)
    {
        ArgumentNullException.ThrowIfNull(play);
        ArgumentNullException.ThrowIfNull(enemies);
        var bursts = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var enemy in enemies)
        {
            var boss = BossIndexOf(enemy.Name);
            var colour = boss is { } m ? MapPalettes.Wash(m).WithAlpha(1f) : FamilyOf(enemy.Name);
            var name = BurstNameOf(enemy.Name);
            if (colour is not { } c || name == null)
            {
                continue;
            }

            if (!bursts.TryGetValue(name, out var burst))
            {
                burst = play.MakeBurst(name, boss == null ? 16 : 28, 0.6f, boss == null ? 5f : 7f, 0.3f, c, c);
                bursts[name] = burst;
            }

            foreach (var spawner in enemy.GetComponentsInChildren<FxSpawnerEnemy>(includeInactive: true))
            {
                spawner.fxs = spawner.fxs.Append(new FxSpawnableByEnemyEvent
                {
                    enemyEvent = EnemyEvent.Elimination,
                    fxGo = burst,
                    modifyScale = Vector3.One,
                    agentPositionOffset = new Vector3(0f, 0f, -0.7f),
                }).ToArray();
            }
        }
    }
}
