/*
 * Checks which pointer events reach which object, and in what order, for mouse, touch and wheel
 * input. Most tests build boxes with Logged, whose EventLog components write "name:event" entries
 * into one shared journal, then feed in pointer states and compare the journal. Each mouse or
 * touch call stands for one state of the pointer, so presses, moves and releases follow from the
 * difference between successive calls.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Ui;

public class PointerEventTests
{
    /// <summary>
    /// Sharing one journal keeps the order of events across different objects. A box that names a
    /// parent has to come after that parent in the list, because the lookup in made throws for a
    /// name not yet added.
    /// </summary>
    private static (UiScene Scene, List<string> Journal) Logged(params (string Name, float X, float Y, float W, float H, string? Parent)[] boxes)
    {
        var scene = new UiScene();
        var journal = new List<string>();
        var made = new Dictionary<string, SceneObject>();
        foreach (var (name, x, y, w, h, parent) in boxes)
        {
            var img = scene.ImageBox(name, x, y, w, h, parent != null ? made[parent].Transform : null);
            img.SceneObject.AddComponent<EventLog>(l => l.journal = journal);
            made[name] = img.SceneObject;
        }

        return (scene, journal);
    }

    [Fact]
    public void Press_and_release_on_the_same_object_clicks_and_hover_sends_enter_and_exit()
    {
        var (scene, journal) = Logged(("a", 0, 0, 100, 100, null), ("b", 200, 0, 100, 100, null));

        scene.Mouse(50, 50);
        scene.Mouse(50, 50, true);
        // This releases the button 5 pixels across and 2 down from the press, too little for a
        // drag, so the click still comes, after the up event.
        scene.Mouse(55, 52);
        scene.Mouse(250, 50);
        scene.Mouse(400, 400);

        Assert.Equal(new[] { "a:enter", "a:down", "a:up", "a:click", "a:exit", "b:enter", "b:exit" }, journal);
    }

    [Fact]
    public void Release_on_another_object_or_after_moving_past_the_threshold_does_not_click()
    {
        var (scene, journal) = Logged(("a", 0, 0, 100, 100, null), ("b", 200, 0, 100, 100, null));
        scene.Mouse(50, 50);
        scene.Mouse(50, 50, true);
        scene.Mouse(250, 50, true);
        // The button comes up over b, but the up event goes to a, where the press began, and
        // neither object gets a click.
        scene.Mouse(250, 50);
        Assert.DoesNotContain("a:click", journal);
        Assert.DoesNotContain("b:click", journal);
        Assert.Contains("a:up", journal);

        journal.Clear();
        scene.Mouse(10, 10);
        scene.Mouse(10, 10, true);
        // A move of exactly the threshold already begins the drag, and that rules out the click
        // although the release is still over a. The journal opens with b:exit because the pointer
        // was left over b.
        scene.Mouse(10, 10 + scene.Ui.DragThreshold, true);
        scene.Mouse(10, 10 + scene.Ui.DragThreshold);
        Assert.Equal(new[] { "b:exit", "a:enter", "a:down", "a:begindrag", "a:drag", "a:up", "a:enddrag" }, journal);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_sends_moves_and_ends_on_release()
    {
        var (scene, journal) = Logged(("a", 0, 0, 300, 300, null));
        scene.Drag(new Vector2(10, 10), new Vector2(110, 10), steps: 4);

        // The four steps give four drag entries; begindrag comes just before the first, and the up
        // event precedes enddrag.
        Assert.Equal(new[] { "a:enter", "a:down", "a:begindrag", "a:drag", "a:drag", "a:drag", "a:drag", "a:up", "a:enddrag" }, journal);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handling_ancestor_and_enter_exit_follow_the_hovered_chain()
    {
        var scene = new UiScene();
        var journal = new List<string>();
        var panel = scene.Box("panel", 0, 0, 300, 300);
        panel.AddComponent<EventLog>(l => l.journal = journal);
        var counter = panel.AddComponent<ClickCounter>();
        // The label has no handler of its own, so events on it go up to the panel, where both the
        // log and the counter receive the click.
        var label = scene.ImageBox("label", 0, 0, 100, 100, panel.Transform);
        var sibling = scene.ImageBox("sibling", 150, 0, 100, 100, panel.Transform);
        sibling.SceneObject.AddComponent<EventLog>(l => l.journal = journal);

        scene.Click(10, 10);
        Assert.Equal(1, counter.clicks);
        Assert.Equal(new[] { "panel:enter", "panel:down", "panel:up", "panel:click" }, journal);

        // Moving between two children of the panel leaves the panel hovered.
        journal.Clear();
        scene.Mouse(160, 10);
        scene.Mouse(10, 10);
        // The move back onto the label adds no entry for it, since it has no log, and the panel
        // has no second enter because it never stopped being hovered.
        Assert.Equal(new[] { "sibling:enter", "sibling:exit" }, journal);
        _ = label;
    }

    [Fact]
    public void Touches_press_drag_and_release_like_the_mouse_and_exit_when_lifted()
    {
        var (scene, journal) = Logged(("a", 0, 0, 300, 300, null));
        // With the mouse absent, the journal holds touch events alone.
        scene.Input.MousePresent = false;
        // Replaces the touch list with one finger and runs a frame. The phase -1 means no finger
        // at all, which leaves the list empty and makes the earlier touch vanish.
        void Touch(TouchPhase phase, float x, float y)
        {
            scene.Input.Touches.Clear();
            if (phase != (TouchPhase)(-1))
            {
                scene.Input.Touches.Add(new TouchPoint(7, new Vector2(x, y), phase));
            }

            scene.Step();
        }

        Touch(TouchPhase.Began, 10, 10);
        Touch(TouchPhase.Moved, 60, 10);
        Touch(TouchPhase.Ended, 60, 10);
        // The move of 50 pixels makes this a drag, so there is no click. Unlike a mouse, a lifted
        // finger hovers over nothing, which is why exit follows.
        Assert.Equal(new[] { "a:enter", "a:down", "a:begindrag", "a:drag", "a:up", "a:enddrag", "a:exit" }, journal);

        journal.Clear();
        Touch(TouchPhase.Began, 10, 10);
        Touch(TouchPhase.Ended, 10, 10);
        Assert.Equal(new[] { "a:enter", "a:down", "a:up", "a:click", "a:exit" }, journal);

        // A finger that vanishes without an end is cancelled: released without a click.
        journal.Clear();
        Touch(TouchPhase.Began, 10, 10);
        Touch((TouchPhase)(-1), 0, 0);
        Assert.Equal(new[] { "a:enter", "a:down", "a:up", "a:exit" }, journal);
    }

    [Fact]
    public void The_mouse_standing_in_for_a_touch_is_handled_once()
    {
        var scene = new UiScene();
        var button = scene.Widget<Button>("b", 0, 0, 100, 100);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        scene.Click(50, 50);
        Assert.Equal(1, clicks);
        // The mouse is also reported as a touch, so the same press reaches the UI by two routes;
        // the single click above shows that it is not handled twice.
        Assert.Equal(1, scene.Runtime.Input.TouchCount);
    }

    [Fact]
    public void Wheel_scrolls_the_object_under_the_mouse_and_handlers_that_throw_are_logged()
    {
        var (scene, journal) = Logged(("a", 0, 0, 100, 100, null));
        // The wheel has to be set before the mouse call that processes it, and it is reset
        // afterwards so that the later click does not scroll as well.
        scene.Input.MouseWheel = new Vector2(0, -1);
        scene.Mouse(50, 50);
        scene.Input.MouseWheel = Vector2.Zero;
        Assert.Contains("a:scroll", journal);

        var thrower = scene.Widget<Button>("t", 200, 0, 100, 100);
        var after = 0;
        thrower.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        thrower.onClick.AddListener(() => after++);
        var errors = scene.Runtime.Log.ErrorCount;
        scene.Click(250, 50);
        // The listener that throws comes first, so this count shows that the exception does not
        // stop the ones after it. It ends up in the log as an error and does not reach the test.
        Assert.Equal(1, after);
        Assert.True(scene.Runtime.Log.ErrorCount > errors);
    }

    [Fact]
    public void Objects_destroyed_or_deactivated_mid_press_get_no_more_events()
    {
        var (scene, journal) = Logged(("a", 0, 0, 100, 100, null));
        scene.Mouse(50, 50);
        scene.Mouse(50, 50, true);
        // The object goes inactive while the button is held. The release at the same spot then
        // adds no up, click or exit, and the pointer no longer counts as over the UI.
        scene.Runtime.Find("a")!.SetActive(false);
        scene.Mouse(50, 50);
        Assert.Equal(new[] { "a:enter", "a:down" }, journal);
        Assert.False(scene.Ui.IsPointerOverUi());
    }
}
