/*
 * Drives sliders, toggles, scroll views and buttons with scripted mouse and key input and checks
 * their values, events, layout and tints. MakeSlider and MakeScroll build a widget at the screen's
 * top left, where one unit is one pixel, and run a frame so that it is laid out before any input.
 * Mouse, Click, Drag and Tap each run frames themselves, so tests step only to let other changes
 * show. Listeners write to lists or counters, which also proves when no event was raised.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Ui;

public class WidgetTests
{
    /// <summary>A 200 x 20 slider at the screen's top-left with a 20-wide handle; the slider itself is the track.</summary>
    private static (UiScene Scene, Slider Slider, List<float> Changes) MakeSlider(float min = 0f, float max = 1f, bool whole = false)
    {
        // Limits and rounding are set before the value, and the listener is added last, so the
        // returned list holds none of the set-up's events. The slider moves handle and fill
        // through their anchors, which is why both start out pinned to the left edge.
        var scene = new UiScene();
        var slider = scene.Widget<Slider>("slider", 0, 0, 200, 20);
        var handle = scene.Runtime.CreateObject("handle");
        handle.Transform.SetParent(slider.Transform, false);
        var handleRect = handle.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0f, 0f);
            r.anchorMax = new Vector2(0f, 1f);
            r.sizeDelta = new Vector2(20f, 0f);
        });
        handle.AddComponent<Image>();
        var fill = scene.Runtime.CreateObject("fill");
        fill.Transform.SetParent(slider.Transform, false);
        var fillRect = fill.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0f, 0f);
            r.anchorMax = new Vector2(0f, 1f);
            r.sizeDelta = Vector2.Zero;
        });
        slider.handleRect = handleRect;
        slider.fillRect = fillRect;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.value = min;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        scene.Step();
        return (scene, slider, changes);
    }

    [Fact]
    public void Slider_press_and_drag_set_the_value_clamped_and_move_fill_and_handle()
    {
        var (scene, slider, changes) = MakeSlider();
        // The handle is centred on x = 0 and reaches only to 10, so this press hits the bare track
        // and the value jumps to 50 / 200 = 0.25.
        scene.Mouse(50, 10);
        scene.Mouse(50, 10, true);
        Assert.Equal(0.25f, slider.value, 4);

        scene.Mouse(150, 10, true);
        Assert.Equal(0.75f, slider.value, 4);
        // At 0.75 the handle's centre is at 150, so its 20 pixels run from 140 to 160, while the
        // fill ends at the centre.
        Assert.Equal(new Rect(140f, 0f, 20f, 20f), slider.handleRect!.ScreenRect);
        Assert.Equal(new Rect(0f, 0f, 150f, 20f), slider.fillRect!.ScreenRect);

        // The drag goes on outside the slider and the value stops at the maximum. The release adds
        // no event, so the list ends with a single 1.
        scene.Mouse(400, 10, true);
        scene.Mouse(400, 10);
        Assert.Equal(1f, slider.value);
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, changes.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Grabbing_the_handle_keeps_the_grab_point_and_whole_numbers_round()
    {
        var (scene, slider, _) = MakeSlider();
        slider.value = 0.5f;
        // At 0.5 the handle covers x 90 to 110, so 105 grabs it 5 right of its centre and the
        // value stays. Moving to 125 puts the centre at 120, and 120 / 200 = 0.6.
        scene.Mouse(105, 10);
        scene.Mouse(105, 10, true);
        Assert.Equal(0.5f, slider.value);
        scene.Mouse(125, 10, true);
        scene.Mouse(125, 10);
        Assert.Equal(0.6f, slider.value, 4);

        var (scene2, whole, changes) = MakeSlider(0f, 10f, whole: true);
        // 47 / 200 * 10 = 2.35 rounds to 2. At 49 the result is 2.45, still 2, so no second event
        // is raised.
        scene2.Mouse(47, 10);
        scene2.Mouse(47, 10, true);
        Assert.Equal(2f, whole.value);
        scene2.Mouse(49, 10, true);
        Assert.Equal(new[] { 2f }, changes);
        whole.value = 7.6f;
        Assert.Equal(8f, whole.value);
        // Lowering the maximum clamps the current 8 to 5 and reports it like any other change.
        whole.maxValue = 5f;
        Assert.Equal(5f, whole.value);
        Assert.Equal(new[] { 2f, 8f, 5f }, changes);
    }

    [Fact]
    public void Selected_slider_steps_with_the_keys_along_its_axis()
    {
        var (scene, slider, _) = MakeSlider(0f, 10f, whole: true);
        // Keys go to the selected object, so the slider has to be selected before the taps.
        scene.Ui.SetSelected(slider.SceneObject);
        scene.Tap(Key.Right);
        scene.Tap(Key.Right);
        Assert.Equal(2f, slider.value);
        scene.Tap(Key.Left);
        Assert.Equal(1f, slider.value);
        // The arrow keys along the slider's axis are used up by the slider and do not move the
        // selection away.
        Assert.Equal(slider.SceneObject, scene.Ui.SelectedObject);

        // One tap moves by 0.1 here and by 1 on the 0 to 10 slider. The key that raises the value
        // follows the direction: Up for BottomToTop, Left for RightToLeft.
        var (scene2, smooth, _) = MakeSlider();
        smooth.direction = SliderDirection.BottomToTop;
        scene2.Ui.SetSelected(smooth.SceneObject);
        scene2.Tap(Key.Up);
        Assert.Equal(0.1f, smooth.value, 4);
        smooth.direction = SliderDirection.RightToLeft;
        scene2.Tap(Key.Left);
        Assert.Equal(0.2f, smooth.value, 4);
    }

    [Fact]
    public void Toggle_flips_on_click_and_a_group_keeps_one_on()
    {
        var scene = new UiScene();
        var group = scene.Box("group", 0, 0, 540, 200).AddComponent<ToggleGroup>();
        var a = scene.Widget<Toggle>("a", 0, 0, 100, 100, group.Transform);
        var b = scene.Widget<Toggle>("b", 200, 0, 100, 100, group.Transform);
        var check = scene.ImageBox("check", 0, 0, 50, 50, b.Transform);
        b.graphic = check;
        // Toggles start switched on, so b is turned off before the listeners and the group are
        // added; a is then the one that is on.
        b.isOn = false;
        var events = new List<string>();
        a.onValueChanged.AddListener(v => events.Add($"a={v}"));
        b.onValueChanged.AddListener(v => events.Add($"b={v}"));
        a.group = group;
        b.group = group;
        Assert.Equal(0f, check.visibility);

        scene.Click(250, 50);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.Equal(1f, check.visibility);
        // The toggle being replaced is switched off, and reports it, before the clicked one
        // reports that it is on.
        Assert.Equal(new[] { "a=False", "b=True" }, events);

        // The only toggle on stays on.
        scene.Click(250, 50);
        Assert.True(b.isOn);

        group.allowSwitchOff = true;
        scene.Click(250, 50);
        Assert.False(b.isOn);
        Assert.Equal(new[] { "a=False", "b=True", "b=False" }, events);

        // Joining a group while on turns its other toggles off.
        b.isOn = true;
        // Membership comes from the group property and not from the hierarchy: c sits directly
        // under the canvas and still joins. It is on by default, so it takes over from b.
        var c = scene.Widget<Toggle>("c", 400, 0, 100, 100);
        c.group = group;
        Assert.False(b.isOn);
        Assert.Same(c, group.ActiveToggle);
    }

    [Fact]
    public void Changing_colours_or_the_slider_fill_after_set_up_shows_on_the_next_frame()
    {
        var (scene, slider, _) = MakeSlider();
        slider.value = 0.5f;
        // This fill is assigned after the first layout, so the slider must apply its current 0.5
        // to the new rectangle without a change of value.
        var fill = scene.Runtime.CreateObject("late fill");
        fill.Transform.SetParent(slider.Transform, false);
        slider.fillRect = fill.AddComponent<RectTransform>(r => r.sizeDelta = Vector2.Zero);
        scene.Step();
        Assert.Equal(0.5f, slider.fillRect.anchorMax.X);

        var image = slider.GetComponent<Image>()!;
        var colors = slider.colors;
        colors.normalColor = Color.Magenta;
        // With no fade time the tint is at its target after the one frame that runs; otherwise a
        // blend would be read.
        colors.fadeDuration = 0f;
        slider.colors = colors;
        scene.Step();
        Assert.Equal(Color.Magenta, image.CurrentTint);
    }

    /// <summary>A 200 x 200 viewport at the top-left with a 600-high content anchored to its top.</summary>
    private static (UiScene Scene, ScrollRect Scroll, RectTransform Content) MakeScroll()
    {
        // Content 600 high in a 200 high view leaves 400 to scroll. With anchors and pivot at the
        // top, anchoredPosition.Y is 0 at the start and grows to 400 as the content moves up.
        // Inertia is off so that the content rests where a drag leaves it.
        var scene = new UiScene();
        var view = scene.ImageBox("view", 0, 0, 200, 200).SceneObject;
        var scroll = view.AddComponent<ScrollRect>(s => s.inertia = false);
        var contentObj = scene.Runtime.CreateObject("content");
        contentObj.Transform.SetParent(view.Transform, false);
        var content = contentObj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = new Vector2(1f, 1f);
            r.pivot = new Vector2(0.5f, 1f);
            r.sizeDelta = new Vector2(0f, 600f);
        });
        scroll.content = content;
        scene.Step();
        return (scene, scroll, content);
    }

    /// <summary>
    /// Dragging up by 100 scrolls by 100. The other rows overshoot, up by 2190 and down by 140, and
    /// stop at the ends 400 and 0.
    /// </summary>
    [Theory]
    [InlineData(150f, 50f, 100f)]
    [InlineData(190f, -2000f, 400f)]
    [InlineData(10f, 150f, 0f)]
    public void Scroll_view_drags_its_content_and_clamps_it_to_the_viewport(float fromY, float toY, float expectedY)
    {
        var (scene, scroll, content) = MakeScroll();
        scene.Drag(new Vector2(100, fromY), new Vector2(100, toY));
        Assert.Equal(expectedY, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, content.anchoredPosition.X);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void Scroll_view_moves_with_the_wheel_reports_its_normalised_position_and_clips_its_content()
    {
        var (scene, scroll, content) = MakeScroll();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);
        // The set-up adds no mask, so the scroll view must have supplied this one itself.
        Assert.NotNull(scroll.SceneObject.GetComponent<RectMask>());

        // The wheel value stays in the shared input until it is changed, so it is cleared after
        // the frame or later steps would scroll again.
        scene.Input.MouseWheel = new Vector2(0f, -1f);
        scene.Mouse(100, 100);
        scene.Input.MouseWheel = Vector2.Zero;
        Assert.Equal(60f, content.anchoredPosition.Y, 3);
        // The normalised position runs from 1 at the top to 0 at the bottom, so 60 of 400 gives
        // 0.85.
        Assert.Equal(1f - 60f / 400f, scroll.verticalNormalizedPosition, 4);

        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.anchoredPosition.Y, 3);

        // Growing past the end is pulled back by the clamp at the next frame.
        content.anchoredPosition = new Vector2(0f, 900f);
        scene.Step();
        Assert.Equal(400f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Dragging_a_scroll_view_over_a_button_scrolls_instead_of_clicking()
    {
        var (scene, _, content) = MakeScroll();
        var button = scene.Widget<Button>("item", 0, 0, 200, 100, content.Transform);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The content follows the pointer by 80, which leaves the button at y -80 to 20 and still
        // under the release at y = 10. The click must be dropped because of the drag, not because
        // the pointer left the button.
        scene.Drag(new Vector2(100, 90), new Vector2(100, 10));
        Assert.Equal(0, clicks);
        Assert.Equal(80f, content.anchoredPosition.Y, 3);
        Assert.False(button.IsPointerDown);

        // A plain click at the same point still works, so the drag leaves no state behind that
        // blocks the button.
        scene.Click(100, 10);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_view_glides_after_a_flick_and_stops_at_the_edge()
    {
        var (scene, scroll, content) = MakeScroll();
        scroll.inertia = true;
        // Three moves of 20 pixels in successive frames build up speed before the release.
        scene.Mouse(100, 190);
        scene.Mouse(100, 190, true);
        scene.Mouse(100, 170, true);
        scene.Mouse(100, 150, true);
        scene.Mouse(100, 130, true);
        scene.Mouse(100, 130);
        var released = content.anchoredPosition.Y;
        scene.Step(5);
        Assert.True(content.anchoredPosition.Y > released);
        // Ten seconds' worth of frames at 60 per second lets the glide end. The range allows it to
        // stop short of the edge or on it, but not past it or back.
        scene.Step(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.anchoredPosition.Y, released, 400f);
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_listeners_can_be_removed()
    {
        var scene = new UiScene();
        var button = scene.Widget<Button>("b", 0, 0, 100, 100);
        var log = new List<string>();
        // A named local function is used because removal needs an equal delegate; the lambda added
        // below keeps no reference to remove it by.
        void First() => log.Add("first");
        button.onClick.AddListener(First);
        button.onClick.AddListener(() => log.Add("second"));
        scene.Click(50, 50);
        button.onClick.RemoveListener(First);
        scene.Click(50, 50);
        button.interactable = false;
        scene.Click(50, 50);
        button.interactable = true;
        button.onClick.RemoveAllListeners();
        scene.Click(50, 50);
        // The first click runs both listeners and the second only the remaining one. The other two
        // clicks add nothing, one because the button is off and one because no listeners are left.
        Assert.Equal(new[] { "first", "second", "second" }, log);
    }

    [Fact]
    public void Button_tints_its_graphic_by_state()
    {
        var scene = new UiScene();
        var button = scene.Widget<Button>("b", 0, 0, 100, 100);
        var image = button.GetComponent<Image>()!;
        var colors = button.colors;
        // Without a fade the tint can be compared right after a single frame.
        colors.fadeDuration = 0f;
        colors.highlightedColor = Color.Yellow;
        colors.pressedColor = Color.Red;
        colors.disabledColor = Color.Gray;
        button.colors = colors;

        scene.Mouse(50, 50);
        Assert.Equal(Color.Yellow, image.CurrentTint);
        scene.Mouse(50, 50, true);
        Assert.Equal(Color.Red, image.CurrentTint);
        // This frame both leaves the button and releases the press. The press had selected the
        // button, so it ends up Selected and not Normal.
        scene.Mouse(300, 300);
        Assert.Equal(SelectionState.Selected, button.CurrentState);
        button.interactable = false;
        // No frame runs after the button is disabled, so the tint and the cleared selection must
        // take effect at once.
        Assert.Equal(Color.Gray, image.CurrentTint);
        Assert.Null(scene.Ui.SelectedObject);
        // The state tint is kept apart from the image's own colour, which the button must leave as
        // it was.
        Assert.Equal(Color.White, image.color);
    }
}
