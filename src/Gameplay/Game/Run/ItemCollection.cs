using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The run record: lives for the application, on an object kept across scene loads. It counts the
/// run's kills and keeps the ship's health, shield and bombs, and copies of the run counters, from
/// the moment the level scene was left. The list of upgrade cards taken in the run and their
/// re-application to a new ship come with the upgrade catalogue and are not part of it yet.
/// </summary>
public sealed class ItemCollection : Component
{
    private static ItemCollection? liveInstance;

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
    /// that carries one, loaded again) removes itself so the run keeps its record.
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
    /// Copies the ship's current health and shield, the bomb count and the run counters. The bomb is
    /// the one carried by the ship, else the level's bomb wherever it sits in the scene.
    /// </summary>
    public void Record(Player? player)
    {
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

    public void CurrentHealth(float value) => health = value;

    /// <summary>
    /// Forgets the run (the level UI calls it when the player leaves to the main menu or retries): the
    /// ship state is no longer restored and the kill count starts again; the copies of the run counters
    /// are taken again from the player data and the run controller.
    /// </summary>
    public void ClearItem()
    {
        beginPlay = true;
        health = 0f;
        bombsCount = 0;
        shield = 0f;
        KillCount = 0;
        var counters = RunCounters.Current;
        Expreriences = counters.Exp;
        coins = counters.CoinInGame;
        level = counters.Level;
        var run = GameSetting.Instance;
        if (run != null)
        {
            nextExperience = run.ExperienceToNextLevel;
        }
    }
}
