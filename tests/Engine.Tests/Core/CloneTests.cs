/*
 * Checks what Runtime.Clone makes of a template: which field values are copied, which references
 * are remapped or shared, and which hooks run before it returns. Each test builds a template in a
 * fresh runtime, clones it and compares the two sides. Rich gathers the field kinds the copying
 * test covers, with Stats, Config, SharedThing and Tagged as the values they hold. JournalProbe
 * counts its own calls and writes to a static journal, which must be set before Clone is called
 * and cleared afterwards.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Core;

public class CloneTests
{
    /// <summary>
    /// Has neither the Asset base nor ISharedAsset, so a clone must get its own instance, nested
    /// list included.
    /// </summary>
    public sealed class Stats
    {
        public int hp = 1;
        public List<float> steps = new();
    }

    /// <summary>
    /// Deriving from Asset is what makes a clone keep the same instance instead of a copy.
    /// </summary>
    public sealed class Config : Asset
    {
        public int value;
    }

    /// <summary>
    /// Shared between template and clone through the ISharedAsset marker alone; it has no Asset
    /// base.
    /// </summary>
    public sealed class SharedThing : ISharedAsset
    {
    }

    public delegate void Notify(object? args);

    public sealed class Rich : Component
    {
        public int number;
        public string text = "";
        public Stats stats = new();
        public Stats[] stages = Array.Empty<Stats>();
        public List<Stats> list = new();
        public SceneObject? childRef;
        public Rich? selfRef;
        public Tagged? childComponent;
        public SceneObject? outside;
        public Config? config;
        public SharedThing? shared;
        public Notify? onSomething;
        public Vector3 offset;

        /// <summary>
        /// The attribute opts a private field into cloning: 13 set on the template arrives in the
        /// copy, while the unmarked private counter below comes out as 0.
        /// </summary>
        [Authored]
        private int secret;

        private int runtimeCounter;

        /// <summary>
        /// Opts a public field out of cloning: the template holds 42 and the clone reads 0.
        /// </summary>
        [NotAuthored]
        public int runtimeVisible;

        public int Secret
        {
            get => secret;
            set => secret = value;
        }

        public int RuntimeCounter
        {
            get => runtimeCounter;
            set => runtimeCounter = value;
        }
    }

    public sealed class Tagged : Component
    {
        public string note = "";
    }

    [Fact]
    public void Clone_copies_authored_fields_deeply_remaps_inner_references_and_shares_outside_ones()
    {
        var rt = TestRuntime.Create();
        var other = rt.CreateTemplate("other");
        var config = new Config { value = 7 };
        var shared = new SharedThing();
        var template = rt.CreateTemplate("ship");
        template.Layer = 25;
        template.Tag = "Player";
        var child = rt.CreateTemplate("gun");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var tagged = child.AddComponent<Tagged>(t => t.note = "barrel");
        var rich = template.AddComponent<Rich>(r =>
        {
            r.number = 3;
            r.text = "hello";
            r.stats = new Stats { hp = 5, steps = { 1f, 2f } };
            r.stages = new[] { new Stats { hp = 9 } };
            r.list = new List<Stats> { new() { hp = 11 } };
            r.offset = new Vector3(1, 2, 3);
            r.outside = other;
            r.config = config;
            r.shared = shared;
            r.onSomething = _ => { };
            r.runtimeVisible = 42;
            r.Secret = 13;
            r.RuntimeCounter = 99;
        });
        // These three point inside the hierarchy being cloned, so the copy must refer to its own
        // counterparts. The outside field names a separate template and must stay as it is.
        rich.childRef = child;
        rich.selfRef = rich;
        rich.childComponent = tagged;

        var copy = rt.Clone(template, new Vector3(5, 6, 0), Quaternion.Identity);
        var c = copy.GetComponent<Rich>()!;
        var copiedChild = copy.FindChild("gun")!;

        Assert.Equal("ship", copy.Name);
        Assert.Equal(25, copy.Layer);
        Assert.Equal("Player", copy.Tag);
        Assert.False(copy.IsTemplate);
        Assert.True(copy.ActiveInHierarchy);
        // The child sits at local (0, 1, 0) under a clone placed at (5, 6, 0) without rotation,
        // which gives (5, 7, 0).
        Assert.Equal(new Vector3(5, 7, 0), copiedChild.Transform.Position);

        Assert.Equal(3, c.number);
        Assert.Equal("hello", c.text);
        Assert.Equal(new Vector3(1, 2, 3), c.offset);
        Assert.Equal(13, c.Secret);

        // Equal values alone would also pass if the clone shared the template's objects, so
        // identity is checked at each level: object, nested list, array and element.
        Assert.NotSame(rich.stats, c.stats);
        Assert.Equal(5, c.stats.hp);
        Assert.NotSame(rich.stats.steps, c.stats.steps);
        Assert.Equal(new[] { 1f, 2f }, c.stats.steps);
        Assert.NotSame(rich.stages, c.stages);
        Assert.NotSame(rich.stages[0], c.stages[0]);
        Assert.Equal(9, c.stages[0].hp);
        Assert.NotSame(rich.list[0], c.list[0]);

        Assert.Same(copiedChild, c.childRef);
        Assert.Same(c, c.selfRef);
        Assert.Same(copiedChild.GetComponent<Tagged>(), c.childComponent);
        Assert.Equal("barrel", c.childComponent!.note);

        Assert.Same(other, c.outside);
        Assert.Same(config, c.config);
        Assert.Same(shared, c.shared);

        // Delegates are not carried over even when public, and neither are the two run-time
        // fields, which fall back to their defaults.
        Assert.Null(c.onSomething);
        Assert.Equal(0, c.runtimeVisible);
        Assert.Equal(0, c.RuntimeCounter);

        c.stats.hp = 100;
        Assert.Equal(5, rich.stats.hp);
    }

    [Fact]
    public void Active_clone_runs_validate_then_create_and_enable_per_component_before_Clone_returns()
    {
        var rt = TestRuntime.Create();
        var journal = new Journal();
        var template = rt.CreateTemplate("t");
        template.AddComponent<HookRecorder>(c => c.label = "a");
        template.AddComponent<HookRecorder>(c => c.label = "b");

        // Journal is run-time state: hand it to the clone's components through a static probe.
        template.AddComponent<JournalProbe>();
        // Has to be set before Clone, because the hooks fire inside that call.
        JournalProbe.Current = journal;
        var copy = rt.Clone(template);
        Assert.True(copy.ActiveInHierarchy);
        // The two HookRecorders have no journal and so write nothing; only the probe's three
        // entries can appear.
        Assert.Equal(new[] { "probe.validate", "probe.create", "probe.enable" }, journal.Entries);
        Assert.Equal(0, template.GetComponent<JournalProbe>()!.creates);
        // The field is static and outlives this test, so it is cleared to keep later probes from
        // writing into this journal.
        JournalProbe.Current = null;
    }

    [Fact]
    public void Inactive_template_object_gives_inactive_clone_without_creation()
    {
        var rt = TestRuntime.Create();
        var template = rt.CreateTemplate("t");
        template.SetActive(false);
        var probe = template.AddComponent<JournalProbe>();
        var copy = rt.Clone(template);
        // The clone takes over the template's own inactive state, so its creation waits until
        // SetActive(true) and then happens once.
        Assert.False(copy.ActiveInHierarchy);
        Assert.Equal(0, copy.GetComponent<JournalProbe>()!.creates);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<JournalProbe>()!.creates);
        Assert.Equal(0, probe.creates);
    }

    [Fact]
    public void Templates_are_never_ticked()
    {
        var rt = TestRuntime.Create();
        var template = rt.CreateTemplate("t");
        var probe = template.AddComponent<JournalProbe>();
        rt.Step(3);
        Assert.Equal(0, probe.updates);
        // A template is also hidden from lookup by name, not just left out of updates.
        Assert.Null(rt.Find("t"));
        var copy = rt.Clone(template);
        rt.Step(3);
        // Three steps after cloning give three updates, so the clone is already ticked in the
        // first frame after Clone.
        Assert.Equal(3, copy.GetComponent<JournalProbe>()!.updates);
    }

    public sealed class JournalProbe : Component
    {
        public static Journal? Current;

        /// <summary>
        /// Kept out of cloning so that a clone counts from zero, whatever the template holds.
        /// </summary>
        [NotAuthored]
        public int creates;

        [NotAuthored]
        public int updates;

        protected override void OnValidate() => Current?.Add("probe.validate");

        protected override void OnCreate()
        {
            creates++;
            Current?.Add("probe.create");
        }

        protected override void OnEnable() => Current?.Add("probe.enable");

        protected override void OnUpdate() => updates++;
    }
}
