using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Where the damage of a run came from. Code that deals damage names its source around the hit
/// (<see cref="From"/>: a munition's name, "Bomb", a defence's name, "Collision"); the agent that takes
/// the hit books what its shield and health really lost under that source, as damage dealt (enemies)
/// or taken (the player). Sources keep the order they first appeared in, so a report reads the same
/// every time. One per runtime; booking an existing source allocates nothing.
/// </summary>
public sealed class DamageLedger
{
    /// <summary>The source of hits dealt with no source named.</summary>
    public const string Unnamed = "Other";

    private static readonly RuntimeScoped<DamageLedger> current = new(static () => new DamageLedger());

    private readonly Dictionary<string, int> dealtIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> takenIndex = new(StringComparer.Ordinal);
    private readonly List<(string Source, double Amount)> dealt = new();
    private readonly List<(string Source, double Amount)> taken = new();
    private string source = Unnamed;

    public static DamageLedger Current => current.Value;

    /// <summary>Raised for every booking of damage dealt to an enemy: the enemy, what its vitals lost and the source named for the hit.</summary>
    public event Action<Enemy, float, string>? EnemyDamaged;

    /// <summary>Damage dealt to enemies, by source, in the order the sources first dealt any.</summary>
    public IReadOnlyList<(string Source, double Amount)> Dealt => dealt;

    /// <summary>Damage the player's ship took, by cause.</summary>
    public IReadOnlyList<(string Source, double Amount)> Taken => taken;

    public double TotalDealt { get; private set; }

    public double TotalTaken { get; private set; }

    /// <summary>Names the source of the hits dealt until the scope ends (sources nest).</summary>
    public static Scope From(string source) => new(Current, source);

    /// <summary>Books <paramref name="amount"/> of vitals lost by <paramref name="target"/> under the current source.</summary>
    public void Book(Agent target, float amount)
    {
        if (!(amount > 0f))
        {
            return;
        }

        if (target is Enemy)
        {
            Add(dealt, dealtIndex, amount);
            TotalDealt += amount;
            EnemyDamaged?.Invoke((Enemy)target, amount, source);
        }
        else if (target is Player)
        {
            Add(taken, takenIndex, amount);
            TotalTaken += amount;
        }
    }

    /// <summary>Starts again from nothing (a new run).</summary>
    public void Clear()
    {
        dealt.Clear();
        taken.Clear();
        dealtIndex.Clear();
        takenIndex.Clear();
        TotalDealt = 0;
        TotalTaken = 0;
    }

    private void Add(List<(string Source, double Amount)> list, Dictionary<string, int> index, float amount)
    {
        if (index.TryGetValue(source, out var i))
        {
            list[i] = (source, list[i].Amount + amount);
            return;
        }

        index.Add(source, list.Count);
        list.Add((source, amount));
    }

    /// <summary>Ends a named source and brings back the one before it.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly DamageLedger ledger;
        private readonly string previous;

        internal Scope(DamageLedger ledger, string source)
        {
            this.ledger = ledger;
            previous = ledger.source;
            ledger.source = string.IsNullOrEmpty(source) ? Unnamed : source;
        }

        public void Dispose() => ledger.source = previous;
    }
}
