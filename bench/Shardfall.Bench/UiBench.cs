/*
 * Measures what one frame of a crowded menu costs once the runtime has settled. Run builds a
 * headless runtime and a Screen, prepares a 240-frame loop of mouse snapshots, and drives warm-up
 * and measurement through the same local Frame function, so the input phase carries over from one
 * to the other. Screen adds its objects to the runtime in its constructor and afterwards serves as
 * a set of counters that the UI callbacks raise. Those counters therefore include warm-up, while
 * the times and bytes come from the measured frames alone.
 */
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Bench;

/// <summary>
/// A busy menu screen: 200 widgets (60 images in a grid, 50 labels, 40 buttons with labels, 10 toggles,
/// a slider and a scroll view of 38 items with labels) on a canvas scaled from 1080 x 1920, with 50
/// looping tweens (group fades, image fills, sliding panels) and a scripted mouse that sweeps across
/// the screen, hovers, clicks buttons and toggles, drags the slider and the list, and turns the wheel.
/// Prints the median frame time (the whole runtime frame: events, layout, tweens, drawing) and the bytes
/// allocated per frame after warm-up.
/// </summary>
public sealed class UiBench : IBenchScenario
{
    /// <summary>
    /// Five whole input cycles (1200 / 240), so each scripted gesture is measured equally often
    /// wherever in the cycle warm-up stopped. Keep it a multiple of InputCycle.
    /// </summary>
    private const int MeasuredFrames = 1200;
    private const int InputCycle = 240;
    private const double Delta = 1.0 / 60.0;

    public string Name => "ui";

