/*
 * Pins down how agents take damage, keep their vitals and publish events. Most tests create an
 * agent with known health and shield, attach listeners, call TakeHit or set a trigger, and compare
 * both the recorded events and the remaining vitals. Vitals events reach listeners through two
 * channels, a generic one carrying an event record and a typed one carrying Vitals, and several
 * tests check that the two agree. The subscription tests cover which agent class accepts which
 * event, with the log showing each refusal.
 */
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Agents;

public class AgentTests : GameplayFixture
{
    /// <summary>
    /// Everything a hit can raise, listed in the order it is raised. The expected strings depend on
    /// that order of raising.
    /// </summary>
    private static readonly AgentEvent[] DamageEvents =
    {
        AgentEvent.ShieldDamage, AgentEvent.HealthDamage, AgentEvent.TakeHit, AgentEvent.Elimination,
    };

    /// <summary>
    /// Creates an enemy on the enemies layer with the given authored values. With a multiplier of 1
    /// these are also its starting vitals.
    /// </summary>
    private Enemy PlainEnemy(float health, float shield, string name = "Drone") =>
        Create<Enemy>(name, e =>
        {
            e.health = health;
            e.shield = shield;
        }, ProjectLayers.Enemies);

    /// <summary>
    /// The shield absorbs what it can and the rest reaches health: 30 against shield 10 leaves 20,
    /// so health falls from 100 to 80. A bar that loses nothing raises no event, which is why a hit
    /// of exactly 10 skips HealthDamage and a shield of 0 skips ShieldDamage. TakeHit follows the
    /// bar events, and Elimination comes last when health reaches 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 100f, 30f, 0f, 80f, "ShieldDamage,HealthDamage,TakeHit")]
    [InlineData(10f, 100f, 10f, 0f, 100f, "ShieldDamage,TakeHit")]
    [InlineData(10f, 100f, 4f, 6f, 100f, "ShieldDamage,TakeHit")]
    [InlineData(0f, 5f, 5f, 0f, 0f, "HealthDamage,TakeHit,Elimination")]
    [InlineData(10f, 20f, 50f, 0f, 0f, "ShieldDamage,HealthDamage,TakeHit,Elimination")]
    public void Damage_lands_on_the_shield_first_and_raises_its_events_in_order(
        float shield, float health, float hit, float shieldAfter, float healthAfter, string events)
    {
        var enemy = PlainEnemy(health, shield);
        var log = new EventLog().Watch(enemy, DamageEvents);

        enemy.TakeHit(hit);

        Assert.Equal(shieldAfter, enemy.CurrentVitals.Shield);
        Assert.Equal(healthAfter, enemy.CurrentVitals.Health);
        Assert.Equal(events, string.Join(",", log.Names));
        // Reaching zero health also deactivates the scene object.
        Assert.Equal(healthAfter > 0f, enemy.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Bar_events_carry_a_snapshot_taken_after_each_change()
    {
        var enemy = PlainEnemy(100f, 10f);
        var log = new EventLog().Watch(enemy, AgentEvent.ShieldDamage, AgentEvent.HealthDamage);

        enemy.TakeHit(30f);

        // Both records are read after the hit is over, yet the first still shows health 100. It
        // was filled after the shield changed and before health did, so it must not be shared with
        // the second.
        var shieldBar = Assert.IsType<VitalsBarChangeArgs>(log.Args[0]);
        var healthBar = Assert.IsType<VitalsBarChangeArgs>(log.Args[1]);
        Assert.Equal((0f, 100f), (shieldBar.CurrentShieldhBar, shieldBar.CurrentHealthBar));
        Assert.Equal((0f, 80f, 100f, 10f), (healthBar.CurrentShieldhBar, healthBar.CurrentHealthBar, healthBar.CurrentFullHealthBar, healthBar.CurrentFullShieldBar));
    }

    /// <summary>
    /// The list collects both channels, so it proves the order as well as the values: each generic
    /// handler runs before its typed partner.
    /// </summary>
    [Fact]
    public void The_typed_vitals_follow_each_generic_raise_with_the_snapshot_it_carried()
    {
        var enemy = PlainEnemy(100f, 10f);
        var seen = new List<string>();
        enemy.OnActivation += a => seen.Add("activation " + Bars((VitalsBarChangeArgs)a!));
        // Writing health 1 here must not leak into the typed shield event, which still reports
        // 100. It does affect the damage that follows: the 20 left after the shield is taken from
        // 1 and stops at 0, hence the health lines of 0/100.
        enemy.OnShieldDamage += a =>
        {
            seen.Add("shield " + Bars((VitalsBarChangeArgs)a!));
            // A generic handler that changes the vitals does not change what the typed handlers see.
            enemy.currentVitals.Health = 1f;
        };
        enemy.OnHealthDamage += a => seen.Add("health " + Bars((VitalsBarChangeArgs)a!));
        enemy.Activated += v => seen.Add("typed activation " + Bars(v));
        enemy.ShieldDamaged += v => seen.Add("typed shield " + Bars(v));
        enemy.HealthDamaged += v => seen.Add("typed health " + Bars(v));

        enemy.Activate();
        enemy.TakeHit(30f);

        Assert.Equal(new[]
        {
            "activation 100/100 10/10", "typed activation 100/100 10/10",
            "shield 100/100 0/10", "typed shield 100/100 0/10",
            "health 0/100 0/10", "typed health 0/100 0/10",
        }, seen);
    }

    /// <summary>
    /// The flag says whether the event also has a typed channel. Activation and the two damage
    /// events do; TakeHit and Elimination have only the generic one.
    /// </summary>
    [Theory]
    [InlineData(AgentEvent.ShieldDamage, true)]
    [InlineData(AgentEvent.HealthDamage, true)]
    [InlineData(AgentEvent.Activation, true)]
    [InlineData(AgentEvent.TakeHit, false)]
    [InlineData(AgentEvent.Elimination, false)]
    public void A_handler_without_a_record_hears_its_event_and_rides_the_typed_channel_of_a_vitals_event(AgentEvent agentEvent, bool typed)
    {
        var enemy = PlainEnemy(10f, 5f);
        var calls = new List<global::Corvane.EventArgs?>();
        enemy.SubscribeWithoutRecord(calls.Add, agentEvent);

        if (agentEvent == AgentEvent.Activation)
        {
            enemy.Activate();
        }
        else
        {
            // 100 against shield 5 and health 10 empties both bars, so this one hit raises all
            // four damage events.
            enemy.TakeHit(100f);
        }

        // Exactly one call, with null in place of a record.
        Assert.Equal(new global::Corvane.EventArgs?[] { null }, calls);
        var generic = agentEvent switch
        {
            AgentEvent.Activation => enemy.OnActivation,
            AgentEvent.ShieldDamage => enemy.OnShieldDamage,
            AgentEvent.HealthDamage => enemy.OnHealthDamage,
            AgentEvent.TakeHit => enemy.OnTakeHit,
            _ => enemy.OnElimination,
        };
        // A handler placed on the typed channel leaves the generic delegate null, so a null here
        // shows which route the subscription took.
        Assert.Equal(typed, generic == null);
    }

    /// <summary>
    /// The two overloads print the same layout, health first and then shield, so text from either
    /// channel can be compared directly.
    /// </summary>
    private static string Bars(VitalsBarChangeArgs a) => $"{a.CurrentHealthBar}/{a.CurrentFullHealthBar} {a.CurrentShieldhBar}/{a.CurrentFullShieldBar}";

    private static string Bars(Vitals v) => $"{v.Health}/{v.FullHealth} {v.Shield}/{v.FullShield}";

    /// <summary>
    /// Health goes 100, 60, 85, and then stops at 100 instead of reaching 185.
    /// </summary>
    [Fact]
    public void A_negative_hit_heals_within_the_bar()
    {
        var enemy = PlainEnemy(100f, 0f);
        enemy.TakeHit(40f);

        enemy.TakeHit(-25f);
        enemy.TakeHit(-100f);

        Assert.Equal(100f, enemy.CurrentVitals.Health);
    }

    [Fact]
    public void An_invincible_agent_takes_no_damage_and_raises_nothing()
    {
        var enemy = PlainEnemy(100f, 10f);
        var log = new EventLog().Watch(enemy, DamageEvents);
        // One trigger is enough to block the hit; the other stays false.
        enemy.IsInvincibleTrigger2 = true;

        enemy.TakeHit(50f);

        Assert.Empty(log.Names);
        Assert.Equal((10f, 100f), (enemy.CurrentVitals.Shield, enemy.CurrentVitals.Health));
    }

    /// <summary>
    /// Each row holds the writes in order, the events expected and the final state. The third row
    /// matters most: clearing trigger 1 while trigger 2 is still set raises no end event. The last
    /// two rows show that writing a value a trigger already has raises nothing.
    /// </summary>
    public static IEnumerable<object[]> TriggerWrites => new[]
    {
        new object[] { new[] { (1, true) }, "InvincibilityStart", true },
        new object[] { new[] { (1, true), (2, true) }, "InvincibilityStart", true },
        new object[] { new[] { (1, true), (2, true), (1, false) }, "InvincibilityStart", true },
        new object[] { new[] { (1, true), (2, true), (1, false), (2, false) }, "InvincibilityStart,InvincibilityEnd", false },
        new object[] { new[] { (2, false), (1, false) }, "", false },
        new object[] { new[] { (2, true), (2, true), (2, false), (2, false) }, "InvincibilityStart,InvincibilityEnd", false },
    };

    [Theory]
    [MemberData(nameof(TriggerWrites))]
    public void Invincibility_is_the_or_of_two_triggers_and_events_mark_only_its_edges((int Trigger, bool Value)[] writes, string events, bool invincible)
    {
        var enemy = PlainEnemy(10f, 0f);
        var log = new EventLog().Watch(enemy, AgentEvent.InvincibilityStart, AgentEvent.InvincibilityEnd);

        foreach (var (trigger, value) in writes)
        {
            if (trigger == 1)
            {
                enemy.IsInvincibleTrigger1 = value;
            }
            else
            {
                enemy.IsInvincibleTrigger2 = value;
            }
        }

        Assert.Equal(events, string.Join(",", log.Names));
        Assert.Equal(invincible, enemy.IsInvincible);
    }

    /// <summary>
    /// Zero counts as non-positive too. The template is corrected while it is being made, whereas
    /// the live enemy is corrected by the explicit Validate call.
    /// </summary>
    [Fact]
    public void Validate_turns_a_non_positive_health_into_ten()
    {
        var template = Template<Enemy>("Broken", e => e.health = -3f);

        Assert.Equal(10f, template.health);
        var live = Create<Enemy>("Zero", e => e.health = 0f);
        live.Validate();
        Assert.Equal(10f, live.health);
    }

    [Fact]
    public void Each_enable_resets_the_vitals_from_the_authored_values_times_the_multiplier()
    {
        // Must be set before the enemy is created, because the first enable already computes
        // vitals from it: 100 and 20 become 150 and 30.
        CurrentMultiplier.EnemiesVitalsMultiplier = 1.5f;
        var enemy = PlainEnemy(100f, 20f);
        Assert.Equal((150f, 30f), (enemy.CurrentVitals.Health, enemy.CurrentVitals.Shield));
        // Takes 30 from the shield and 70 from health, leaving 0 and 80, so the full bars below
        // can only come from the reset.
        enemy.TakeHit(100f);

        enemy.SceneObject.SetActive(false);
        enemy.SceneObject.SetActive(true);

        // 150 again and not 225: the multiplier is applied to the authored health, never to the
        // previous result.
        Assert.Equal((150f, 150f, 150f), (enemy.CurrentVitals.Health, enemy.CurrentVitals.FullHealth, enemy.CurrentVitals.MaxHealth));
        Assert.Equal((30f, 30f, 30f), (enemy.CurrentVitals.Shield, enemy.CurrentVitals.FullShield, enemy.CurrentVitals.MaxShield));
    }

    /// <summary>
    /// Each row names an agent kind, an event and whether that class publishes it. Subclasses
    /// accept what their base publishes, as the sub-phase does with Drop, while a plain enemy
    /// refuses the detonator's DetonationStart.
    /// </summary>
    public static IEnumerable<object[]> SubscribeCases => new[]
    {
        new object[] { "enemy", AgentEvent.DetonationStart, false },
        new object[] { "detonator", AgentEvent.DetonationStart, true },
        new object[] { "enemy", AgentEvent.Drop, true },
        new object[] { "player", AgentEvent.Drop, false },
        new object[] { "player", AgentEvent.Heal, true },
        new object[] { "enemy", AgentEvent.Heal, false },
        new object[] { "enemy", AgentEvent.PickUp, false },
        new object[] { "player", AgentEvent.TakeCollision, true },
        new object[] { "enemy", AgentEvent.TakeCollision, true },
        new object[] { "player", AgentEvent.FiringBomb, true },
        new object[] { "subphase", AgentEvent.Drop, true },
        new object[] { "subphase", AgentEvent.Elimination, true },
    };

    [Theory]
    [MemberData(nameof(SubscribeCases))]
    public void Subscribe_attaches_only_events_the_agent_class_publishes(string kind, AgentEvent agentEvent, bool attaches)
    {
        Agent agent = kind switch
        {
            "player" => Create<Player>("Ship", p => p.health = 10f),
            "detonator" => Create<EnemyDetonator>("Bomber", e => e.health = 10f),
            "subphase" => Create<BossSubPhase>("Turret", e => e.health = 10f),
            _ => Create<Enemy>("Drone", e => e.health = 10f),
        };
        // Drops lines written during creation so that only the subscription can add to the count.
        ClearLog();
        var called = 0;

        agent.Subscribe(_ => called++, agentEvent);
        Raise(agent, agentEvent);

        Assert.Equal(attaches ? 1 : 0, called);
        // A refusal is reported by exactly one line with this wording, and a successful
        // subscription writes none.
        var failure = "Agent: " + agent.Name + ". failed to subscribe the method to the agent event of: " + agentEvent;
        Assert.Equal(attaches ? 0 : 1, CountLines(failure));
    }

    /// <summary>
    /// TranslationError gets a warning of its own, while 99, which names no member of the enum,
    /// falls through to the general failure line and is printed as a number.
    /// </summary>
    [Fact]
    public void Subscribe_with_a_translation_error_attaches_nothing_and_says_so()
    {
        var enemy = Create<Enemy>("Drone", e => e.health = 10f);
        ClearLog();

        enemy.Subscribe(_ => { }, AgentEvent.TranslationError);
        enemy.Subscribe(_ => { }, (AgentEvent)99);

        Assert.Single(Warnings, l => l.StartsWith("Agent: agent: Drone. Event : TranslationError failed to subscribe.", StringComparison.Ordinal));
        Assert.True(Logged("Agent: Drone. failed to subscribe the method to the agent event of: 99"));
    }

    /// <summary>
    /// Both handlers must receive the same instance, so a change one makes to the record is visible
    /// to the next.
    /// </summary>
    [Fact]
    public void Two_listeners_run_in_subscription_order_with_the_same_record()
    {
        var enemy = Create<Enemy>("Drone", e => e.health = 10f);
        var seen = new List<(int, global::Corvane.EventArgs?)>();
        enemy.Subscribe(a => seen.Add((1, a)), AgentEvent.HealthDamage);
        enemy.Subscribe(a => seen.Add((2, a)), AgentEvent.HealthDamage);

        enemy.TakeHit(1f);

        Assert.Equal(new[] { 1, 2 }, seen.Select(s => s.Item1));
        Assert.Same(seen[0].Item2, seen[1].Item2);
    }

    /// <summary>
    /// Fires an event directly on the agent, without the gameplay that would normally cause it. A
    /// pair that matches no arm raises nothing, so for the refused pairs in SubscribeCases the log
    /// line carries the proof. The null-conditional calls let an event without listeners pass
    /// quietly.
    /// </summary>
    private static void Raise(Agent agent, AgentEvent agentEvent)
    {
        switch (agent, agentEvent)
        {
            case (EnemyDetonator d, AgentEvent.DetonationStart):
                d.OnDetonationStart?.Invoke(null);
                break;
            case (Enemy e, AgentEvent.Drop):
                e.OnDrop?.Invoke(null);
                break;
            case (Player p, AgentEvent.Heal):
                p.OnHeal?.Invoke(null);
                break;
            case (Player p, AgentEvent.FiringBomb):
                // Raised through the player's own method, unlike the other arms, which invoke the
                // delegate themselves.
                p.NotifiyOfFiringBomb();
                break;
            // Matches on the shared collidable type, so one arm serves both the player and the
            // enemy rows.
            case (AgentCollidable c, AgentEvent.TakeCollision):
                c.OnTakeCollision?.Invoke(null);
                break;
            case (_, AgentEvent.Elimination):
                agent.OnElimination?.Invoke(null);
                break;
        }
    }
}
