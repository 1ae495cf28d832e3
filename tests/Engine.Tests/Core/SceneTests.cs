/*
 * Tests registering, loading and replacing scenes. WithScenes registers three scenes whose
 * builders write to a journal and create one root object each, so a test can tell which builds ran
 * and which objects survived. LoadNow switches at once, whereas Load and LoadAsync only file a
 * request that takes effect during a later step. A failed request leaves the active scene in
 * place.
 */
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Core;

public class SceneTests
{
    private static Runtime WithScenes(Journal journal)
    {
        var rt = TestRuntime.Create();
        // Registration order sets the build index: "_First" is 0, "Menu" is 1 and "Play" is 2.
        foreach (var name in new[] { "_First", "Menu", "Play" })
        {
            rt.Scenes.Add(name, (r, s) =>
            {
                journal.Add($"build {name}");
                r.CreateObject(name + " root");
            });
        }

        return rt;
    }

    [Fact]
    public void Scenes_load_by_name_or_index_at_end_of_frame_destroying_the_old_ones_but_kept_objects()
    {
        var journal = new Journal();
        var rt = WithScenes(journal);
        rt.Scenes.LoadNow("_First");
        Assert.Equal(("_First", 0), (rt.Scenes.ActiveScene.Name, rt.Scenes.ActiveScene.BuildIndex));
        var kept = rt.CreateObject("kept");
        // Exempts this object from the teardown that destroys the old scene's root during the
        // load.
        rt.KeepAcrossLoads(kept);
        var root = rt.Find("_First root")!;

        rt.Scenes.Load(2);
        // Load has only queued the change, so the old root is still there until the step runs.
        // Index 2 then resolves to "Play".
        Assert.Same(root, rt.Find("_First root"));
        rt.Step();
        Assert.Equal("Play", rt.Scenes.ActiveScene.Name);
        Assert.False(root.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.NotNull(rt.Find("kept"));
        Assert.NotNull(rt.Find("Play root"));

        rt.Scenes.Load("Menu");
        rt.Step();
        Assert.Equal(("Menu", 1), (rt.Scenes.ActiveScene.Name, rt.Scenes.ActiveScene.BuildIndex));
        Assert.Equal(new[] { "build _First", "build Play", "build Menu" }, journal.Entries);
    }

    [Fact]
    public void Async_load_reports_progress_and_holds_activation_until_allowed()
    {
        var journal = new Journal();
        var rt = WithScenes(journal);
        rt.Scenes.LoadNow("_First");
        journal.Clear();
        var op = rt.Scenes.LoadAsync("Menu")!;
        // Holds the finished load back: ten frames later progress rests at 0.9 and the old scene
        // is still active.
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;
        rt.Step(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("_First", rt.Scenes.ActiveScene.Name);
        op.AllowSceneActivation = true;
        // One step after permission is given, the switch is complete and Completed has fired
        // exactly once.
        rt.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Menu", rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_logs_and_keeps_the_current_scene()
    {
        var journal = new Journal();
        var rt = WithScenes(journal);
        rt.Scenes.LoadNow("_First");
        rt.Scenes.Load("Nowhere");
        rt.Scenes.Load(7);
        rt.Step();
        Assert.Equal("_First", rt.Scenes.ActiveScene.Name);
        // The unknown name and the index 7, with only three scenes registered, log one error each.
        Assert.Equal(2, rt.Log.ErrorCount);
    }

    [Fact]
    public void Scene_objects_are_created_after_the_whole_build_in_creation_order()
    {
        var rt = TestRuntime.Create();
        var journal = new Journal();
        rt.Scenes.Add("s", (r, s) =>
        {
            var a = r.CreateObject("a");
            // Inside a scene build, adding a component does not run its hooks yet; they wait until
            // the builder has returned.
            a.AddComponent<HookRecorder>(c => (c.label, c.journal) = ("a", journal));
            journal.Add("built a");
            var b = r.CreateObject("b");
            b.AddComponent<HookRecorder>(c => (c.label, c.journal) = ("b", journal));
            journal.Add("built b");
        });
        rt.Scenes.LoadNow("s");
        // Both "built" entries come first, then each object gets create and enable together, in
        // creation order.
        Assert.Equal(new[] { "built a", "built b", "a.create", "a.enable", "b.create", "b.enable" }, journal.Entries);
    }
}
