using Shardfall.Engine;

namespace Corvane;

/// <summary>Which of an agent's vitals a bar shows.</summary>
public enum VitalsSliderType
{
    HealthBar = 0,
    ShieldBar = 1,
}

/// <summary>
/// Binds one slider to an agent's health or shield. Once <see cref="Initialize"/>d it follows the
/// agent's activation and the matching damage event; on a player ship it also follows the pickups that
/// change the shown value (health bar: Heal, Health, HealthUpgrade; shield bar: Heal, Shield,
/// ShieldUpgrade) and the ship's heals of that value, so regeneration shows as well.
/// </summary>
public sealed class VitalsSlider
{
    public VitalsSliderType vitalsSliderType;

    public Slider? sliderToControl;

    /// <summary>The agent the bar follows; set by <see cref="Initialize"/>.</summary>
    [NotAuthored]
    public AgentCollidable? masterAgent;

    /// <summary>
    /// Stores the agent, subscribes the bar's handlers and shows the agent's current value. Binding the
    /// agent it already follows (the level reuses one ship for every respawn) only refreshes the bar, so
    /// its handlers are not attached twice.
    /// </summary>
    public void Initialize(AgentCollidable? agent)
    {
        if (agent == null)
        {
            return;
        }

        if (ReferenceEquals(masterAgent, agent))
        {
            RefreshFromAgent(null);
            return;
        }

        masterAgent = agent;
        if (vitalsSliderType == VitalsSliderType.HealthBar)
        {
            agent.Activated += ShowHealth;
            agent.HealthDamaged += ShowHealth;
            if (agent is Player)
            {
                agent.Subscribe(CheckForHealthPickUp, AgentEvent.PickUp);
                agent.Subscribe(RefreshFromAgent, AgentEvent.HealHealth);
            }
        }
        else
        {
            agent.Activated += ShowShield;
            agent.ShieldDamaged += ShowShield;
            if (agent is Player)
            {
                agent.Subscribe(CheckForShieldPickUp, AgentEvent.PickUp);
                agent.Subscribe(RefreshFromAgent, AgentEvent.HealShield);
            }
        }

        RefreshFromAgent(null);
    }

    /// <summary>Sets the slider's maximum, then its value.</summary>
    public void UpdateSlider(float currentValue, float maxValue)
    {
        if (!sliderToControl.Exists())
        {
            return;
        }

        sliderToControl!.maxValue = maxValue;
        sliderToControl.value = currentValue;
    }

    public void UpdateHealthSlider(EventArgs? args)
    {
        if (args is VitalsBarChangeArgs vitals)
        {
            UpdateSlider(vitals.CurrentHealthBar, vitals.CurrentFullHealthBar);
        }
    }

    public void UpdateShieldSlider(EventArgs? args)
    {
        if (args is VitalsBarChangeArgs vitals)
        {
            UpdateSlider(vitals.CurrentShieldhBar, vitals.CurrentFullShieldBar);
        }
    }

    private void ShowHealth(Vitals vitals) => UpdateSlider(vitals.Health, vitals.FullHealth);

    private void ShowShield(Vitals vitals) => UpdateSlider(vitals.Shield, vitals.FullShield);

    public void CheckForHealthPickUp(EventArgs? args)
    {
        if (args is PickupArgs { PickupType: PickupType.Heal or PickupType.Health or PickupType.HealthUpgrade })
        {
            RefreshFromAgent(null);
        }
    }

    public void CheckForShieldPickUp(EventArgs? args)
    {
        if (args is PickupArgs { PickupType: PickupType.Heal or PickupType.Shield or PickupType.ShieldUpgrade })
        {
            RefreshFromAgent(null);
        }
    }

    private void RefreshFromAgent(EventArgs? args)
    {
        if (!masterAgent.Exists())
        {
            return;
        }

        var v = masterAgent!.CurrentVitals;
        if (vitalsSliderType == VitalsSliderType.HealthBar)
        {
            UpdateSlider(v.Health, v.FullHealth);
        }
        else
        {
            UpdateSlider(v.Shield, v.FullShield);
        }
    }
}

/// <summary>Binds its sliders to the agent on its own scene object when created (bars that follow enemies and bosses).</summary>
public sealed class VitalsSliderController : Component
{
    public VitalsSlider[] vitalsSliders = Array.Empty<VitalsSlider>();

    [NotAuthored]
    public AgentCollidable? agent;

    protected override void OnCreate()
    {
        agent = GetComponent<AgentCollidable>();
        if (agent == null)
        {
            Logger.Print("VitalsSliderController: Was unable to find agent.");
            return;
        }

        foreach (var slider in vitalsSliders)
        {
            slider?.Initialize(agent);
        }
    }
}
