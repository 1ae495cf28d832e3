using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The run record: lives for the application, on an object kept across scene loads. It keeps the
/// upgrade cards taken in the run, counts the run's kills, and keeps the ship's health, shield and
/// bombs (and copies of the run counters) from the moment the level scene was left; after every
/// reload it applies all of it to the new ship (<see cref="LoadItems"/>).
/// </summary>
public sealed class ItemCollection : Component
{
    private static ItemCollection? liveInstance;

    /// <summary>Cards still to be applied at every level scene start, in the order they were taken.</summary>
    [NotAuthored]
    public List<UpgradeItem> upgradeItems = new();

    public float health;
    public int bombsCount;
    public int coins;
    public int Expreriences;
    public int level;
    public int nextExperience;

    /// <summary>Enemies eliminated in this run.</summary>
    public int KillCount;

    /// <summary>True until the first load of the run; while true the saved ship state is not restored.</summary>
    public bool beginPlay = true;

    public float shield;

    /// <summary>The live run record; none before it registered, once destroyed, or in another runtime.</summary>
    public static ItemCollection? instance =>
        liveInstance.Exists() && ReferenceEquals(liveInstance!.Runtime, Runtime.CurrentOrNull) ? liveInstance : null;

    /// <summary>
    /// Registers before its first frame and survives scene loads. A second run record (from a scene
    /// that carries one, loaded again) removes itself so the first keeps the run.
    /// </summary>
    protected override void OnStart()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        liveInstance = this;
        Runtime.KeepAcrossLoads(SceneObject);
    }

    /// <summary>
    /// Appends <paramref name="item"/> when given, then copies the ship's current health and shield,
    /// the bomb count and the run counters. The bomb is the one carried by the ship, else the level's.
    /// </summary>
    public void Record(UpgradeItem? item, Player? player)
    {
        if (item != null)
        {
            upgradeItems.Add(item);
        }

        Bomb? bomb = null;
        if (player.Exists())
        {
            health = player!.CurrentVitals.Health;
            shield = player.CurrentVitals.Shield;
            bomb = player.GetComponentInChildren<Bomb>(true);
        }

        bomb ??= Bomb.Instance;
        if (bomb != null)
        {
            bombsCount = bomb.BombsCount;
        }

        CopyCounters();
    }

    /// <summary>Records the ship without a card.</summary>
    public void Record(Player? player) => Record(null, player);

    public void AddItem(UpgradeItem item) => upgradeItems.Add(item);

    /// <summary>How many times the run has taken <paramref name="item"/> (by identity) among the listed cards.</summary>
    public int CountOf(UpgradeItem item)
    {
        var n = 0;
        foreach (var taken in upgradeItems)
        {
            if (ReferenceEquals(taken, item))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Whether a listed card has <paramref name="type"/>.</summary>
    public bool HasType(UpgradeType type)
    {
        foreach (var taken in upgradeItems)
        {
            if (taken.Type == type)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Applies the run to a freshly created ship. The run counters go to the run controller (which
    /// refreshes the display and saves). Then the lasting cards are applied, then (unless this is the
    /// run's first load) the recorded health, shield and bombs are restored, and last the one-time cards
    /// (shield, heal, bomb) act and are dropped from the list. Restoring after the lasting cards keeps
    /// the recorded health that a card raising the bar's capacity makes room for; the one-time cards
    /// come after the restore because they add to the current shield, health and bombs.
    /// </summary>
    public void LoadItems(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var counters = RunCounters.Current;
        var run = GameSetting.Instance;
        level = counters.Level;
        Expreriences = counters.Exp;
        coins = counters.CoinInGame;
        nextExperience = run?.ExperienceToNextLevel ?? nextExperience;
        run?.SetCoinLevelexp(coins, level, Expreriences, nextExperience);

        foreach (var item in upgradeItems)
        {
            if (item.IsKept)
            {
                Apply(item, player);
            }
        }

        if (!beginPlay)
        {
            player.currentVitals.Health = health;
            player.currentVitals.Shield = shield;
            var bomb = player.GetComponentInChildren<Bomb>(true) ?? Bomb.Instance;
            if (bomb != null)
            {
                bomb.BombsCount = bombsCount;
                bomb.UpdateText();
            }
        }

        for (var i = 0; i < upgradeItems.Count; i++)
        {
            var item = upgradeItems[i];
            if (!item.IsKept)
            {
                Apply(item, player);
                upgradeItems.RemoveAt(i);
                i--;
            }
        }

        beginPlay = false;
    }

    private static void Apply(UpgradeItem item, Player player)
    {
        item.ApplyUpgrade(player);
        Logger.Debug("ItemDiLoad");
    }

    /// <summary>Forgets the run (leaving to the main menu, retrying): no cards, no ship state, no kills.</summary>
    public void ClearItem()
    {
        upgradeItems.Clear();
        beginPlay = true;
        health = 0f;
        bombsCount = 0;
        shield = 0f;
        KillCount = 0;
        CopyCounters();
    }

    public void CurrentHealth(float value) => health = value;

    private void CopyCounters()
    {
        var counters = RunCounters.Current;
        coins = counters.CoinInGame;
        Expreriences = counters.Exp;
        level = counters.Level;
        var run = GameSetting.Instance;
        if (run != null)
        {
            nextExperience = run.ExperienceToNextLevel;
        }
    }
}
