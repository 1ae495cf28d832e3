using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The six skills, drawn at random for the skill panel and applied from it. One system lives for the
/// application (a later one removes itself); it finds the touch-controlled player again after every
/// scene load and grants the new controller the abilities and passive effects of the skills taken so
/// far. Besides those two, the skills act on the fight through the hooks the enemies call: a struck
/// enemy may burn (Fiery Strikes), send a shockwave into its neighbours (Shockwave) or be struck again
/// (Multi-Strike), and a defeated one heals the ship (Life Steal). Each level of a skill adds 5% to its effect.
/// </summary>
public sealed class SkillSystem : Component
{
    public const string FieryStrikes = "Fiery Strikes";
    public const string Shockwave = "Shockwave";
    public const string LifeSteal = "Life Steal";
    public const string MultiStrike = "Multi-Strike";
    public const string TimeWarp = "Time Warp";
    public const string MagneticPull = "Magnetic Pull";

    /// <summary>Share of a hit that burns on, spread over <see cref="BurnTicks"/> ticks of <see cref="BurnInterval"/> seconds.</summary>
    public const float BurnShare = 0.6f;
    public const int BurnTicks = 4;
    public const float BurnInterval = 0.5f;

    /// <summary>Share of a hit that the shockwave deals to each enemy within <see cref="ShockwaveRadius"/>.</summary>
    public const float ShockwaveShare = 0.35f;
    public const float ShockwaveRadius = 1.6f;

    /// <summary>Health given back for each enemy defeated.</summary>
    public const float LifeStealHeal = 2f;

    /// <summary>Chance of a second strike, and its upper bound.</summary>
    public const float MultiStrikeChance = 0.2f;
    public const float MultiStrikeMaxChance = 0.6f;

    private static readonly RuntimeScoped<SkillSystem?> instance = new(() => null);

    [NotAuthored]
    public PlayerController? playerController;

    [NotAuthored]
    public List<Skill> availableSkills = new();

    private readonly Collider2D[] neighbours = new Collider2D[32];
    private Burn[] burns = new Burn[16];
    private int burnCount;
    private bool isDuplicate;
    private Skill? fiery;
    private Skill? shockwave;
    private Skill? lifeSteal;
    private Skill? multiStrike;
    private Skill? timeWarp;
    private Skill? magneticPull;

    /// <summary>Raised after a skill was applied.</summary>
    public event Action<Skill>? Applied;

    /// <summary>The live skill system, or none.</summary>
    public static SkillSystem? Instance
    {
        get
        {
            var live = instance.Value;
            return live.Exists() ? live : null;
        }
    }

