using System.Runtime.CompilerServices;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// Counts, for one runtime and across every load of the level scene, the enemies that came into play,
/// the enemies eliminated and the ship's deaths. Fed by the enemies' own events (through
/// <see cref="EnemyCensus"/>) and by the level's lives event (through <see cref="LevelCensus"/>); read
/// by the headless run summary and the benchmark.
/// </summary>
public sealed class PlayCensus
{
    private static readonly ConditionalWeakTable<Runtime, PlayCensus> Table = new();

    private const int KindsRoom = 128;

    private PlayCensus()
    {
    }

    /// <summary>Enemies that came into play (spawned after the level finished loading and registered in play).</summary>
    public long EnemiesSpawned { get; internal set; }

    /// <summary>Enemies eliminated (their health ran out); enemies that left the field are not counted.</summary>
    public long EnemiesKilled { get; internal set; }

    /// <summary>Times the ship lost a life.</summary>
    public long PlayerDeaths { get; internal set; }

    /// <summary>Strikes of the city's emitter that landed.</summary>
    public long AtmosphereStrikes { get; internal set; }

    /// <summary>Strikes of the watch towers that landed.</summary>
    public long TowerStrikes { get; internal set; }

    /// <summary>Clashes of a player bullet with an enemy bullet.</summary>
    public long Clashes { get; internal set; }

    /// <summary>Skills taken from the skill panel.</summary>
    public long Skills { get; internal set; }

    /// <summary>
    /// The enemy kinds (template names) that came into play at least once. Made with room for every
    /// kind, so the first meeting of a kind in play makes nothing.
    /// </summary>
    public HashSet<string> KindsMet { get; } = new(KindsRoom, StringComparer.Ordinal);

    public static PlayCensus Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Table.GetValue(runtime, _ => new PlayCensus());
    }
}

/// <summary>
/// Reports to the run's <see cref="PlayCensus"/> each time its enemy comes into play (its in-play
/// registration, which carries no event record, so counting allocates nothing) and each elimination.
/// </summary>
public sealed class EnemyCensus : Component
{
    private PlayCensus? census;

    protected override void OnCreate()
    {
        var enemy = GetComponent<Enemy>();
        if (enemy == null)
        {
            return;
        }

        census = PlayCensus.Of(Runtime);
        enemy.SubscribeToOnAddToInGamePool(OnInPlay);
        enemy.Subscribe(OnElimination, AgentEvent.Elimination);
    }

    private void OnInPlay(Corvane.EventArgs? args)
    {
        census!.EnemiesSpawned++;
        census.KindsMet.Add(Name);
    }

    private void OnElimination(Corvane.EventArgs? args) => census!.EnemiesKilled++;
}

/// <summary>
/// Counts the ship's deaths from the level's lives event: a change that lowers the lives is a lost
/// ship (lives pickups raise them). Listens from start-up stage 6, once the level has its ship.
/// </summary>
public sealed class LevelCensus : Component
{
    private Level? level;
    private int lives;

    protected override void OnCreate() => Initializer.Instance.SubscribeToStage(Attach, 6);

    protected override void OnDestroy()
    {
        if (level != null)
        {
            level.OnPlayerLivesChange -= OnLivesChange;
        }
    }

    private void Attach()
    {
        level = Level.Instance;
        if (level == null)
        {
            return;
        }

        lives = level.PlayerLives;
        level.OnPlayerLivesChange += OnLivesChange;
    }

    private void OnLivesChange(Corvane.EventArgs? args)
    {
        var now = level!.PlayerLives;
        if (now < lives)
        {
            PlayCensus.Of(Runtime).PlayerDeaths += lives - now;
        }

        lives = now;
    }
}
