/*
 * Covers when components receive their create, enable, start, update, disable and destroy calls,
 * and how destroyed objects look to other code. HookRecorder entries in a Journal give the exact
 * order, while Counter, Thrower and Killer provoke single situations from within OnUpdate.
 * Creation and enabling happen inside the call that activates an object, whereas start waits for
 * the next frame and teardown for the end of the current one.
 */
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void AddComponent_on_active_object_runs_create_and_enable_after_configure()
    {
        var rt = TestRuntime.Create();
        var journal = new Journal();
        var obj = rt.CreateObject("a");
        // The callback runs before OnCreate, so the label and journal are already in place when
        // the first hook writes its entry.
        obj.AddComponent<HookRecorder>(c =>
        {
            c.label = "a";
            c.journal = journal;
        });
        Assert.Equal(new[] { "a.create", "a.enable" }, journal.Entries);
        // Start is not part of AddComponent; it comes with the next frame.
        rt.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "a.start" }, journal.Entries);
    }

    [Fact]
    public void SetActive_runs_hooks_parent_first_before_returning_and_create_and_start_only_once()
    {
        var rt = TestRuntime.Create();
        var journal = new Journal();
        var parent = rt.CreateObject("p");
        // Deactivated before any component is added, so both AddComponent calls below run no hooks
        // and the journal stays empty.
        parent.SetActive(false);
        var child = rt.CreateObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<HookRecorder>(c => (c.label, c.journal) = ("p", journal));
        child.AddComponent<HookRecorder>(c => (c.label, c.journal) = ("c", journal));
        Assert.Empty(journal.Entries);

        parent.SetActive(true);
        // The parent gets both create and enable before the child gets either.
        Assert.Equal(new[] { "p.create", "p.enable", "c.create", "c.enable" }, journal.Entries);
        rt.Step();
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "p.disable", "c.disable" }, journal.Entries);
        journal.Clear();

        parent.SetActive(true);
        rt.Step();
        // Reactivation followed by a frame brings only enable: neither create nor start is
        // repeated.
        Assert.Equal(new[] { "p.enable", "c.enable" }, journal.Entries);
    }

    [Fact]
    public void Inactive_child_stays_dormant_when_parent_activates()
    {
        var rt = TestRuntime.Create();
        var journal = new Journal();
        var parent = rt.CreateObject("p");
        var child = rt.CreateObject("c");
        child.Transform.SetParent(parent.Transform);
        child.SetActive(false);
        child.AddComponent<HookRecorder>(c => (c.label, c.journal) = ("c", journal));
        // Toggling the parent leaves the child's own inactive flag alone, so the child is not even
        // created until it is activated itself.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Empty(journal.Entries);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(true);
        Assert.Equal(new[] { "c.create", "c.enable" }, journal.Entries);
    }

    [Fact]
    public void Disabled_component_is_created_with_its_object_but_not_enabled()
    {
        var rt = TestRuntime.Create();
        var journal = new Journal();
        var obj = rt.CreateObject("a");
        obj.SetActive(false);
        var c = obj.AddComponent<HookRecorder>(x => (x.label, x.journal) = ("a", journal));
        // Switched off while the object is still inactive, so activation creates the component but
        // skips enable. Switching it on later adds only the missing enable.
        c.Enabled = false;
        obj.SetActive(true);
        Assert.Equal(new[] { "a.create" }, journal.Entries);
        c.Enabled = true;
        Assert.Equal(new[] { "a.create", "a.enable" }, journal.Entries);
    }

    [Fact]
    public void Destroy_reads_absent_at_once_and_tears_down_at_end_of_frame_with_fields_readable()
    {
        var rt = TestRuntime.Create();
        var journal = new Journal();
        var obj = rt.CreateObject("victim");
        var rec = obj.AddComponent<HookRecorder>(c => (c.label, c.journal) = ("v", journal));
        var killer = rt.CreateObject("killer").AddComponent<Killer>(k => k.target = obj);
        killer.journal = journal;
        rt.Step();
        // Drops the create, enable and start entries of the unarmed first frame, leaving only
        // those of the kill.
        journal.Clear();

        killer.armed = true;
        rt.Step();

        // Destroyed during OnUpdate: absent at once, torn down after late updates in the same frame.
        Assert.Equal(new[] { "killer.destroyed", "killer.alive=False", "killer.found=False", "v.disable", "v.destroy" },
            journal.Entries);
        Assert.False(obj.IsAlive);
        Assert.False(rec.IsAlive);
        // Label and name stay readable after teardown, so code still holding a reference can
        // report what it was.
        Assert.Equal("v", rec.label);
        Assert.Equal("victim", obj.Name);
        Assert.Null(rt.Find("victim"));
        journal.Clear();
        rt.Step();
        // A further frame must add nothing: teardown happens once, and the killer has disarmed
        // itself.
        Assert.Empty(journal.Entries);
    }

    [Fact]
    public void Destroyed_object_is_not_ticked_later_in_the_same_frame()
    {
        var rt = TestRuntime.Create();
        // The killer is created before its target and updates first. In the reverse order the
        // counter would already have ticked when the destroy came.
        var killer = rt.CreateObject("killer").AddComponent<Killer>();
        var counter = rt.CreateObject("b").AddComponent<Counter>();
        killer.target = counter.SceneObject;
        rt.Step();
        var before = counter.updates;
        killer.armed = true;
        rt.Step();
        Assert.Equal(before, counter.updates);
    }

    [Fact]
    public void Delayed_destroy_uses_scaled_time()
    {
        var rt = TestRuntime.Create();
        var obj = rt.CreateObject("x");
        rt.Destroy(obj, 0.5f);
        rt.Time.TimeScale = 0f;
        // A whole second passes at scale zero without using up any of the 0.5 s delay. At normal
        // scale 0.55 s is then enough.
        rt.StepSeconds(1.0);
        Assert.True(obj.IsAlive);
        rt.Time.TimeScale = 1f;
        rt.StepSeconds(0.55);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_once_and_the_frame_goes_on()
    {
        var rt = TestRuntime.Create();
        var sink = new MemoryLogSink();
        rt.Log.Sinks.Add(sink);
        rt.CreateObject("bad").AddComponent<Thrower>();
        var counter = rt.CreateObject("good").AddComponent<Counter>();
        rt.Step(3);
        Assert.Equal(3, counter.updates);
        // One error per throw: three frames give three, and the thrower keeps being updated after
        // it fails. The other object still gets its three updates.
        Assert.Equal(3, rt.Log.ErrorCount);
        Assert.Contains(sink.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_components_overriding_update_are_listed()
    {
        var rt = TestRuntime.Create();
        rt.CreateObject("idle").AddComponent<HookRecorder>();
        rt.CreateObject("busy").AddComponent<Counter>();
        rt.Step();
        // HookRecorder does not override OnUpdate, so only Counter is listed although both objects
        // are active.
        Assert.Equal(1, rt.Lifecycle.UpdateCount);
    }

    [Fact]
    public void Find_and_FindObjectOfType_see_active_objects_in_hierarchy_order()
    {
        var rt = TestRuntime.Create();
        var a = rt.CreateObject("same");
        var b = rt.CreateObject("same");
        a.SetActive(false);
        // Both objects share a name; the earlier one is inactive and therefore skipped.
        Assert.Same(b, rt.Find("same"));
        var c1 = rt.CreateObject("c1").AddComponent<Counter>();
        rt.CreateObject("c2").AddComponent<Counter>();
        Assert.Same(c1, rt.FindObjectOfType<Counter>());
        Assert.Equal(2, rt.FindObjectsOfType<Counter>().Count);
    }

    public sealed class Counter : Component
    {
        public int updates;

        protected override void OnUpdate() => updates++;
    }

    public sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    public sealed class Killer : Component
    {
        public SceneObject? target;

        [NotAuthored]
        public bool armed;

        [NotAuthored]
        public Journal? journal;

        protected override void OnUpdate()
        {
            if (!armed || target == null)
            {
                return;
            }

            // Disarmed before the destroy, so each arming kills once.
            armed = false;
            Runtime.Destroy(target);
            journal?.Add("killer.destroyed");
            // The target is still read after the Destroy call, which relies on its name and state
            // staying accessible.
            journal?.Add($"killer.alive={target.IsAlive}");
            journal?.Add($"killer.found={Runtime.Find(target.Name) != null}");
        }
    }
}