    protected override void OnCreate()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            isDuplicate = true;
            Destroy(SceneObject);
            return;
        }

        instance.Value = this;
        Runtime.KeepAcrossLoads(SceneObject);
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (!isDuplicate)
        {
            Scenes.SceneLoaded -= OnSceneLoaded;
        }
    }

    protected override void OnStart()
    {
        if (isDuplicate)
        {
            return;
        }

        FindPlayerController();
        BuildSkills();
    }

    /// <summary>Up to <paramref name="count"/> distinct skills in the order they were drawn.</summary>
    public List<Skill> GetRandomSkills(int count)
    {
        var pool = new List<Skill>(availableSkills);
        var result = new List<Skill>(Math.Min(Math.Max(count, 0), pool.Count));
        for (var i = 0; i < count && pool.Count > 0; i++)
        {
            var index = Random.Range(0, pool.Count);
            result.Add(pool[index]);
            pool.RemoveAt(index);
        }

        return result;
    }

    public void ApplySkill(Skill skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        skill.Apply();
        Applied?.Invoke(skill);
    }

    /// <summary>Multiplies the touch-controlled player's attack damage.</summary>
    public void IncreaseDamage(float multiplier)
    {
        if (playerController.Exists())
        {
            playerController!.attackDamage *= multiplier;
        }
    }

    public void IncreaseAttackArea(float amount)
    {
    }

    public void DecreaseCooldown(float amount)
    {
    }

    /// <summary>Shows the skill panel with <paramref name="count"/> skills drawn at random; false without a panel.</summary>
    public bool OfferSkills(int count)
    {
        var panel = UIManager.Instance;
        if (panel == null || availableSkills.Count == 0)
        {
            return false;
        }

        panel.ShowSkillSelectionPanel(GetRandomSkills(count));
        return true;
    }

    /// <summary>Called by an enemy that a player munition has just struck for <paramref name="dealt"/> damage.</summary>
    public void OnEnemyStruck(Enemy enemy, float dealt)
    {
        if (dealt <= 0f || !enemy.Exists())
        {
            return;
        }

        if (fiery is { level: > 0 })
        {
            AddBurn(enemy, dealt * BurnShare * fiery.Strength / BurnTicks);
        }

        if (shockwave is { level: > 0 })
        {
            SendShockwave(enemy, dealt * ShockwaveShare * shockwave.Strength);
        }

        if (multiStrike is { level: > 0 } && enemy.SceneObject.ActiveInHierarchy &&
            Random.Range(0f, 1f) < MathF.Min(MultiStrikeMaxChance, MultiStrikeChance * multiStrike.Strength))
        {
            enemy.TakeHit(dealt);
        }
    }

    /// <summary>Called by an enemy that was defeated (its rewards are being paid).</summary>
    public void OnEnemyDefeated(Enemy enemy)
    {
        if (lifeSteal is { level: > 0 } && Level.Instance?.PlayerComp is { } ship && ship.Exists())
        {
            ship.Heal(LifeStealHeal * lifeSteal.Strength);
        }
    }

    /// <summary>The skills in list order: their names, descriptions, icons and effects.</summary>
    public void BuildSkills()
    {
        availableSkills.Clear();
        fiery = Add(FieryStrikes, "FieryStrikes", "Your attacks ignite enemies, dealing additional damage over time.", null);
        shockwave = Add(Shockwave, "Shockwave", "Your attacks create a shockwave, damaging nearby enemies.", null);
        lifeSteal = Add(LifeSteal, "LifeSteal", "Gain health for each enemy defeated.", null);
        multiStrike = Add(MultiStrike, "MultiStrike", "Chance to hit enemies multiple times with a single attack.", null);
        timeWarp = Add(TimeWarp, "TimeWarp", "Temporarily slow down enemies and their projectiles.", GrantTimeWarp);
        magneticPull = Add(MagneticPull, "MagneticPull", "Attract nearby experience orbs and power-ups.", GrantMagneticPull);
    }

    /// <summary>Forgets every skill level (a new run starts without skills).</summary>
    public void ResetLevels()
    {
        foreach (var skill in availableSkills)
        {
            skill.level = 0;
        }

        burnCount = 0;
    }

    protected override void OnUpdate()
    {
        var now = Time.Time;
        for (var i = burnCount - 1; i >= 0; i--)
        {
            ref var burn = ref burns[i];
            if (!burn.Enemy.Exists() || !burn.Enemy.SceneObject.ActiveInHierarchy)
            {
                RemoveBurn(i);
                continue;
            }

            if (now < burn.NextTickAt)
            {
                continue;
            }

            burn.NextTickAt = now + BurnInterval;
            burn.TicksLeft--;
            var enemy = burn.Enemy;
            var damage = burn.DamagePerTick;
            if (burn.TicksLeft <= 0)
            {
                RemoveBurn(i);
            }

            enemy.TakeHit(damage);
        }
    }

    private Skill Add(string name, string iconName, string description, Action? effect)
    {
        var skill = new Skill(name, description, Resources.Load<Sprite>("SkillIcons/" + iconName), effect);
        availableSkills.Add(skill);
        return skill;
    }

    private void GrantTimeWarp()
    {
        if (playerController.Exists())
        {
            playerController!.AddSpecialAbility(new TimeWarpAbility());
            playerController.ActivateNextSpecialAbility();
        }
    }

    private void GrantMagneticPull()
    {
        if (playerController.Exists())
        {
            playerController!.AddPassiveEffect(new MagneticPullEffect());
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        FindPlayerController();
        if (scene.Name == "Menu")
        {
            ResetLevels();
        }

        if (!playerController.Exists())
        {
            return;
        }

        // The new scene's controller starts empty: it gets one of each effect per level taken.
        for (var i = 0; i < (timeWarp?.level ?? 0); i++)
        {
            playerController!.AddSpecialAbility(new TimeWarpAbility());
        }

        for (var i = 0; i < (magneticPull?.level ?? 0); i++)
        {
            playerController!.AddPassiveEffect(new MagneticPullEffect());
        }
    }

    private void FindPlayerController() => playerController = Runtime.FindObjectOfType<PlayerController>();

    private void AddBurn(Enemy enemy, float perTick)
    {
        for (var i = 0; i < burnCount; i++)
        {
            if (ReferenceEquals(burns[i].Enemy, enemy))
            {
                burns[i].TicksLeft = BurnTicks;
                burns[i].DamagePerTick = MathF.Max(burns[i].DamagePerTick, perTick);
                return;
            }
        }

        if (burnCount == burns.Length)
        {
            Array.Resize(ref burns, burns.Length * 2);
        }

        burns[burnCount++] = new Burn { Enemy = enemy, TicksLeft = BurnTicks, DamagePerTick = perTick, NextTickAt = Time.Time + BurnInterval };
    }

    private void RemoveBurn(int index)
    {
        burnCount--;
        burns[index] = burns[burnCount];
        burns[burnCount] = default;
    }

    private void SendShockwave(Enemy struck, float damage)
    {
        var p = struck.Transform.Position;
        var count = Physics.OverlapCircle(new Vector2(p.X, p.Y), ShockwaveRadius, LayerMask.Of(ProjectLayers.Enemies), neighbours);
        for (var i = 0; i < count; i++)
        {
            var other = neighbours[i].SceneObject.GetComponent<Enemy>();
            if (other != null && !ReferenceEquals(other, struck) && other.SceneObject.ActiveInHierarchy)
            {
                other.TakeHit(damage);
            }
        }

        Array.Clear(neighbours, 0, count);
    }

    private struct Burn
    {
        public Enemy Enemy;
        public int TicksLeft;
        public float DamagePerTick;
        public float NextTickAt;
    }
}
