/*
 * Checks the defences around the city: the half-circle emitter with its beam, bolt and shield
 * circle, the watch towers, and the clash of opposing bullets. Load() must run first in a test,
 * because it creates the level, ship and pools that Emitter(), Drone() and Orb() reach through the
 * kit. The emitter tests then place targets at known distances from the origin, advance time and
 * compare health, activity and the strikes counter, which the emitter's Struck event feeds. Tower
 * and clash tests use the same loaded level but build their own objects with Towers() and
 * Clashing().
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;
using Shardfall.Gameplay.Tests.Corvane.Agents;
using Shardfall.Gameplay.Tests.Corvane.Movers;

namespace Shardfall.Gameplay.Tests.Game.Mechanics;

public sealed class DefenceTests : GameplayFixture
{
    private readonly CombatKit kit;
    /// <summary>
    /// Counts Struck events of the emitters made by Emitter(); towers do not add to it.
    /// </summary>
    private int strikes;

    public DefenceTests()
    {
        kit = new CombatKit(this);
    }

    private SceneObject BeamTemplate()
    {
        var beam = Template("Beam");
        beam.AddComponent<Beam>();
        return beam;
    }

    /// <summary>A level with a ship (shield as given), a drone kind that shoots "Orb" bullets of strength 1, and the pools.</summary>
    private void Load(float shipShield = 0f, int drones = 4)
    {
        // The tiny speed keeps bullets practically where a test puts them, so distances stay valid
        // while time passes.
        var orb = kit.BulletTemplate("Orb", ProjectLayers.EnemyMunition, 5f, speed: 0.001f);
        orb.SceneObject.AddComponent<ModificationMunition>(m =>
        {
            m.munitionType = MunitionType.Enemy;
            m.MunitionStrength = 1;
        });
        var drone = kit.EnemyTemplate<Enemy>("Drone", e =>
        {
            e.health = 20f;
            e.collisionDamage = 15f;
        });
        // The level gets no bullet argument of its own: Orb hangs on the drone's gun, as Bolt does
        // on the ship template.
        var gun = Template("Gun");
        gun.Transform.SetParent(drone.Transform, false);
        var weapon = gun.AddComponent<WeaponMunitionEnemy>(w => w.stage = new WeaponMunitionStage { Rate = 0.001f, MunitionPrefab = orb, MunitionScale = Vector3.One });
        drone.munitionWeapons = new List<WeaponMunition> { weapon };
        var shot = kit.BulletTemplate("Bolt", ProjectLayers.PlayerMunition, 1f, speed: 0.001f, poolLimit: 1);
        shot.SceneObject.AddComponent<ModificationMunition>(m => m.munitionType = MunitionType.Player);
        kit.Load(kit.ShipTemplate(shot, shield: shipShield), (drone.SceneObject, drones));
        // Parks the ship far below the origin, so that drones and bullets placed around the
        // emitter do not touch it.
        kit.Level!.PlayerComp!.Transform.Position = new Vector3(0f, -30f, 0f);
    }

    /// <summary>
    /// Needs a loaded level, since the ship is passed to SetListener. The configure callback runs
    /// after the defaults are assigned, so a test can override any of them. The three white houses
    /// give the game over test something to see turning red.
    /// </summary>
    private HalfCircleGenerator Emitter(TypeShoot type, Action<HalfCircleGenerator>? configure = null)
    {
        var city = Create("City");
        for (var i = 0; i < 3; i++)
        {
            var house = Create("House" + i);
            house.Transform.SetParent(city.Transform, false);
            house.AddComponent<SpriteRenderer>(r => r.color = Color.White);
        }

        var bolt = Template("Bolt FX");
        var emitter = Create<HalfCircleGenerator>("Atmosphere", g =>
        {
            g.city = city.Transform;
            g.electric = bolt;
            g.electric2 = BeamTemplate();
            g.typeShoot = type;
            configure?.Invoke(g);
        });
        emitter.Struck += _ => strikes++;
        emitter.SetListener(kit.Level!.PlayerComp);
        return emitter;
    }

    private Enemy Drone(Vector3 at) => kit.Spawn<Enemy>("Drone", at);

    /// <summary>
    /// The position is written after Spawn, so it replaces whatever place the pool gave the bullet.
    /// </summary>
    private SceneObject Orb(Vector3 at)
    {
        var orb = kit.EnemyMunitionPool!.Spawn("Orb")!;
        orb.Transform.Position = at;
        return orb;
    }

    /// <summary>
    /// Each row holds start, amount and expected range. 2 - 1 and 0.5 + 0.5 come out at 1 and
    /// become 2, while 3 - 1.5 = 1.5 is kept. The 1.0001 row reaches 1 only within float rounding,
    /// so it guards against an exact comparison.
    /// </summary>
    public static IEnumerable<object[]> RadiusCases => new[]
    {
        new object[] { 2f, -1f, 2f },
        new object[] { 2f, 0.5f, 2.5f },
        new object[] { 0.5f, 0.5f, 2f },
        new object[] { 1.0001f, -0.0001f, 2f },
        new object[] { 3f, -1.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(RadiusCases))]
    public void The_range_grows_by_the_card_and_a_range_that_comes_out_at_one_becomes_two(float start, float amount, float expected)
    {
        Load();
        var emitter = Emitter(TypeShoot.staticElectric, g => g.targetRadius = start);

        emitter.IncreaseRadiusBy(amount);

        Assert.Equal(expected, emitter.targetRadius, 4);
    }

    /// <summary>
    /// With steps of 0.1 from 0.5, four cards leave 0.1 and six would give -0.1, so the floor
    /// applies. The last row would land exactly on zero, which must not be reached either. Damage
    /// has no floor or cap here: six cards give 5 + 2 * 6 = 17.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 1, 0.4f)]
    [InlineData(0.5f, 0.1f, 4, 0.1f)]
    [InlineData(0.5f, 0.1f, 6, HalfCircleGenerator.MinRateDamage)]
    [InlineData(0.5f, 0.5f, 1, HalfCircleGenerator.MinRateDamage)]
    public void The_rate_shortens_by_each_card_down_to_its_floor_and_the_damage_adds_up(float start, float amount, int cards, float expected)
    {
        Load();
        var emitter = Emitter(TypeShoot.staticElectric, g => g.rateDamage = start);

        for (var i = 0; i < cards; i++)
        {
            emitter.DecreaseRate(amount);
            emitter.IncreaseDamageBy(2f);
        }

        Assert.Equal(expected, emitter.rateDamage, 4);
        Assert.True(emitter.rateDamage > 0f);
        Assert.Equal(5f + 2f * cards, emitter.damage, 4);
    }

    [Fact]
    public void The_atmosphere_eases_toward_its_range_and_is_drawn_as_a_half_circle()
    {
        Load();
        var line = Create<LineRenderer>("Line");
        var emitter = Emitter(TypeShoot.staticElectric, g => g.lineRenderer = line);
        // One frame runs at the starting range of 2, so the growth to 3 is seen from its
        // beginning.
        Step();
        emitter.IncreaseRadiusBy(1f);

        StepSeconds(0.5);
        // Half a second after the card the radius is about halfway, 2.5; a radius that jumped
        // straight to its target would fail here.
        Assert.InRange(emitter.CurrentRadius, 2.45f, 2.55f);
        StepSeconds(1);
        Assert.Equal(3f, emitter.CurrentRadius, 4);
        // 51 points make 50 segments over 180 degrees, 3.6 degrees each. Point 0 is therefore at
        // the right end, point 25 at the top and point 50 at the left end.
        Assert.Equal(51, line.positionCount);
        Vectors.Near(new Vector3(3f, 0f, 0f), line.GetPosition(0));
        Vectors.Near(new Vector3(0f, 3f, 0f), line.GetPosition(25), 1e-3f);
        Vectors.Near(new Vector3(-3f, 0f, 0f), line.GetPosition(50), 1e-3f);
    }

    /// <summary>
    /// The distances from the origin are 6 for far, about 1.41 for near and about 0.54 for the orb.
    /// The far drone lies outside the range of 2 but is still listed in enemies, so the list is not
    /// filtered by range.
    /// </summary>
    [Fact]
    public void The_nearest_active_target_is_chosen_kept_when_everything_is_gone_and_bullets_count_too()
    {
        Load();
        var emitter = Emitter(TypeShoot.staticElectric);
        var far = Drone(new Vector3(0f, 6f, 0f));
        var near = Drone(new Vector3(1f, 1f, 0f));
        Step();
        Assert.Same(near.Transform, emitter.nearestEnemy);

        var orb = Orb(new Vector3(0.5f, 0.2f, 0f));
        // The test allows a quarter of a second for the new target to be picked up, and does not
        // expect it on the next frame.
        StepSeconds(0.25);
        Assert.Same(orb.Transform, emitter.nearestEnemy);
        Assert.Contains(far.Transform, emitter.enemies);

        near.Despawn();
        orb.GetComponent<Munition>()!.Despawn();
        far.Despawn();
        StepSeconds(0.25);
        // With no candidate left the last target stays in nearestEnemy although it is back in its
        // pool. Code that uses the field must check that the target is still active.
        Assert.Same(orb.Transform, emitter.nearestEnemy);
        Assert.Empty(emitter.enemies);
    }

    [Fact]
    public void The_beam_strikes_an_enemy_in_range_every_rate_and_is_hidden_out_of_range()
    {
        Load();
        var emitter = Emitter(TypeShoot.staticElectric, g =>
        {
            g.damage = 5f;
            g.rateDamage = 0.5f;
        });
        var enemy = Drone(new Vector3(1.5f, 0f, 0f));
        Step();

        StepSeconds(0.4);
        // The first strike waits for a full rate of 0.5 seconds, so nothing is lost after 0.4.
        Assert.Equal(20f, enemy.CurrentVitals.Health);
        StepSeconds(0.7);
        // About 1.1 seconds have passed, so strikes fell at roughly 0.5 and 1.0: 20 - 2 * 5 = 10.
        Assert.Equal(10f, enemy.CurrentVitals.Health);
        var beam = emitter.CurrentBeam!;
        Assert.True(beam.SceneObject.ActiveSelf);
        // The beam is cut to the distance of its target, not to the full range of 2.
        Assert.Equal(1.5f, beam.maxLength, 3);
        Vectors.Near(new Vector2(1f, 0f), beam.Direction, 1e-3f);

        // 2.5 is beyond the range of 2, so the beam must go on the very next frame and the strike
        // count stays at two.
        enemy.Transform.Position = new Vector3(2.5f, 0f, 0f);
        Step();
        Assert.False(beam.SceneObject.ActiveSelf);
        Assert.Equal(2, strikes);
    }

    [Fact]
    public void A_beam_shoots_an_enemy_bullet_down_and_a_target_that_left_play_hides_the_beam()
    {
        Load();
        var emitter = Emitter(TypeShoot.staticElectric, g => g.rateDamage = 0.2f);
        var orb = Orb(new Vector3(1f, 0f, 0f));
        Step();

        StepSeconds(0.3);
        Assert.False(orb.ActiveSelf);
        // The bullet has to be back in its pool, not merely inactive, or it could not be spawned
        // again.
        Assert.True(kit.EnemyMunitionPool!.IsIdle(orb));
        Assert.False(emitter.CurrentBeam!.SceneObject.ActiveSelf);

        var enemy = Drone(new Vector3(0f, 1f, 0f));
        StepSeconds(0.25);
        Assert.True(emitter.CurrentBeam.SceneObject.ActiveSelf);
        // The drone has taken one strike at most and is still alive, so it is the despawn that
        // hides the beam.
        enemy.Despawn();
        Step();
        Assert.False(emitter.CurrentBeam.SceneObject.ActiveSelf);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A bolt launches on the first frame with a target in range, but damage comes only when it
    /// lands, within 0.55 seconds here. The target is checked again on landing: the second bolt
    /// loses its drone in flight, ends without a strike, and no further bolt is launched.
    /// </summary>
    [Fact]
    public void A_bolt_flies_to_an_enemy_in_range_and_strikes_only_if_the_target_is_still_an_enemy_in_play()
    {
        Load();
        var emitter = Emitter(TypeShoot.projectileElectric, g => g.rateDamage = 0.5f);
        var enemy = Drone(new Vector3(0f, 1.5f, 0f));
        Step();
        Assert.True(emitter.IsBoltInFlight);

        StepSeconds(0.55);
        Assert.Equal(15f, enemy.CurrentVitals.Health);

        Step();
        Assert.True(emitter.IsBoltInFlight);
        enemy.Despawn();
        StepSeconds(0.6);
        Assert.False(emitter.IsBoltInFlight);
        Assert.Equal(1, strikes);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The orb is 1 unit away, well inside the range, so its kind alone keeps the bolt from
    /// launching. The beam does shoot at bullets.
    /// </summary>
    [Fact]
    public void A_bolt_ignores_bullets()
    {
        Load();
        var emitter = Emitter(TypeShoot.projectileElectric);
        Orb(new Vector3(0f, 1f, 0f));

        StepSeconds(1);

        Assert.False(emitter.IsBoltInFlight);
        Assert.Equal(0, strikes);
    }

    /// <summary>
    /// The two distances lie just either side of ShieldCardRadius. The drone's collision damage of
    /// 15 comes off the shield, 40 - 15 = 25, and health stays at 100.
    /// </summary>
    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    public void With_shield_points_an_enemy_inside_the_shield_circle_dies_and_the_ship_takes_its_collision_damage(float distance, bool killed)
    {
        // Goes with the distance line that is looked up in the log at the end of the test.
        Runtime.DeveloperMode = true;
        Load(shipShield: 40f);
        var emitter = Emitter(TypeShoot.projectileElectric, g => g.targetRadiusShield = HalfCircleGenerator.ShieldCardRadius);
        var enemy = Drone(new Vector3(distance, 0f, 0f));
        var ship = kit.Level!.PlayerComp!;
        // Both invincibility settings are cleared so that the collision damage can reach the
        // shield.
        ship.invincibilityTimeAfterSpawn = 0f;
        ship.IsInvincibleTrigger1 = false;

        // One frame is too short for a bolt to land, so a drone gone after it was removed by the
        // shield circle.
        Step();

        Assert.Equal(!killed, enemy.SceneObject.ActiveSelf);
        Assert.Equal(killed ? 25f : 40f, ship.CurrentVitals.Shield);
        Assert.Equal(100f, ship.CurrentVitals.Health);
        Assert.Contains(Lines, l => l.StartsWith("Jaraknya adalah : ", StringComparison.Ordinal));
        Assert.NotNull(emitter);
    }

    [Fact]
    public void An_enemy_bullet_inside_the_shield_circle_is_no_enemy_and_costs_the_ship_nothing()
    {
        Load(shipShield: 40f);
        Emitter(TypeShoot.projectileElectric, g => g.targetRadiusShield = HalfCircleGenerator.ShieldCardRadius);
        var orb = Orb(new Vector3(0.5f, 0f, 0f));
        var ship = kit.Level!.PlayerComp!;

        StepSeconds(0.5);

        Assert.True(orb.ActiveSelf);
        Assert.Equal(40f, ship.CurrentVitals.Shield);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The circle collapses within one frame instead of easing down. At radius 0 the points of the
    /// line fall together on the centre, and point 10 is taken as a sample.
    /// </summary>
    [Fact]
    public void When_the_shield_is_empty_the_circle_goes_to_zero_and_its_label_hides()
    {
        Load(shipShield: 0f);
        var label = Create<Text>("ShieldText");
        var shieldLine = Create<LineRenderer>("ShieldLine");
        var emitter = Emitter(TypeShoot.staticElectric, g =>
        {
            g.targetRadiusShield = 1.5f;
            g.shieldText = label;
            g.lineRendererShield = shieldLine;
        });

        Step();

        Assert.Equal(0f, emitter.targetRadiusShield);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, shieldLine.GetPosition(10));
    }

    /// <summary>
    /// Losing a life must leave the emitter running; the game over event alone stops it. Four
    /// seconds give the colour time to reach full red, and child 2 is the last house, so the tint
    /// must get past the first one. The drone is spawned afterwards, at distance 1, to show that
    /// nothing strikes any more.
    /// </summary>
    [Fact]
    public void Only_game_over_stops_the_emitter_and_turns_the_city_red_not_a_lost_life()
    {
        Load();
        var emitter = Emitter(TypeShoot.staticElectric);
        var ship = kit.Level!.PlayerComp!;
        Step();

        ship.Eliminate();
        Step();
        Assert.False(emitter.IsGameOver);

        kit.Level.RaiseOnGameOver();
        StepSeconds(4);
        Assert.True(emitter.IsGameOver);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), emitter.CityColor);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), emitter.city!.GetChild(2).SceneObject.GetComponent<SpriteRenderer>()!.color);
        var enemy = Drone(new Vector3(1f, 0f, 0f));
        StepSeconds(1);
        Assert.Equal(20f, enemy.CurrentVitals.Health);
    }

    /// <summary>
    /// ActivateNext receives only the runtime, so the parent must carry the name it searches for.
    /// Towers stand at x = -3, 0 and 3. Each is switched off before its component is added, so that
    /// it does not begin to work before its card is played.
    /// </summary>
    private SceneObject Towers(int count)
    {
        var parent = Create(WatchTower.ParentName);
        for (var i = 0; i < count; i++)
        {
            var tower = Create("Tower" + i, position: new Vector3(-3f + 3f * i, 0f, 0f));
            tower.Transform.SetParent(parent.Transform, true);
            tower.SetActive(false);
            tower.AddComponent<WatchTower>(w =>
            {
                w.electric2 = BeamTemplate();
                w.damage = 4f;
            });
        }

        return parent;
    }

    [Fact]
    public void Towers_switch_on_in_child_order_and_a_card_with_no_free_tower_does_nothing()
    {
        Load();
        var parent = Towers(3);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var activated = WatchTower.ActivateNext(Runtime);
            // Records the return value with one digit per tower in child order, so "True:110"
            // means the second card switched on the second tower.
            seen.Add(activated + ":" + string.Join("", parent.Transform.Children.Select(c => c.SceneObject.ActiveSelf ? "1" : "0")));
        }

        Assert.Equal(["True:100", "True:110", "True:111", "False:111"], seen);
    }

    [Fact]
    public void A_tower_strikes_on_its_first_frame_on_target_and_ignores_game_over()
    {
        Load();
        var parent = Towers(1);
        var enemy = Drone(new Vector3(-2f, 0f, 0f));
        Step();
        // The drone is 1 unit from the tower, so only the tower being switched off explains its
        // full health.
        Assert.Equal(20f, enemy.CurrentVitals.Health);

        WatchTower.ActivateNext(Runtime);
        Step();
        // Unlike the emitter's beam, a tower does not wait a full rate first: 20 - 4 = 16 after
        // one frame.
        Assert.Equal(16f, enemy.CurrentVitals.Health);

        kit.Level!.RaiseOnGameOver();
        StepSeconds(0.55);
        Assert.Equal(12f, enemy.CurrentVitals.Health);
        Assert.NotNull(parent);
    }

    /// <summary>
    /// Each row names the case, then gives type and strength of a and b and whether each still
    /// flies. In mixed rows a is the player's bullet, even where the label names the enemy first.
    /// Each clash costs both sides 1: player 2 against enemy 3 leaves 1 and 2, so both fly on,
    /// while 1 against 1 removes both.
    /// </summary>
    public static IEnumerable<object[]> ClashCases => new[]
    {
        new object[] { "player 2 vs enemy 1", MunitionType.Player, 2, MunitionType.Enemy, 1, true, false },
        new object[] { "both 1", MunitionType.Player, 1, MunitionType.Enemy, 1, false, false },
        new object[] { "enemy 3 vs player 2", MunitionType.Player, 2, MunitionType.Enemy, 3, true, true },
        new object[] { "enemy 2 vs player 1", MunitionType.Player, 1, MunitionType.Enemy, 2, false, true },
        new object[] { "same side", MunitionType.Player, 1, MunitionType.Player, 1, true, true },
    };

    [Theory]
    [MemberData(nameof(ClashCases))]
    public void A_clash_wears_both_bullets_down_once_and_returns_the_spent_ones_to_their_pools(
        string because, MunitionType aType, int aStrength, MunitionType bType, int bStrength, bool aFlies, bool bFlies)
    {
        Load();
        var clashes = 0;
        // Clashed is raised through the type and not through one bullet, so the handler must come
        // off again in the finally block; otherwise it would go on counting after this test.
        ModificationMunition.Clashed += OnClash;
        try
        {
            var a = Clashing("A", aType, aStrength, new Vector3(0f, 5f, 0f));
            var b = Clashing("B", bType, bStrength, new Vector3(5f, 5f, 0f));
            Step();

            // The bullets begin 5 units apart and are then laid over each other. They stay
            // overlapped for several frames, yet the pair may clash only once.
            b.Transform.Position = a.Transform.Position;
            Step(3);

            Assert.True(aFlies == a.SceneObject.ActiveSelf, because);
            Assert.True(bFlies == b.SceneObject.ActiveSelf, because);
            Assert.Equal(aType == bType ? 0 : 1, clashes);
            if (aType != bType)
            {
                Assert.Equal((aStrength - 1, bStrength - 1), (a.MunitionStrength, b.MunitionStrength));
            }

            // This log text would show that a spent bullet was handed back to its pool twice.
            Assert.DoesNotContain(Lines, l => l.Contains("already idle", StringComparison.Ordinal));
        }
        finally
        {
            ModificationMunition.Clashed -= OnClash;
        }

        void OnClash(ModificationMunition x, ModificationMunition y) => clashes++;
    }

    /// <summary>
    /// Picks the pool and template by side. Strength is written to the spawned bullet, so the
    /// template is left unchanged.
    /// </summary>
    private ModificationMunition Clashing(string name, MunitionType type, int strength, Vector3 at)
    {
        var pooledName = type == MunitionType.Player ? "Bolt" : "Orb";
        var go = type == MunitionType.Player ? kit.PlayerMunitionPool!.Spawn(pooledName)! : kit.EnemyMunitionPool!.Spawn(pooledName)!;
        go.Transform.Position = at;
        var m = go.GetComponent<ModificationMunition>()!;
        m.MunitionStrength = strength;
        return m;
    }

    [Fact]
    public void A_bullet_comes_back_from_its_pool_with_its_authored_strength()
    {
        Load();
        var bolt = Clashing("A", MunitionType.Player, 2, new Vector3(0f, 5f, 0f));
        // One direct hit takes the bullet out of play even at strength 2, unlike a clash, which
        // only wears it down by 1.
        bolt.TakeHit();
        Assert.False(bolt.SceneObject.ActiveSelf);

        var again = kit.PlayerMunitionPool!.Spawn("Bolt")!.GetComponent<ModificationMunition>()!;

        // It is the same object, so any strength left over from its first use would show up here.
        Assert.Same(bolt, again);
        Assert.Equal(2, again.MunitionStrength);
    }
}
