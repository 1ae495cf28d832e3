/*
 * Checks how singletons are found, created, replaced and kept, using two private components:
 * Probe, an ordinary singleton, and Keeper, a persistent one. Reading Instance returns the live
 * component of the current runtime or creates one on a new object, while IsInitialized only
 * reports and creates nothing. Destroyed instances and those of an earlier runtime do not count.
 */
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Core;

public sealed class SingletonTests : GameplayFixture
{
    [Fact]
    public void Asking_for_a_missing_instance_creates_it_on_a_named_object()
    {
        Assert.False(Probe.IsInitialized);

        var probe = Probe.Instance;

        // The name has the declaring type but no namespace. Probe.OnCreate requests the
        // Initializer while Probe itself is being created, and each object must still get its own
        // type's name.
        Assert.Equal("----- SingletonTests+Probe -----", probe.Name);
        Assert.True(Probe.IsInitialized);
        Assert.Same(probe, Probe.Instance);
        Assert.Equal("----- Initializer -----", Initializer.Instance.Name);
    }

    [Fact]
    public void An_existing_component_is_found_before_one_is_created_and_a_newer_one_replaces_it()
    {
        var placed = Create<Probe>("placed");
        Assert.Same(placed, Probe.Instance);

        var newer = Create<Probe>("newer");
        Assert.Same(newer, Probe.Instance);
        // Replacement changes only which one Instance returns; the placed component stays in the
        // scene.
        Assert.Equal(2, Runtime.FindObjectsOfType<Probe>().Count);
    }

    [Fact]
    public void A_destroyed_instance_counts_as_none()
    {
        var first = Probe.Instance;
        Runtime.Destroy(first.SceneObject);

        Assert.False(Probe.IsInitialized);
        var second = Probe.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void An_instance_of_an_earlier_runtime_counts_as_none()
    {
        var old = Probe.Instance;
        // Constructing a fixture makes its runtime the current one. The old probe was not
        // destroyed, so it has to be ruled out by its runtime.
        using var next = new GameplayFixture();

        Assert.False(Probe.IsInitialized);
        var fresh = Probe.Instance;
        Assert.NotSame(old, fresh);
        Assert.Same(next.Runtime, fresh.Runtime);
    }

    [Fact]
    public void A_second_persistent_instance_destroys_only_its_component_and_the_first_survives_scene_loads()
    {
        Runtime.Scenes.Add("Second", (_, _) => new SceneObject("second holder").AddComponent<Keeper>());
        var first = Create<Keeper>("first holder");

        Runtime.Scenes.LoadNow("Second");
        Step();

        Assert.True(first.IsAlive);
        Assert.Same(first, Keeper.Instance);
        var holder = Runtime.Find("second holder");
        Assert.NotNull(holder);
        // The duplicate loses its component but its object stays, so other components on such an
        // object would survive.
        Assert.Null(holder!.GetComponent<Keeper>());
        Assert.Equal(1, first.Creations);
    }

    [Fact]
    public void A_persistent_instance_created_on_demand_is_kept_across_loads()
    {
        var keeper = Keeper.Instance;
        Runtime.Scenes.Add("Next", (_, _) => { });
        Runtime.Scenes.LoadNow("Next");

        Assert.True(keeper.IsAlive);
        Assert.Same(keeper, Keeper.Instance);
    }

    private sealed class Probe : Singleton<Probe>
    {
        protected override void OnCreate()
        {
            base.OnCreate();
            Initializer.Instance.SubscribeToStage(() => { }, 1);
        }
    }

    private sealed class Keeper : PersistentSingleton<Keeper>
    {
        [NotAuthored]
        public int Creations;

        protected override void OnCreate()
        {
            base.OnCreate();
            // Read after base.OnCreate, so a rejected duplicate does not count. Creations stays 1
            // on the kept instance if a scene load does not create it again.
            if (IsPersistentInstance)
            {
                Creations++;
            }
        }
    }
}
