/*
 * Tests the spawner that sends pooled scenery objects across the play field, from authoring checks
 * to their return to the pool. A scene is loaded with a level, a play field, a slightly larger
 * despawning field and a clone of an authored spawner, then one frame is run. Tests step time and
 * count the active clones under the spawner's pool hierarchy. Expected numbers follow from the
 * field, x from -5 to 5 and y from -10 to 10, and from the layer defaults set in one helper. A
 * layer's SpawnCount is one less than the number of objects it spawns.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Movers;

namespace Shardfall.Gameplay.Tests.Corvane.Background;

public sealed class BackgroundObjectsTests : GameplayFixture
{
    /// <summary>
    /// The trigger collider gives the rock a physical extent of radius 0.3, which the despawning
    /// field can detect when the rock leaves.
    /// </summary>
    private SceneObject Rock(string name)
    {
        var t = Template(name);
        t.AddComponent<CircleCollider2D>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.3f;
        });
        return t;
    }

    private BackgroundObjectsSpawner Load(params BackgroundObjectsLayer[] layers) => Load(null, layers);

    /// <summary>
    /// Returns the spawner after its first frame, so a layer without a first delay may already have
    /// spawned. The optional callback runs after the clone exists but before that frame, which lets
    /// a test change the spawner ahead of its start.
    /// </summary>
    private BackgroundObjectsSpawner Load(Action<BackgroundObjectsSpawner>? whileBuilding, params BackgroundObjectsLayer[] layers)
    {
        SetProjectLayerMatrix();
        BackgroundObjectsSpawner? spawner = null;

        // Authored like content: a template whose clone runs the authoring-time checks.
        var authored = Template<BackgroundObjectsSpawner>("Background Objects", s => s.RandomObjectsLayers = layers);
        LoadScene("Sky", (r, _) =>
        {
            var level = r.CreateObject("Level").AddComponent<Level>();
            r.CreateObject("PlayField").AddComponent<PlayField>(p =>
            {
                p.fieldSource = FieldSource.Input;
                p.inputField = new Rect(-5f, -10f, 10f, 20f);
            });
            r.CreateObject("Despawning").AddComponent<DespawningField>(p =>
            {
                // With the offset of 2 this field reaches past the spawn line, which lies 1
                // outside the play field, so new objects start inside it.
                p.fieldSource = FieldSource.Input;
                p.inputField = new Rect(-5f, -10f, 10f, 20f);
                p.offset = 2f;
            });
            spawner = r.Clone(authored.SceneObject).GetComponent<BackgroundObjectsSpawner>();
            whileBuilding?.Invoke(spawner!);
        });
        Step();
        return spawner!;
    }

    /// <summary>
    /// Defaults put an object at the middle of the top edge, one unit outside, moving at 2 units
    /// per second. The configure callback runs last, so it can override any of them.
    /// </summary>
    private static BackgroundObjectsLayer Layer(Action<BackgroundObjectsLayer> configure, params SceneObject[] prefabs)
    {
        var layer = new BackgroundObjectsLayer
        {
            Prefabs = prefabs,
            PoolLimit = 2,
            WaitTimeBetweenSpawns = 0.5f,
            Speed = 2f,
            spawnSide = RectSideRandom.Top,
            spawnSideOffset = 1f,
            spawnPosition = 0.5f,
        };
        configure(layer);
        return layer;
    }

    /// <summary>
    /// The pool has two levels, a header per layer and the clones below it. Inactive clones are
    /// waiting or serve as masters, so only active ones count as spawned.
    /// </summary>
    private List<SceneObject> Active(BackgroundObjectsSpawner spawner) =>
        spawner.PoolHierarchy!.Children.SelectMany(h => h.Children).Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToList();

    [Fact]
    public void The_pool_is_built_on_creation_with_a_mover_rotator_on_every_clone_the_master_included()
    {
        var spawner = Load(Layer(_ => { }, Rock("Rock"), Rock("Wreck")));

        Assert.Equal(BackgroundObjectsSpawner.HeaderName, spawner.PoolHierarchy!.SceneObject.Name);
        var header = Assert.Single(spawner.PoolHierarchy.Children);
        Assert.Equal("Layer00", header.SceneObject.Name);
        Assert.Equal(["Layer00Rock", "Layer00Wreck"], spawner.GoQueueByName.Keys.Order());
        Assert.All(header.Children, c =>
        {
            Assert.Equal(ProjectLayers.BackgroundObjects, c.SceneObject.Layer);
            Assert.NotNull(c.SceneObject.GetComponent<MoverRotator>());
        });
        Assert.NotNull(spawner.GoCloneByName["Layer00Rock"].GetComponent<MoverRotator>());
        // Two templates, each with the two clones of PoolLimit plus one master kept for growing
        // the pool, make six.
        Assert.Equal(6, header.ChildCount);
    }

    [Fact]
    public void A_finite_layer_spawns_its_count_plus_one_in_template_order_after_its_first_delay()
    {
        var spawner = Load(Layer(l =>
        {
            // A count of 3 gives four objects, A, B, C and then A again. They appear from 1 s on,
            // half a second apart, so all are out by 3.9 s, and at 2 units per second the first is
            // still well inside the field.
            l.SpawnCount = 3;
            l.WaitTimeBeforeFirstSpawn = 1f;
            l.PoolLimit = 4;
        }, Rock("A"), Rock("B"), Rock("C")));

        StepSeconds(0.9);
        Assert.Empty(Active(spawner));

        StepSeconds(3);
        var spawned = Active(spawner);
        Assert.Equal(4, spawned.Count);
        Assert.Equal(2, spawned.Count(o => o.Name == "Layer00A"));
        Assert.Equal(1, spawned.Count(o => o.Name == "Layer00C"));
    }

    [Fact]
    public void An_object_appears_outside_its_edge_travels_away_from_it_and_goes_back_to_the_pool_when_it_leaves()
    {
        var spawner = Load(Layer(l =>
        {
            l.SpawnCount = 0;
            l.Speed = 10f;
            l.NewRotation = new Vector3(0f, 0f, 30f);
            l.Scale = new Vector3(2f, 2f, 2f);
            l.ZRotationSpeed = 45f;
        }, Rock("Rock")));

        Step();
        var rock = Assert.Single(Active(spawner));
        // Half of the width from -5 to 5 is x = 0, and the top edge 10 plus the offset 1 is y =
        // 11. The tolerance absorbs the movement of the first frames at 10 units per second.
        Vectors.Near(new Vector2(0f, 11f), rock.Transform.Position.XY(), 0.5f);
        Assert.Equal(new Vector3(2f, 2f, 2f), rock.Transform.LocalScale);
        var mover = rock.GetComponent<MoverRotator>()!;
        Assert.Equal((RectSide.Top, 10f, 45f), (mover.SpawnSide, mover.Speed, mover.ZRotationSpeed));

        // Falling from 11 to below the field's lower limit of -12 takes about 2.3 s at speed 10,
        // so 3 s is enough for the return to the pool.
        StepSeconds(3);
        Assert.False(rock.ActiveSelf);
        Assert.True(spawner.IsIdle(rock));
    }

    [Fact]
    public void A_random_side_is_drawn_per_object_and_each_moves_away_from_its_own_edge_with_separate_random_spins()
    {
        var spawner = Load(Layer(l =>
        {
            l.IsSpawningInfinitely = true;
            l.PoolLimit = 12;
            l.WaitTimeBetweenSpawns = 0.05f;
            l.spawnSide = RectSideRandom.Random;
            l.IsRandomRotationSpeed = true;
            l.MinRandomRotationSpeed = -30f;
            l.MaxRandomRotationSpeed = 30f;
            // So slow that an object drifts at most 0.005 units in the half second, and its
            // position still tells which edge it came from.
            l.Speed = 0.01f;
        }, Rock("Rock")));

        StepSeconds(0.5);
        var movers = Active(spawner).Select(o => o.GetComponent<MoverRotator>()!).ToList();
        // The sides are random, so only more than one distinct side is demanded of the roughly ten
        // objects, not all four.
        Assert.True(movers.Select(m => m.SpawnSide).Distinct().Count() > 1);
        foreach (var m in movers)
        {
            var p = m.Transform.Position;
            var outside = m.SpawnSide switch
            {
                RectSide.Top => p.Y > 10f,
                RectSide.Bottom => p.Y < -10f,
                RectSide.Left => p.X < -5f,
                _ => p.X > 5f,
            };
            Assert.True(outside, $"{m.SpawnSide} at {p}");
            // Three equal speeds would mean that one random draw was used for all the axes.
            Assert.False(m.XRotationSpeed == m.YRotationSpeed && m.YRotationSpeed == m.ZRotationSpeed);
            Assert.InRange(m.XRotationSpeed, -30f, 30f);
        }
    }

    [Fact]
    public void An_infinite_layer_with_no_pause_spawns_one_object_per_frame_and_is_reported_when_authored()
    {
        var spawner = Load(Layer(l =>
        {
            l.IsSpawningInfinitely = true;
            l.WaitTimeBetweenSpawns = 0f;
            l.PoolLimit = 10;
            // Standing still keeps the objects inside the despawning field, so the active count
            // equals the number spawned.
            l.Speed = 0f;
        }, Rock("Dust")));
        Assert.Contains(Lines, l => l.Contains("spawns infinitely with no time between spawns", StringComparison.Ordinal));

        Step(4);

        // One frame ran inside Load and four here, at one object per frame.
        Assert.Equal(5, Active(spawner).Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Authoring_corrects_the_pool_limit_and_the_scales_and_the_same_template_twice_is_reported_once_per_registration()
    {
        var rock = Rock("Rock");
        var layer = Layer(l =>
        {
            // All four values are unusable as authored: no pooled clones and zero sizes. Authoring
            // lifts each of them to 1.
            l.PoolLimit = 0;
            l.Scale = Vector3.Zero;
            l.MinRandomScale = 0f;
            l.MaxRandomScale = 0f;
        }, rock, rock);

        var spawner = Load(layer);

        var corrected = spawner.RandomObjectsLayers[0]!;
        Assert.Equal((1, Vector3.One, 1f, 1f), (corrected.PoolLimit, corrected.Scale, corrected.MinRandomScale, corrected.MaxRandomScale));
        // The two messages differ only in mentioning the names. The duplicate is met in two
        // separate registrations and each reports it, yet both entries share the key Layer00Rock,
        // so a single queue remains.
        Assert.True(Logged("BackgroundObjectsSpawner: You seem to have added the same object in a background objects spawner layer twice, double check your prefabs list and their names in your background objects spawner layers."));
        Assert.True(Logged("BackgroundObjectsSpawner: You seem to have added the same object in a background objects spawner layer twice, double check your prefabs list in your background objects spawner layers."));
        Assert.Single(spawner.GoQueueByName);
    }

    [Fact]
    public void An_empty_queue_grows_from_the_master_clone_and_the_new_clone_moves_too()
    {
        var spawner = Load(Layer(l =>
        {
            // Three objects are due, but the pool starts with one idle clone, so two have to be
            // made from the master while spawning.
            l.PoolLimit = 1;
            l.SpawnCount = 2;
            l.WaitTimeBetweenSpawns = 0.1f;
            l.Speed = 0.5f;
        }, Rock("Rock")));

        StepSeconds(0.5);

        var spawned = Active(spawner);
        Assert.Equal(3, spawned.Count);
        // Objects start at y = 11, so a lower position proves that the clones added later received
        // a working mover as well.
        Assert.All(spawned, o => Assert.True(o.Transform.Position.Y < 11f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Layers_added_to_a_built_spawner_are_named_after_the_others_corrected_pooled_and_spawn(bool afterStart)
    {
        var added = Layer(l =>
        {
            l.PoolLimit = 0;
            l.SpawnCount = 0;
            l.Speed = 0f;
            l.spawnSide = RectSideRandom.Left;
        }, Rock("Wreck"));
        var own = Layer(l =>
        {
            l.SpawnCount = 0;
            l.Speed = 0f;
        }, Rock("Rock"));

        // The false case adds the layer while the scene is being built, the true case after the
        // spawner has run its first frame. Both must end in the same state.
        var spawner = afterStart ? Load(own) : Load(s => s.AddLayers(added), own);
        if (afterStart)
        {
            spawner.AddLayers(added);
        }

        Step(2);

        Assert.Equal(["Layer00", "Layer01"], spawner.PoolHierarchy!.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(["Layer00Rock", "Layer01Wreck"], spawner.GoQueueByName.Keys.Order());
        // The added layer passes the same correction as an authored one, from 0 to 1.
        Assert.Equal(1, spawner.RandomObjectsLayers[1]!.PoolLimit);
        var active = Active(spawner);
        Assert.Equal(1, active.Count(o => o.Name == "Layer00Rock"));
        var wreck = Assert.Single(active, o => o.Name == "Layer01Wreck");
        Assert.Equal(RectSide.Left, wreck.GetComponent<MoverRotator>()!.SpawnSide);
        Assert.Empty(Errors);
        // Adding a layer must not register the existing layers again, which would report their
        // templates as duplicates.
        Assert.DoesNotContain(Lines, l => l.Contains("same object", StringComparison.Ordinal));
    }
}
