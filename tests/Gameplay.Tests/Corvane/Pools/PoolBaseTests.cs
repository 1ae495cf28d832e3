/*
 * Checks the shared pooling logic by driving a minimal concrete pool, then checks the static
 * registry of in-play objects. A pool keeps an inactive master per name in GoCloneByName and a
 * queue of idle clones in GoQueueByName; Spawn takes from the queue, growing it from the master
 * when empty, and Despawn puts the object back under its current name. The header object has to
 * exist before a master is made, and the master before its queue is filled. Failures are observed
 * through the fixture's captured warnings, which are compared with exact text.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Pools;

public sealed class PoolBaseTests : GameplayFixture
{
    /// <summary>
    /// These texts are compared verbatim, spelling and line breaks included, so a changed word in a
    /// pool message breaks the tests. The embedded names Ghost, Spark and Renamed must match the
    /// keys used in the tests below.
    /// </summary>
    private const string SpawnKeyMissing = "PoolBase: The game object: Ghost that you are trying to spawn can't find it's GoQueue dictionary key.";
    private const string NoMaster = "PoolBase: A pool needed to expand and was unable to find the original clone to clone it.";
    private const string CloneKeyMissing = "PoolBase: The game object clone: Ghost that you are trying to duplicate can't find its GoClone dictionary key.";
    private const string ExpandKeyMissing = "PoolBase: The game object: Spark that you are trying to expand its pool can't find its GoQueue dictionary key.";
    private const string DespawnKeyMissing = "PoolBase: The game object: Renamed that you are trying to despawn can't find its Queue dictionary key. This can happen in one of those cases: \n-An enemy is not spawned from a spawner and is already active in the scene. -Ground units are not properly heirarchied under the enemy pool. -You added an FX Eliminator to an object and chose the despawn option while it hasn't been spawned from an FX spawner in the first place?";

    private readonly TestPool pool;

    /// <summary>
    /// xUnit constructs the class anew for every test, so no queue or master carries over. The
    /// header is created here because clones are parented under it.
    /// </summary>
    public PoolBaseTests()
    {
        pool = Create<TestPool>("Test Pool");
        pool.CreateHierarchy();
    }

    /// <summary>
    /// Layer 3 on the template and layer 5 on its child differ from the pool's layer, so the
    /// asserts show that the clone's root is moved to the FX layer while the child keeps its own
    /// and the template is untouched.
    /// </summary>
    [Fact]
    public void Clones_are_named_by_key_put_on_the_pool_layer_parented_under_the_header_and_left_inactive()
    {
        var template = Template("Spark Template", layer: 3);
        template.Transform.Position = new Vector3(2f, 3f, 0f);
        template.AddComponent<HookCounter>();
        var child = Template("Glow", layer: 5);
        child.Transform.SetParent(template.Transform, false);

        var clone = pool.CreateClone("Spark", template);

        Assert.Equal("Spark", clone.Name);
        Assert.Equal(ProjectLayers.FX, clone.Layer);
        Assert.Equal(5, clone.Transform.GetChild(0).SceneObject.Layer);
        Assert.Same(pool.PoolHierarchy, clone.Transform.Parent);
        Assert.Equal("----- Test Pool -----", pool.PoolHierarchy!.SceneObject.Name);
        Assert.Equal(new Vector3(2f, 3f, 0f), clone.Transform.Position);
        Assert.False(clone.ActiveSelf);
        var hooks = clone.GetComponent<HookCounter>()!;
        // One creation, one enable and one disable mean the clone was activated once and switched
        // off again, so its creation hook has already run before any spawn.
        Assert.Equal((1, 1, 1), (hooks.Created, hooks.Enables, hooks.Disabled));
        Assert.Equal(3, template.Layer);
    }

    /// <summary>
    /// A count of 0 gives the key a master and an empty queue. Spawn then has to clone the master,
    /// and hands out that clone rather than the master, which must stay inactive for later growth.
    /// </summary>
    [Fact]
    public void An_empty_queue_grows_by_one_clone_of_the_master_and_stays_empty()
    {
        pool.Index(Template("Spark"), 0);

        var spawned = pool.Spawn("Spark");

        Assert.NotNull(spawned);
        Assert.True(spawned!.ActiveSelf);
        Assert.Empty(pool.GoQueueByName["Spark"]);
        Assert.NotSame(pool.GoCloneByName["Spark"], spawned);
        Assert.False(pool.GoCloneByName["Spark"].ActiveSelf);
        // The two children are the master and the one clone that was made.
        Assert.Equal(2, pool.PoolHierarchy!.ChildCount);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Idle_clones_are_reused_first_in_first_out()
    {
        pool.Index(Template("Spark"), 2);
        var first = pool.Spawn("Spark")!;
        var second = pool.Spawn("Spark")!;

        // Returned in the opposite order to spawning, so a last-in-first-out store would give
        // first back before second and fail.
        pool.Despawn(second);
        pool.Despawn(first);

        Assert.Same(second, pool.Spawn("Spark"));
        Assert.Same(first, pool.Spawn("Spark"));
        // One master plus two clones: the two later spawns reused objects and created none.
        Assert.Equal(3, pool.PoolHierarchy!.ChildCount);
    }

    /// <summary>
    /// The base pool changes neither transform nor parent on Despawn or Spawn, so a caller has to
    /// place the object itself. EnemyPool and FXPool differ by moving the object back under their
    /// header.
    /// </summary>
    [Fact]
    public void A_spawned_object_keeps_the_position_and_parent_it_had_when_it_was_despawned()
    {
        pool.Index(Template("Spark"), 1);
        var spark = pool.Spawn("Spark")!;
        var elsewhere = Create("elsewhere");
        spark.Transform.SetParent(elsewhere.Transform, true);
        spark.Transform.Position = new Vector3(7f, -1f, 0f);

        pool.Despawn(spark);
        var again = pool.Spawn("Spark")!;

        Assert.Same(spark, again);
        Assert.Equal(new Vector3(7f, -1f, 0f), again.Transform.Position);
        Assert.Same(elsewhere.Transform, again.Transform.Parent);
    }

    [Fact]
    public void Spawning_an_unknown_key_logs_and_creates_nothing()
    {
        Assert.Null(pool.Spawn("Ghost"));

        Assert.Equal(new[] { SpawnKeyMissing }, Warnings);
        Assert.Equal(0, pool.PoolHierarchy!.ChildCount);
    }

    /// <summary>
    /// A queue without a master gets past the first lookup in Spawn and fails while growing. The
    /// result is null with two warnings, the missing clone key first, and no error from taking out
    /// of an empty queue.
    /// </summary>
    [Fact]
    public void A_queue_that_cannot_grow_gives_nothing_after_the_messages()
    {
        pool.GoQueueByName["Ghost"] = new Queue<SceneObject>();

        Assert.Null(pool.Spawn("Ghost"));

        Assert.Equal(new[] { CloneKeyMissing, NoMaster }, Warnings);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// ExpandPool clones before it looks for the queue. With no queue the new clone stays as an
    /// inactive child of the header, beside the master placed by hand, and no queue is created for
    /// the key.
    /// </summary>
    [Fact]
    public void Expanding_a_key_without_a_queue_leaves_the_new_clone_inactive_and_unqueued()
    {
        pool.GoCloneByName["Spark"] = pool.CreateClone("Spark", Template("Spark"));

        pool.ExpandPool("Spark");

        Assert.Equal(new[] { ExpandKeyMissing }, Warnings);
        Assert.Equal(2, pool.PoolHierarchy!.ChildCount);
        Assert.All(pool.PoolHierarchy.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.False(pool.GoQueueByName.ContainsKey("Spark"));
    }

    /// <summary>
    /// The stranger bears a known name, so the layer check alone decides. It is still deactivated,
    /// but despawnSuccessfully turns false and the queue stays empty.
    /// </summary>
    [Fact]
    public void An_object_of_another_layer_is_refused_with_both_layer_numbers()
    {
        pool.Index(Template("Spark"), 0);
        var stranger = Create("Spark", ProjectLayers.Enemies);

        pool.Despawn(stranger);

        Assert.False(stranger.ActiveSelf);
        Assert.False(pool.despawnSuccessfully);
        Assert.Empty(pool.GoQueueByName["Spark"]);
        Assert.Single(Warnings);
        Assert.StartsWith("Attempting to despawn object with layer: 27and the layer of this pool is: 23PoolBase: Couldn't despawn an object, there must be either: \n-Some layer mix up.", Warnings[0]);
        Assert.EndsWith("while it hasn't been spawned from an FX spawner in the first place?", Warnings[0]);
    }

    /// <summary>
    /// Despawn finds the queue by the object's current name, so pooled objects must keep the name
    /// they were spawned with. The renamed one is switched off but goes back to no queue.
    /// </summary>
    [Fact]
    public void An_object_renamed_after_spawning_cannot_find_its_queue()
    {
        pool.Index(Template("Spark"), 1);
        var spark = pool.Spawn("Spark")!;
        spark.Name = "Renamed";

        pool.Despawn(spark);

        Assert.False(spark.ActiveSelf);
        Assert.False(pool.despawnSuccessfully);
        Assert.Equal(new[] { DespawnKeyMissing }, Warnings);
    }

    /// <summary>
    /// Queuing one object twice would hand it to two callers. The last two spawns prove it is
    /// queued once: the first returns spark, the second finds the queue empty and grows a new
    /// clone.
    /// </summary>
    [Fact]
    public void Despawning_an_object_that_is_already_idle_does_not_queue_it_twice()
    {
        pool.Index(Template("Spark"), 0);
        var spark = pool.Spawn("Spark")!;
        pool.Despawn(spark);
        Assert.True(pool.despawnSuccessfully);

        pool.Despawn(spark);

        Assert.False(pool.despawnSuccessfully);
        Assert.Single(pool.GoQueueByName["Spark"]);
        Assert.Equal(new[] { "PoolBase: The game object: Spark that you are trying to despawn is already idle in its pool and was not queued again." }, Warnings);
        Assert.Same(spark, pool.Spawn("Spark"));
        Assert.NotSame(spark, pool.Spawn("Spark"));
    }

    /// <summary>
    /// While loading, filling activates an idle clone once, giving counts of 1, 1, 1; after loading
    /// it is left untouched at 0, 0, 0. The first spawn then brings enables to 2 or 1, while
    /// creation ends at 1 in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 0, 0)]
    public void Idle_clones_made_while_loading_run_their_first_activation_at_fill_and_later_ones_at_their_first_spawn(
        bool finishedLoading, int createdAtFill, int enablesAtFill)
    {
        var template = Template("Spark");
        template.AddComponent<HookCounter>();
        Level.IsFinishedLoading = finishedLoading;

        pool.Index(template, 2);

        // Peek leaves the clone at the head of the queue, so the Spawn below must return this same
        // object.
        var idle = pool.GoQueueByName["Spark"].Peek();
        var hooks = idle.GetComponent<HookCounter>()!;
        Assert.Equal((createdAtFill, enablesAtFill, enablesAtFill), (hooks.Created, hooks.Enables, hooks.Disabled));
        Assert.False(idle.ActiveSelf);
        Assert.Same(pool.PoolHierarchy, idle.Transform.Parent);

        Assert.Same(idle, pool.Spawn("Spark"));
        Assert.Equal((1, enablesAtFill + 1), (hooks.Created, hooks.Enables));
    }

    /// <summary>
    /// With rate 0 and a single burst of 30, one play holds 30 particles, so 30 are reserved rather
    /// than the 90 of maxParticles. Equal capacity after playing shows that no growth was needed in
    /// play.
    /// </summary>
    [Fact]
    public void Idle_clones_made_while_loading_reserve_what_one_play_of_their_particle_systems_holds()
    {
        var template = Template("Burst");
        template.AddComponent<ParticleSystem>(p =>
        {
            p.main.playOnAwake = false;
            p.main.looping = false;
            p.main.duration = 0.05f;
            p.main.maxParticles = 90;
            p.emission.rateOverTime = 0f;
            p.emission.bursts = new[] { new ParticleBurst(0f, 30) };
        });

        pool.Index(template, 1);

        var system = pool.GoQueueByName["Burst"].Peek().GetComponent<ParticleSystem>()!;
        var reserved = system.ParticleCapacity;
        Assert.Equal(30, reserved);
        pool.Spawn("Burst");
        system.Play();
        Step(3);
        Assert.Equal(30, system.particleCount);
        Assert.Equal(reserved, system.ParticleCapacity);
    }

    private sealed class TestPool : PoolBase
    {
        public override int Layer => ProjectLayers.FX;

        public override void CreateHierarchy() => CreateHierarchy("----- Test Pool -----");

        /// <summary>
        /// Left empty because the tests index their templates by hand through Index.
        /// </summary>
        public override void Pool()
        {
        }

        /// <summary>
        /// The master must come first, since the queue is filled with clones of it. The template's
        /// name becomes the key, and a count of 0 still creates an empty queue.
        /// </summary>
        public void Index(SceneObject template, int count)
        {
            CreateMasterClone(template.Name, template);
            CreateQueue(template.Name, count);
        }
    }

    /// <summary>
    /// Counts lifecycle hooks per instance, which lets a test tell a clone that was merely made
    /// from one that has been activated.
    /// </summary>
    private sealed class HookCounter : Component
    {
        [NotAuthored]
        public int Created;

        [NotAuthored]
        public int Enables;

        [NotAuthored]
        public int Disabled;

        protected override void OnCreate() => Created++;

        protected override void OnEnable() => Enables++;

        protected override void OnDisable() => Disabled++;
    }
}

/// <summary>
/// Covers the registry that lists in-play objects by type. RemoveFromPool returns true when the
/// type has no entries left, not when something was removed.
/// </summary>
public sealed class InGamePoolManagerTests : GameplayFixture
{
    [Fact]
    public void A_type_that_never_registered_has_no_list()
    {
        Assert.True(InGamePoolManager.RemoveFromPool<Enemy>(new Entry()));
        Assert.False(InGamePoolManager.WasListCreated<Enemy>());
        Assert.Null(InGamePoolManager.GetList<Enemy>());
        Assert.False(InGamePoolManager.DoesContainItems<Enemy>());
    }

    /// <summary>
    /// The key is the type argument and not the object's own class, as Entry is neither an Enemy
    /// nor a Boss. Duplicates are kept, and a removal takes the first match: a, b, a becomes b, a.
    /// The list fetched earlier shows later removals, so callers must not treat it as a snapshot.
    /// </summary>
    [Fact]
    public void Registration_is_by_the_named_type_and_the_live_list_is_returned()
    {
        var a = new Entry();
        var b = new Entry();
        InGamePoolManager.AddToPool<Enemy>(a);
        InGamePoolManager.AddToPool<Enemy>(b);
        InGamePoolManager.AddToPool<Enemy>(a);

        var list = InGamePoolManager.GetList<Enemy>()!;
        Assert.Equal(new IInGamePool[] { a, b, a }, list);
        Assert.False(InGamePoolManager.WasListCreated<Boss>());

        Assert.False(InGamePoolManager.RemoveFromPool<Enemy>(a));
        Assert.Equal(new IInGamePool[] { b, a }, list);
        Assert.False(InGamePoolManager.RemoveFromPool<Enemy>(b));
        Assert.True(InGamePoolManager.RemoveFromPool<Enemy>(a));
        Assert.Empty(list);
        // An emptied list still counts as created; DoesContainItems is the call that tells whether
        // anything is in it.
        Assert.True(InGamePoolManager.WasListCreated<Enemy>());
        Assert.False(InGamePoolManager.DoesContainItems<Enemy>());
    }

    [Fact]
    public void Removing_an_object_that_is_not_listed_leaves_a_single_other_entry_in_place()
    {
        var listed = new Entry();
        InGamePoolManager.AddToPool<Enemy>(listed);

        Assert.False(InGamePoolManager.RemoveFromPool<Enemy>(new Entry()));

        Assert.Equal(new IInGamePool[] { listed }, InGamePoolManager.GetList<Enemy>());
    }

    /// <summary>
    /// The registry is static and would leak between tests, so constructing a new fixture must
    /// empty it just as ClearIndex does.
    /// </summary>
    [Fact]
    public void Clearing_the_index_and_a_new_runtime_empty_the_registry()
    {
        InGamePoolManager.AddToPool<Enemy>(new Entry());
        InGamePoolManager.ClearIndex();
        Assert.False(InGamePoolManager.WasListCreated<Enemy>());

        InGamePoolManager.AddToPool<Enemy>(new Entry());
        using var next = new GameplayFixture();
        Assert.False(InGamePoolManager.WasListCreated<Enemy>());
    }

    /// <summary>
    /// Only its identity matters to the registry, so the subscription methods do nothing.
    /// </summary>
    private sealed class Entry : IInGamePool
    {
        public void SubscribeToOnAddToInGamePool(CoreDelegate method)
        {
        }

        public void UnsubscribeFromOnAddToInGamePool(CoreDelegate method)
        {
        }

        public void SubscribeToOnRemoveFromInGamePool(CoreDelegate method)
        {
        }

        public void UnsubscribeFromOnRemoveFromInGamePool(CoreDelegate method)
        {
        }
    }
}
