/*
 * Checks which graphic the pointer hits in a headless UI scene: draw order, canvas sorting, canvas
 * groups, masks, and the pointer-over-UI query for mouse and touch. Each test builds its own
 * UiScene, whose main canvas maps one unit to one pixel, so box numbers double as screen
 * coordinates with y running down. Hit checks go through HitName, while the button and
 * pointer-over tests drive scripted input. Tests change one scene in stages, so a later assertion
 * relies on the state the earlier lines left.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Ui;

public class RaycastTests
{
    /// <summary>
    /// Steps one frame before casting so that changes made since the last call are taken in. A miss
    /// gives null, so hit is read only when Raycast returns true.
    /// </summary>
    private static string? HitName(UiScene scene, float x, float y)
    {
        scene.Step();
        return scene.Ui.Raycast(new Vector2(x, y), out var hit) ? hit.sceneObject!.Name : null;
    }

    [Fact]
    public void Later_siblings_and_children_are_on_top_and_misses_return_nothing()
    {
        var scene = new UiScene();
        var back = scene.ImageBox("back", 0, 0, 200, 200);
        scene.ImageBox("front", 50, 50, 100, 100);
        scene.ImageBox("child", 0, 0, 20, 20, back.Transform);

        // (60, 60) lies in both back (0 to 200) and front (50 to 150), and the later sibling wins.
        // (160, 160) is past front, and at (10, 10) the child beats its own parent.
        Assert.Equal("front", HitName(scene, 60, 60));
        Assert.Equal("back", HitName(scene, 160, 160));
        Assert.Equal("child", HitName(scene, 10, 10));
        Assert.Null(HitName(scene, 300, 300));

        // Reordering siblings changes what is on top.
        back.Transform.SetSiblingIndex(1);
        Assert.Equal("back", HitName(scene, 60, 60));
    }

    [Fact]
    public void Canvases_stack_by_sort_order_then_by_enable_order_and_nested_layers_sort_on_their_own()
    {
        var scene = new UiScene(sortOrder: 5);
        var low = scene.AddCanvas("low", 0);
        var high = scene.AddCanvas("high", 10);
        scene.ImageBox("main", 0, 0, 100, 100);
        scene.ImageBox("lowImage", 0, 0, 100, 100, low.Transform);
        scene.ImageBox("highImage", 0, 0, 50, 50, high.Transform);

        // At (10, 10) images of orders 0, 5 and 10 overlap and 10 wins. (80, 80) is outside the
        // 50-wide highImage, so order 5 beats order 0.
        Assert.Equal("highImage", HitName(scene, 10, 10));
        Assert.Equal("main", HitName(scene, 80, 80));

        // Same order: the canvas enabled later is on top.
        var tie = scene.AddCanvas("tie", 5);
        scene.ImageBox("tieImage", 60, 60, 40, 40, tie.Transform);
        Assert.Equal("tieImage", HitName(scene, 80, 80));

        // A nested canvas that overrides sorting rises above the main canvas's other content...
        var holder = scene.Box("holder", 0, 0, 540, 960, low.Transform);
        // The holder spans the screen and AddCanvas makes a nested canvas fill its parent, so
        // nestedImage keeps screen coordinates. Its parent canvas has order 0, so it needs the
        // override to 20 to rise over highImage at 10.
        var nested = scene.AddCanvas("nested", 20, holder.Transform);
        nested.overrideSorting = true;
        scene.ImageBox("nestedImage", 0, 0, 30, 30, nested.Transform);
        Assert.Equal("nestedImage", HitName(scene, 10, 10));

        // ...and without overriding it draws (and is hit) as part of its parent canvas.
        nested.overrideSorting = false;
        Assert.Equal("highImage", HitName(scene, 10, 10));
    }

    [Fact]
    public void Canvas_groups_that_do_not_block_let_the_pointer_through_and_inactive_or_disabled_graphics_are_skipped()
    {
        var scene = new UiScene();
        scene.ImageBox("back", 0, 0, 200, 200);
        // The panel has no graphic and cannot be hit itself; it only passes its group's settings
        // down to front.
        var panel = scene.Box("panel", 0, 0, 200, 200);
        var group = panel.AddComponent<CanvasGroup>();
        var front = scene.ImageBox("front", 0, 0, 100, 100, panel.Transform);

        Assert.Equal("front", HitName(scene, 10, 10));

        group.blocksRaycasts = false;
        Assert.Equal("back", HitName(scene, 10, 10));

        // A nested group cannot turn blocking back on for its subtree...
        var innerGroup = front.SceneObject.AddComponent<CanvasGroup>();
        Assert.Equal("back", HitName(scene, 10, 10));

        // ...unless it ignores the groups above.
        innerGroup.ignoreParentGroups = true;
        Assert.Equal("front", HitName(scene, 10, 10));

        group.blocksRaycasts = true;
        group.alpha = 0f;
        Assert.Equal("front", HitName(scene, 10, 10));

        // raycastTarget and Enabled are each restored before the next switch is tried, so a hit on
        // back has a single cause each time.
        front.raycastTarget = false;
        Assert.Equal("back", HitName(scene, 10, 10));
        front.raycastTarget = true;
        front.Enabled = false;
        Assert.Equal("back", HitName(scene, 10, 10));
        front.Enabled = true;
        panel.SetActive(false);
        Assert.Equal("back", HitName(scene, 10, 10));
    }

    [Fact]
    public void Non_interactable_group_disables_its_buttons_but_still_blocks_what_is_behind()
    {
        var scene = new UiScene();
        var behind = scene.Widget<Button>("behind", 0, 0, 200, 200);
        var behindClicks = 0;
        behind.onClick.AddListener(() => behindClicks++);
        var panel = scene.Box("panel", 0, 0, 200, 200);
        var group = panel.AddComponent<CanvasGroup>(g => g.interactable = false);
        var button = scene.Widget<Button>("button", 0, 0, 100, 100, panel.Transform);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The click lands on button, which lies in front of behind. Its image still takes the ray
        // while the group is not interactable, so neither listener runs.
        scene.Click(10, 10);
        Assert.Equal(0, clicks);
        Assert.Equal(0, behindClicks);
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        group.interactable = true;
        scene.Click(10, 10);
        Assert.Equal(1, clicks);
        Assert.True(button.IsInteractable());
    }

    [Fact]
    public void Masks_clip_raycasts_to_their_rectangle()
    {
        var scene = new UiScene();
        var view = scene.Box("view", 0, 0, 100, 100);
        view.AddComponent<RectMask>();
        scene.ImageBox("inside", 0, 0, 300, 300, view.Transform);

        Assert.Equal("inside", HitName(scene, 50, 50));
        // x = 150 is within the 300-wide image but outside the 100-wide mask, and view has no
        // graphic of its own, so nothing is left to hit.
        Assert.Null(HitName(scene, 150, 50));
    }

    [Fact]
    public void Pointer_over_ui_is_reported_for_the_mouse_and_for_touches()
    {
        var scene = new UiScene();
        scene.ImageBox("button", 0, 0, 100, 100);

        scene.Mouse(50, 50);
        Assert.True(scene.Ui.IsPointerOverUi());
        // Id -1 stands for the mouse, so it must agree with the call that takes no id.
        Assert.True(scene.Ui.IsPointerOverUi(-1));

        scene.Mouse(300, 300);
        Assert.False(scene.Ui.IsPointerOverUi());

        scene.Input.MousePresent = false;
        scene.Input.Touches.Add(new TouchPoint(3, new Vector2(20, 20), TouchPhase.Began));
        scene.Step();
        Assert.True(scene.Ui.IsPointerOverUi(3));
        // The mouse is absent and was last at (300, 300), off the box, so this true can come only
        // from the touch.
        Assert.True(scene.Ui.IsPointerOverUi());

        // The old entry is removed before the same finger, id 3, is added at its new place, so the
        // frame sees one touch and not two.
        scene.Input.Touches.Clear();
        scene.Input.Touches.Add(new TouchPoint(3, new Vector2(400, 400), TouchPhase.Moved));
        scene.Step();
        Assert.False(scene.Ui.IsPointerOverUi(3));
    }
}
