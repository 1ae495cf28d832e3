/*
 * Drives a phased boss through its life in a small combat scene and checks which parts are open,
 * when the boss leaves and what it pays. BossTemplate builds a root with one child enemy per part
 * name, Load passes it through CombatKit's pools and spawns it, and Part finds a live part by
 * name. Most tests then deal lethal hits to chosen parts and read the phase index, the parts'
 * state, the score and the pool. Settings have to go on the template before Load, because the
 * tests act on the spawned boss and not on the template.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Agents;

public class BossTests : GameplayFixture
{
    private readonly CombatKit kit;

    public BossTests()
    {
        kit = new CombatKit(this);
    }

    /// <summary>A boss template whose phases hold the named parts; each part is a child sub-phase enemy.</summary>
    private Boss BossTemplate(bool allPhases, params (string[] Parts, bool Active, bool Damageable, bool Shooting)[] phases)
    {
        // This name is also the pool key: Load spawns by it, and the first-to-last-phase test
        // looks up the returned boss under it.
        var root = Template("Mothership", ProjectLayers.Enemies);
        var parts = new Dictionary<string, BossSubPhase>();
        foreach (var phase in phases)
        {
            // Part names must be unique across all phases. A repeated name would overwrite the
            // earlier entry in the dictionary, and both phases would then hold the later part.
            foreach (var name in phase.Parts)
            {
                var part = SceneObject.CreateTemplate(name, Runtime);
                part.Layer = ProjectLayers.Enemies;
                part.Transform.SetParent(root.Transform, false);
                parts[name] = part.AddComponent<BossSubPhase>(s =>
                {
                    // With 10 health and no shield set, TakeHit(10f) destroys an unscaled part in
                    // one blow, and each destroyed part is worth 5 points.
                    s.health = 10f;
                    s.score = 5;
                });
                var wreck = SceneObject.CreateTemplate(name + " wreck", Runtime);
                // The wreck hangs on the root and not on its part, so it can be shown while the
                // part itself is inactive.
                wreck.Transform.SetParent(root.Transform, false);
                parts[name].destroyedVersion = wreck;
            }
        }

        var boss = root.AddComponent<Boss>(b =>
        {
            b.DestroyOnlyWhenAllPhasesDestroyed = allPhases;
            // The parts must exist before this runs, since the phases pick them out of the
            // dictionary by name.
            b.bossPhases = phases.Select(p => new BossPhase
            {
                BossSubPhases = p.Parts.Select(n => (BossSubPhase?)parts[n]).ToArray(),
                IsGameObjectActiveFromStart = p.Active,
                CanBeDamagedFromStart = p.Damageable,
                IsShootingFromStart = p.Shooting,
            }).ToArray();
        });
        // The back reference is set last because the boss component does not exist while the parts
        // are being made. A part without it reports an error and survives a lethal hit, as the
        // last test shows.
        foreach (var part in parts.Values)
        {
            part.boss = boss;
        }

        return boss;
    }

    private Boss Load(Boss template)
    {
        // One boss is indexed, and the ship is there so that the scene has a level to keep the
        // score. Its bullets are not fired; the tests hit the parts directly.
        kit.Load(kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f)), (template.SceneObject, 1));
        var go = kit.EnemyPool!.Spawn("Mothership")!;
        // With the boss at the origin, a part's own X and Y give its distance from the boss.
        go.Transform.Position = Vector3.Zero;
        return go.GetComponent<Boss>()!;
    }

    /// <summary>
    /// Searches the phases of the boss passed in, so a spawned boss yields its own parts. An
    /// unknown name throws in First.
    /// </summary>
    private static BossSubPhase Part(Boss boss, string name) =>
        boss.BossPhases.SelectMany(p => p.BossSubPhases).First(s => s!.Name == name)!;

    [Fact]
    public void Authoring_makes_the_first_phase_fully_open_and_damageable_or_shooting_phases_active()
    {
        // A has no flag set yet ends with all three, because it is in the first phase. B is marked
        // damageable alone, which is enough to make it active, while C has no flag and stays
        // inactive.
        var boss = BossTemplate(false, (new[] { "A" }, false, false, false), (new[] { "B" }, false, true, false), (new[] { "C" }, false, false, false));

        Assert.True(boss.BossPhases[0] is { IsGameObjectActiveFromStart: true, CanBeDamagedFromStart: true, IsShootingFromStart: true });
        Assert.True(boss.BossPhases[1].IsGameObjectActiveFromStart);
        Assert.False(boss.BossPhases[2].IsGameObjectActiveFromStart);
    }

    [Fact]
    public void A_boss_opens_its_second_phase_when_the_first_falls_and_leaves_when_the_last_falls()
    {
        var boss = Load(BossTemplate(false, (new[] { "A", "B" }, true, true, true), (new[] { "C" }, false, false, false)));
        var (a, b, c) = (Part(boss, "A"), Part(boss, "B"), Part(boss, "C"));
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf && a.CanShoot);
        Assert.False(c.SceneObject.ActiveSelf);
        // A closed part is inactive and also held invincible through this trigger, which opening
        // the phase has to release.
        Assert.True(c.IsInvincibleTrigger2);

        // The first phase has two parts, so losing A shows its wreck but leaves the index at 0
        // until B falls too.
        a.TakeHit(10f);
        Assert.Equal(0, boss.CurrentPhaseIndex);
        Assert.True(a.DestroyedVersion!.ActiveSelf);
        Assert.False(a.SceneObject.ActiveSelf);

        b.TakeHit(10f);
        Assert.Equal(1, boss.CurrentPhaseIndex);
        // C was authored with every flag false, so being active, vulnerable and able to shoot all
        // comes from the phase opening.
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.False(c.IsInvincible);
        Assert.True(c.CanShoot);
        Assert.True(boss.SceneObject.ActiveSelf);

        c.TakeHit(10f);
        Assert.False(boss.SceneObject.ActiveSelf);
        Assert.Equal(0, kit.EnemyPool!.NumberOfActiveEnemies);
        // Three parts at 5 points each make 15; the boss itself adds nothing.
        Assert.Equal(15, kit.Level!.CurrentScore);
        Assert.Contains(boss.SceneObject, kit.EnemyPool.GoQueueByName["Mothership"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_phase_with_forced_gravity_bursts_its_parts_out_from_the_boss_when_it_opens(bool forceGravity)
    {
        var template = BossTemplate(false, (new[] { "A" }, true, true, true), (new[] { "C", "D" }, false, false, false));
        template.bossPhases[1].IsForceGravity = forceGravity;
        foreach (var part in template.bossPhases[1].BossSubPhases)
        {
            // The bodies start as kinematic so that a change to dynamic can be put down to the
            // forced gravity.
            part!.SceneObject.AddComponent<Rigidbody2D>(r => r.bodyType = RigidbodyType2D.Kinematic);
            part.SceneObject.AddComponent<TakeParentPos>(t => t.radius = 3f);
        }

        var boss = Load(template);
        // A is the whole first phase, so this hit opens the second. No step runs before the
        // checks, so the burst must happen within the hit itself.
        Part(boss, "A").TakeHit(10f);

        foreach (var name in new[] { "C", "D" })
        {
            var part = Part(boss, name);
            var distance = new Vector2(part.Transform.Position.X, part.Transform.Position.Y).Length();
            // With forced gravity the parts end up 3 units out, the radius given above; without it
            // they stay on the boss at distance 0.
            Assert.Equal(forceGravity ? 3f : 0f, distance, 3);
            Assert.Equal(forceGravity ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic, part.GetComponent<Rigidbody2D>()!.bodyType);
        }
    }

    [Fact]
    public void A_part_that_opens_in_a_later_phase_is_scaled_by_the_map_and_difficulty_like_the_first_ones()
    {
        Runtime.Resources.Register(Shardfall.Game.MapSO.PathPrefix + "0", new Shardfall.Game.MapSO { id = "Map0", scalingHP = 2f });
        Create<Shardfall.Game.DATA>("DATA").playerData.difficulty = 5;
        var boss = Load(BossTemplate(false, (new[] { "A" }, true, true, true), (new[] { "C" }, false, false, false)));
        // Scaling is applied once to the whole boss while C is still inactive, so C must keep or
        // receive it when its phase opens. Map and difficulty together turn the authored 10 health
        // into 30.
        WaveDataTools.SetupHealthEnemy(boss.SceneObject, false);
        var (a, c) = (Part(boss, "A"), Part(boss, "C"));
        Assert.Equal(30f, a.CurrentVitals.MaxHealth);

        a.TakeHit(30f);

        Assert.Equal(1, boss.CurrentPhaseIndex);
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.Equal((30f, 30f), (c.CurrentVitals.MaxHealth, c.CurrentVitals.Health));
        // A hit of 20 would destroy an unscaled part with 10 health and end the boss. At 30 health
        // C survives with 10.
        c.TakeHit(20f);
        Assert.True(boss.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Phases_already_destroyed_are_skipped_when_the_current_one_falls()
    {
        var boss = Load(BossTemplate(false, (new[] { "A" }, true, true, true), (new[] { "B" }, true, true, false), (new[] { "C" }, false, false, false)));
        var (a, b, c) = (Part(boss, "A"), Part(boss, "B"), Part(boss, "C"));
        Assert.False(b.CanShoot);

        // B belongs to the second phase but can be damaged from the start. Destroying it early
        // must not move the index, because the first phase still stands.
        b.TakeHit(10f);
        Assert.Equal(0, boss.CurrentPhaseIndex);
        a.TakeHit(10f);

        // The index goes from 0 straight to 2, since phase 1 has no part left to fight.
        Assert.Equal(2, boss.CurrentPhaseIndex);
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.False(c.IsInvincible);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Destroying_the_last_phase_first_ends_the_boss_unless_every_phase_must_fall(bool allPhases, bool stillThere)
    {
        var boss = Load(BossTemplate(allPhases, (new[] { "A" }, true, true, true), (new[] { "B" }, true, true, true)));

        // B is the last phase, and A in the first is still alive. Without the flag this ends the
        // boss; with it the boss stays until A falls as well.
        Part(boss, "B").TakeHit(10f);

        Assert.Equal(stillThere, boss.SceneObject.ActiveSelf);
        if (stillThere)
        {
            Part(boss, "A").TakeHit(10f);
            Assert.False(boss.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_respawned_boss_starts_again_from_its_first_phase()
    {
        var boss = Load(BossTemplate(false, (new[] { "A" }, true, true, true), (new[] { "B" }, false, false, false)));
        Part(boss, "A").TakeHit(10f);
        // Ends the boss while B still stands, so the respawn has a half-finished fight to reset:
        // index 1, A destroyed and its wreck showing.
        boss.EliminateRegardless();
        Assert.False(boss.SceneObject.ActiveSelf);

        // The pool was given a single boss, so the old reference is read again for the respawned
        // one.
        kit.EnemyPool!.Spawn("Mothership");

        Assert.Equal(0, boss.CurrentPhaseIndex);
        Assert.True(Part(boss, "A").SceneObject.ActiveSelf);
        Assert.False(Part(boss, "A").DestroyedVersion!.ActiveSelf);
        Assert.False(Part(boss, "B").SceneObject.ActiveSelf);
        Assert.All(boss.BossPhases, p => Assert.Equal(0, p.NumberOfEliminatedSubPhases));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_part_leaving_the_despawning_field_takes_the_boss_along_only_when_set_to_and_pays_nothing(bool despawnsBoss, bool bossStays)
    {
        // A shares its phase with B, so losing A does not complete the phase. If the boss goes, it
        // is because of the flag.
        var template = BossTemplate(false, (new[] { "A", "B" }, true, true, true), (new[] { "C" }, false, false, false));
        foreach (var part in template.BossPhases[0].BossSubPhases)
        {
            part!.isDespawningBossOnExit = despawnsBoss;
        }

        // A alone gets a collider, so the field cannot touch B.
        template.BossPhases[0].BossSubPhases[0]!.SceneObject.AddComponent<CircleCollider2D>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.1f;
        });
        var boss = Load(template);
        var a = Part(boss, "A");
        var field = Create("Field", ProjectLayers.DespawningField, a.Transform.Position).AddComponent<BoxCollider2D>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector2(0.2f, 0.2f);
        });
        // The overlap has to be registered first; without it there would be no exit to report.
        Step();

        // The field moves off the part: the next physics step reports the exit to the parts it touched.
        field.Transform.Position = new Vector3(1000f, 0f, 0f);
        Step();

        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(bossStays, boss.SceneObject.ActiveSelf);
        Assert.True(a.DestroyedVersion!.ActiveSelf);
        // Leaving the field counts towards the phase and shows the wreck like a kill, but the
        // score stays at 0.
        Assert.Equal(1, boss.BossPhases[0].NumberOfEliminatedSubPhases);
        Assert.Equal(0, kit.Level!.CurrentScore);
        Assert.Equal(bossStays ? 1 : 0, kit.EnemyPool!.NumberOfActiveEnemies);
    }

    [Fact]
    public void A_boss_without_phases_says_so_and_does_nothing()
    {
        var boss = Create<Boss>("Empty");

        Assert.True(Logged("Boss: Boss named: Empty does contain any phases! Please do assign phases and sub phases to it."));
        // Having no phases must not count as having all phases destroyed, so the boss stays
        // active.
        boss.EliminateIfConditionsAreMet();
        Assert.True(boss.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_part_without_its_boss_reference_is_reported_and_stays()
    {
        var part = Create<BossSubPhase>("Loose", s => s.health = 1f);

        // The hit of 5 exceeds the part's 1 health, so the missing boss reference is what keeps it
        // active.
        part.TakeHit(5f);

        Assert.True(part.SceneObject.ActiveSelf);
        Assert.True(Logged("BossSubPhase: boss sub phase named: Loose is missing its boss reference. did you forget to assign a boss to it."));
    }
}
