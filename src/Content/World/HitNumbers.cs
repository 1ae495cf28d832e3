using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.World;

/// <summary>
/// Shows the damage the player deals as floating numbers over the enemies, merged per target: the hits
/// one enemy takes within <see cref="mergeSeconds"/> add up to one number, shown when that time is over
/// or at once when the enemy leaves play (a kill shows brighter). So a stream of bolts into one enemy
/// reads as a few growing sums, not a cloud of small figures. The run controller's per-frame cap and the
/// player's comfort switch apply; a number the cap turns away waits for the next frame. Ramming damage
/// shows nothing (the rammer is gone in the explosion). Targets are kept in a fixed table, so a hit
/// allocates nothing.
/// </summary>
public sealed class HitNumbers : Component
{
    /// <summary>Seconds over which one enemy's hits are added into one number.</summary>
    public float mergeSeconds = 0.35f;

    /// <summary>Enemies followed at once; a hit on one more shows the oldest pending sum first.</summary>
    public int capacity = 32;

    /// <summary>Height above the enemy's centre at which a number appears, in world units.</summary>
    public float rise = 0.6f;

    public Color killColor = Color.FromHex("#ffffff");

    /// <summary>Sums below this are not shown (chip damage would only add clutter); a kill's is always shown.</summary>
    public int minimumShown = 5;

    private Entry[] entries = Array.Empty<Entry>();
    private Action<Enemy, float, string>? onDamaged;
    private DamageLedger? ledger;

    /// <summary>Numbers shown by this component in this scene.</summary>
    public int Shown { get; private set; }

    /// <summary>Enemies with damage waiting to be shown.</summary>
    public int Pending
    {
        get
        {
            var n = 0;
            foreach (var e in entries)
            {
                n += e.Target != null ? 1 : 0;
            }

            return n;
        }
    }

    public static HitNumbers Create(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.CreateObject("Hit Numbers").AddComponent<HitNumbers>();
    }

    protected override void OnCreate() => entries = new Entry[Math.Max(1, capacity)];

    protected override void OnEnable()
    {
        onDamaged ??= OnDamaged;
        ledger = DamageLedger.Current;
        ledger.EnemyDamaged += onDamaged;
    }

    protected override void OnDisable()
    {
        if (ledger != null && onDamaged != null)
        {
            ledger.EnemyDamaged -= onDamaged;
        }

        ledger = null;
    }

    protected override void OnUpdate()
    {
        var now = Time.Time;
        for (var i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            if (e.Target == null)
            {
                continue;
            }

            var gone = !InPlay(e.Target);
            if (!gone)
            {
                e.At = e.Target.Transform.Position;
            }

            if ((gone || now - e.Since >= mergeSeconds) && !TryShow(ref e, gone))
            {
                return;
            }
        }
    }

    private static bool InPlay(Enemy enemy) => enemy.IsAlive && enemy.SceneObject.ActiveInHierarchy;

    private void OnDamaged(Enemy target, float amount, string source)
    {
        // Nothing is gathered while the player has the numbers switched off.
        if (source == "Collision" || !DesktopSettings.Of(Runtime).damageNumbers)
        {
            return;
        }

        var free = -1;
        var oldest = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            if (ReferenceEquals(entries[i].Target, target))
            {
                entries[i].Amount += amount;
                entries[i].At = target.Transform.Position;
                return;
            }

            if (entries[i].Target == null)
            {
                free = free < 0 ? i : free;
            }
            else if (entries[i].Since < entries[oldest].Since || entries[oldest].Target == null)
            {
                oldest = i;
            }
        }

        if (free < 0)
        {
            TryShow(ref entries[oldest], gone: !InPlay(entries[oldest].Target!));
            free = oldest;
            entries[free] = default;
        }

        entries[free] = new Entry { Target = target, Amount = amount, Since = Time.Time, At = target.Transform.Position };
    }

    /// <summary>Shows an entry's sum and frees it; false when this frame's numbers are used up (the entry waits).</summary>
    private bool TryShow(ref Entry e, bool gone)
    {
        var value = (int)MathF.Round(e.Amount);
        var run = GameSetting.Instance;
        if (value >= (gone ? 1 : minimumShown) && run != null && run.dnp != null && DesktopSettings.Of(Runtime).damageNumbers)
        {
            // Numbers shown one after another step a little to the side, so two neighbours' sums do not print into one.
            var at = e.At + new Vector3(((Shown % 3) - 1) * 0.25f, rise, -0.5f);
            if (!run.SpawnNumber(at, value, gone ? killColor : run.dnp.color))
            {
                return false;
            }

            Shown++;
        }

        e = default;
        return true;
    }

    private struct Entry
    {
        public Enemy? Target;
        public float Amount;
        public float Since;
        public Vector3 At;
    }
}