    public void Run(string[] args)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 7, Headless = true });
        runtime.Log.Enabled = false;
        var screen = new Screen(runtime);
        var inputs = BuildInputs();
        var frame = 0;
        // The post-increment feeds snapshot 0 first and wraps from 239 back to 0; warm-up and
        // measurement share the captured counter.
        void Frame() => runtime.Frame(Delta, inputs[frame++ % inputs.Length]);

        var warmup = SteadyState.WarmUp(Frame);

        // Garbage from building the screen and from warm-up is cleared here, so that collecting it
        // does not land in the timed frames. The second Collect takes objects whose finalizers
        // have just run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var (millis, bytes) = Measure.Run(MeasuredFrames, Frame);

        var median = Measure.Median(millis).ToString("0.000", CultureInfo.InvariantCulture);
        // The whole-number division rounds down: fewer than 1200 bytes over the entire run prints
        // as 0.
        Console.WriteLine($"ui widgets={screen.Widgets} median_ms={median} alloc_bytes_per_frame={bytes / MeasuredFrames} {SteadyState.Tail(millis, warmup)}");
        Console.WriteLine(
            $"# p95_ms={Measure.Percentile(millis, 0.95).ToString("0.000", CultureInfo.InvariantCulture)} " +
            $"tweens={runtime.Tweens.ActiveCount} ui_commands={runtime.Graphics.DrawList.Ui.Length} " +
            $"raycast_targets={runtime.Ui.RaycastTargetCount} clicks={screen.Clicks} toggles={screen.ToggleChanges} " +
            $"slider_changes={screen.SliderChanges} empty_runtime_frame_alloc_bytes={EmptyFrameBytes()}");
    }

    /// <summary>What one frame of a runtime with no objects allocates: the engine's own share of the figure above.</summary>
    private static long EmptyFrameBytes()
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        runtime.Step(60, Delta);
        var (_, bytes) = Measure.Run(600, () => runtime.Frame(Delta));
        return bytes / 600;
    }

    /// <summary>
    /// Pointer targets in pixels of the 540 x 960 screen, half the canvas scale, with y counted
    /// down from the top. The last two are toggles: toggle 2 is centred at canvas x 60 + 2 * 100 =
    /// 260, which gives 130, and y (1920 - 260) / 2 = 830. If the widgets move, these points must
    /// move too, or the clicks miss.
    /// </summary>
    private static readonly Vector2[] ClickPoints = { new(110f, 300f), new(200f, 600f), new(130f, 830f), new(280f, 830f) };

    /// <summary>One cycle of scripted mouse input, reused every <see cref="InputCycle"/> frames.</summary>
    private static InputSnapshot[] BuildInputs()
    {
        var inputs = new InputSnapshot[InputCycle];
        for (var i = 0; i < InputCycle; i++)
        {
            var s = new InputSnapshot { ScreenWidth = 540, ScreenHeight = 960 };
            Vector2 pos;
            var held = false;
            if (i < 80)
            {
                // Move over the screen to two buttons and two toggles, clicking each (pressed for 4 frames).
                var segment = i / 20;
                var from = ClickPoints[(segment + ClickPoints.Length - 1) % ClickPoints.Length];
                var to = ClickPoints[segment];
                // The pointer arrives after 10 of the 20 frames and then rests. At i = 25 the
                // factor is 0.5, halfway from (110, 300) to (200, 600), which is (155, 450).
                pos = Vector2.Lerp(from, to, Math.Min(1f, i % 20 / 10f));
                // Frames 11 to 14 of the segment: the press begins after arrival and ends before
                // the pointer moves on, so press and release fall on the same spot.
                held = i % 20 is >= 11 and < 15;
            }
            else if (i < 140)
            {
                // Drag the slider's handle back and forth.
                var t = (i - 80) / 60f;
                // One full sine turn over 60 frames: x is 300 at the start, 500 at i = 95 and 100
                // at i = 125. The y of 905 is the slider's centre, (1920 - 110) / 2.
                pos = new Vector2(300f + 200f * MathF.Sin(t * MathF.PI * 2f), 905f);
                // Held from 83 to 137, with free frames on both sides, so the press starts on the
                // slider and the jump to the list at 140 is not part of the drag.
                held = i is > 82 and < 138;
            }
            else if (i < 200)
            {
                // Drag the scroll view's list up, then let it glide.
                var t = (i - 140) / 60f;
                // y drops by 10 pixels a frame, from 700 to 400 at i = 170. The button is last
                // held at 169, while the pointer is still moving, which leaves speed for the
                // glide.
                pos = new Vector2(400f, 700f - 300f * Math.Min(1f, t * 2f));
                held = i is > 142 and < 170;
            }
            else
            {
                // Hover over the list and turn the wheel.
                pos = new Vector2(420f, 500f + (i - 200) * 2f);
                s.MouseWheel = new Vector2(0f, i % 8 == 0 ? -1f : 0f);
            }

            s.SetMouse(pos, MouseButton.Left, held);
            inputs[i] = s;
        }

        return inputs;
    }

    /// <summary>
    /// Builds the widget tree once and counts what the scripted input sets off. Widgets comes to 40
    /// + 60 + 50 + 10 + 1 + 1 + 38 = 200; labels inside buttons and list items are not counted. The
    /// endless tweens come to 20 + 15 + 15 = 50, so the printed tween count shows whether they were
    /// all started.
    /// </summary>
    private sealed class Screen
    {
        private readonly Runtime runtime;
        private readonly Transform root;
        private readonly Sprite sprite;

        public Screen(Runtime runtime)
        {
            this.runtime = runtime;
            sprite = Sprites.SolidRect("bench-ui", 16, 16, Color.White, 16f);
            var canvasObj = runtime.CreateObject("Canvas");
            canvasObj.AddComponent<Canvas>();
            root = canvasObj.Transform;

            // Left column: 40 buttons with labels; the first 20 sit in fading panels of two.
            var buttonsPanel = Panel("Buttons", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(420f, 1560f), pivot: new Vector2(0f, 1f));
            buttonsPanel.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.spacing = 4f;
                g.controlChildWidth = true;
            });
            for (var i = 0; i < 40; i++)
            {
                var holder = Panel($"Row{i}", buttonsPanel.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(420f, 37f));
                var button = holder.SceneObject.AddComponent<Image>(img => img.sprite = sprite).SceneObject.AddComponent<Button>();
                button.onClick.AddListener(() => Clicks++);
                Label($"Label{i}", holder.Transform, Labels[i % Labels.Length], 24);
                Widgets++;
                if (i < 20)
                {
                    var group = holder.SceneObject.AddComponent<CanvasGroup>();
                    // Durations run from 1.0 to 1.95 s, so the groups drift apart instead of
                    // turning round on the same frame.
                    group.TweenAlpha(0.3f, 1f + i * 0.05f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
                }
            }

            // Right top: a grid of 60 images, 15 of them filling and emptying, 15 sliding.
            var grid = Panel("Grid", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(560f, 560f), pivot: new Vector2(1f, 1f));
            grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
            {
                g.cellSize = new Vector2(84f, 84f);
                g.spacing = new Vector2(8f, 8f);
                g.constraint = GridConstraint.FixedColumnCount;
                g.constraintCount = 6;
            });
            for (var i = 0; i < 60; i++)
            {
                var cell = Panel($"Cell{i}", grid.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(84f, 84f));
                var img = cell.SceneObject.AddComponent<Image>(im =>
                {
                    im.sprite = sprite;
                    im.color = new Color(0.2f + i % 5 * 0.15f, 0.5f, 0.8f);
                });
                if (i < 15)
                {
                    img.type = ImageType.Filled;
                    img.fillMethod = i % 2 == 0 ? FillMethod.Radial360 : FillMethod.Horizontal;
                    img.TweenFill(0f, 0.8f + i * 0.05f).SetLoops(-1, LoopType.Yoyo);
                }

                Widgets++;
            }

            // Right middle: 50 labels, 15 of them on panels that slide.
            var labels = Panel("Labels", root, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-40f, 200f), new Vector2(560f, 600f), pivot: new Vector2(1f, 1f));
            for (var i = 0; i < 50; i++)
            {
                // This panel has no layout group, so each row gets its own offset and the X tween
                // can move it without being overruled. Rows are 24 high but 12 apart, so
                // neighbours overlap by half.
                var row = Panel($"TextRow{i}", labels.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -12f * i), new Vector2(0f, 24f), pivot: new Vector2(0.5f, 1f));
                // 7 shares no factor with the 13 entries of Labels, so 13 successive rows show 13
                // different texts; a table of 14 would leave just two.
                var text = Label($"Text{i}", row.Transform, Labels[(i * 7) % Labels.Length], 20);
                text.color = new Color(1f, 1f, 0.6f);
                text.raycastTarget = false;
                if (i < 15)
                {
                    row.TweenAnchoredPositionX(-40f, 1.2f + i * 0.03f).SetLoops(-1, LoopType.Yoyo);
                }

                Widgets++;
            }

            // Bottom: 10 toggles in a row and a slider.
            for (var i = 0; i < 10; i++)
            {
                var t = Panel($"Toggle{i}", root, Vector2.Zero, Vector2.Zero, new Vector2(60f + i * 100f, 260f), new Vector2(80f, 80f));
                t.SceneObject.AddComponent<Image>(im => im.sprite = sprite);
                var check = Panel("Check", t.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20f, -20f));
                var checkImage = check.SceneObject.AddComponent<Image>(im => im.color = Color.Green);
                var toggle = t.SceneObject.AddComponent<Toggle>(tg => tg.graphic = checkImage);
                toggle.onValueChanged.AddListener(_ => ToggleChanges++);
                Widgets++;
            }

            var sliderRect = Panel("Slider", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(900f, 40f));
            sliderRect.SceneObject.AddComponent<Image>(im => im.color = Color.Gray);
            var fill = Panel("Fill", sliderRect.Transform, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
            fill.SceneObject.AddComponent<Image>(im => im.color = Color.Cyan);
            var handle = Panel("Handle", sliderRect.Transform, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(40f, 20f));
            handle.SceneObject.AddComponent<Image>(im => im.sprite = sprite);
            var slider = sliderRect.SceneObject.AddComponent<Slider>(s =>
            {
                s.fillRect = fill;
                s.handleRect = handle;
            });
            slider.maxValue = 100f;
            slider.wholeNumbers = true;
            // Added after maxValue and wholeNumbers are set, so changes made by the setup are not
            // counted.
            slider.onValueChanged.AddListener(_ => SliderChanges++);
            Widgets++;

            // Right bottom: a scroll view of 38 items, each an image with a label.
            var view = Panel("Scroll", root, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 400f), new Vector2(560f, 700f), pivot: new Vector2(1f, 0f));
            view.SceneObject.AddComponent<Image>(im => im.color = new Color(0f, 0f, 0f, 0.4f));
            var content = Panel("Content", view.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 0f), pivot: new Vector2(0.5f, 1f));
            content.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.spacing = 6f;
                g.padding = new Padding(10f, 10f, 10f, 10f);
                g.controlChildWidth = true;
                // The content starts with height 0 and takes it from its children: 38 * 60 + 37 *
                // 6 + 20 = 2522 units against a view of 700, which gives the list room to scroll.
                g.resizeToContent = true;
            });
            view.SceneObject.AddComponent<ScrollRect>(s => s.content = content);
            Widgets++;
            for (var i = 0; i < 38; i++)
            {
                var item = Panel($"Item{i}", content.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0f, 60f));
                item.SceneObject.AddComponent<Image>(im => im.sprite = sprite);
                Label($"ItemLabel{i}", item.Transform, Labels[(i * 3) % Labels.Length], 22);
                Widgets++;
            }
        }

        public int Widgets { get; private set; }

        public int Clicks { get; private set; }

        public int ToggleChanges { get; private set; }

        public int SliderChanges { get; private set; }

        private static readonly string[] Labels =
        {
            "Play", "Talents", "Settings", "Map 1", "Difficulty: Hard", "<color=#FFD700>Coins 1200</color>",
            "Upgrade 1/2", "Reroll", "Wave 3", "<b>Level 12</b>", "Shield +10%", "Damage +5%", "Back",
        };

        /// <summary>
        /// The pivot is nullable because the language does not allow (0.5, 0.5) as a default for a
        /// struct parameter; null means the centre. With equal anchors, size is the panel's own
        /// size; with anchors apart it is added to the span between them, so a negative value
        /// insets.
        /// </summary>
        private RectTransform Panel(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
            Vector2? pivot = null)
        {
            var obj = runtime.CreateObject(name);
            obj.Transform.SetParent(parent, false);
            return obj.AddComponent<RectTransform>(r =>
            {
                r.anchorMin = anchorMin;
                r.anchorMax = anchorMax;
                r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
                r.anchoredPosition = position;
                r.sizeDelta = size;
            });
        }

        private Text Label(string name, Transform parent, string content, int size)
        {
            // 16 units narrower than the parent around a centred pivot, which leaves a margin of 8
            // on each side.
            var rect = Panel(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16f, 0f));
            return rect.SceneObject.AddComponent<Text>(t =>
            {
                t.text = content;
                t.fontSize = size;
                t.alignment = TextAnchor.MiddleLeft;
                // Keeps the text out of pointer hits, so that a click on a label reaches the image
                // behind it.
                t.raycastTarget = false;
            });
        }
    }
}
