using System.Numerics;
using System.Runtime.CompilerServices;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// Builds the level's on-screen controls for the mouse (or a finger): a joystick at the bottom left, and
/// hold buttons "FIRE" and "BOMB" at the bottom right (the bomb button up and left of the fire button),
/// all above the display's bottom strip. They are built hidden, in two groups the level UI shows as the
/// input handler asks: the joystick and the fire button in the controls group, the bomb button in a
/// group of its own.
/// </summary>
public static class PlayVirtualControls
{
    /// <summary>Side of the joystick's square, in canvas units; the knob travels up to half of it from the centre.</summary>
    public const float JoystickSize = 136f;

    public const float KnobSize = 60f;
    public const float FireSize = 96f;
    public const float BombSize = 76f;

    /// <summary>Distance from the screen's sides, matching the display's labels.</summary>
    public const float SideMargin = LevelScreens.SideMargin;

    /// <summary>Distance from the screen's bottom: clear of the display's bottom strip with the hull and shield bars.</summary>
    public const float BottomMargin = LevelScreens.BottomStripHeight + 12f;

    private const float ButtonGap = 12f;

    /// <summary>Where the bomb button sits around the fire button: radians up from the fire button's left.</summary>
    private const float BombAngle = MathF.PI / 3f;

    private static readonly ConditionalWeakTable<Runtime, ControlArt> ArtTable = new();

    /// <summary>The built controls: the two groups and the three controls.</summary>
    public sealed record Controls(RectTransform ControlsGroup, RectTransform BombGroup, Joystick Joystick, HoldButton FireButton, HoldButton BombButton);

    /// <summary>Builds the controls, hidden, under <paramref name="parent"/>.</summary>
    public static Controls Create(Runtime runtime, Transform parent)
    {
        var art = ArtTable.GetValue(runtime, static _ => new ControlArt());
        var root = Stretched(runtime, "Virtual Controls", parent);
        var controls = Stretched(runtime, "Controls", root.Transform);
        var bombs = Stretched(runtime, "Bomb Controls", root.Transform);

        var stick = Widget(runtime, "Joystick", controls.Transform, new Vector2(0f, 0f), new Vector2(SideMargin, BottomMargin), JoystickSize, art.JoystickBase);
        Decoration(runtime, "Joystick Ring", stick.Transform, JoystickSize, art.JoystickRing);
        var knob = Decoration(runtime, "Knob", stick.Transform, KnobSize, art.Knob);
        var joystick = stick.AddComponent<Joystick>(j =>
        {
            j.Stick = knob;
            j.StickLimit = 0.62f;
            j.minimumThreshold = 0.12f;
        });

        var fire = HoldButtonWidget(runtime, "Fire Button", controls.Transform, new Vector2(-SideMargin, BottomMargin), FireSize, "FIRE", 18, art.FireUp, art.FireDown, art.FireRing);

        // Up and to the left of the fire button, so the bottom middle of the field, where the ship starts, stays clear.
        var fireCentre = new Vector2(-SideMargin - FireSize / 2f, BottomMargin + FireSize / 2f);
        var spacing = (FireSize + BombSize) / 2f + ButtonGap;
        var bombCentre = fireCentre + spacing * new Vector2(-MathF.Cos(BombAngle), MathF.Sin(BombAngle));
        var bombOffset = bombCentre + new Vector2(BombSize / 2f, -BombSize / 2f);
        var bomb = HoldButtonWidget(runtime, "Bomb Button", bombs.Transform, bombOffset, BombSize, "BOMB", 14, art.BombUp, art.BombDown, art.BombRing);

        controls.SceneObject.SetActive(false);
        bombs.SceneObject.SetActive(false);
        return new Controls(controls, bombs, joystick, fire, bomb);
    }

    /// <summary>An object with a rectangle covering its parent's, and no graphic (it takes no pointer).</summary>
    private static RectTransform Stretched(Runtime runtime, string name, Transform parent) => UiKit.Stretch(runtime, parent, name);

    /// <summary>A square that takes the pointer, its corner at the corner of the screen given by <paramref name="corner"/>, moved in by <paramref name="offset"/>.</summary>
    private static SceneObject Widget(Runtime runtime, string name, Transform parent, Vector2 corner, Vector2 offset, float size, Sprite sprite)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = corner;
            r.anchorMax = corner;
            r.pivot = corner;
            r.anchoredPosition = offset;
            r.sizeDelta = new Vector2(size, size);
        });
        obj.AddComponent<Image>(i => i.sprite = sprite);
        return obj;
    }

    /// <summary>A centred square image over its parent that lets the pointer through to it.</summary>
    private static RectTransform Decoration(Runtime runtime, string name, Transform parent, float size, Sprite sprite)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(size, size));
        obj.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.raycastTarget = false;
        });
        return rect;
    }

    private static HoldButton HoldButtonWidget(Runtime runtime, string name, Transform parent, Vector2 offset, float size, string label, int fontSize,
        Sprite up, Sprite down, Sprite ring)
    {
        var obj = Widget(runtime, name, parent, new Vector2(1f, 0f), offset, size, up);
        Decoration(runtime, name + " Ring", obj.Transform, size, ring);
        var caption = runtime.CreateObject(name + " Label");
        caption.Transform.SetParent(obj.Transform, false);
        caption.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = Vector2.Zero;
        });
        caption.AddComponent<Text>(t =>
        {
            t.text = label;
            t.fontSize = fontSize;
            t.alignment = TextAnchor.MiddleCenter;
            t.wrap = false;
            t.raycastTarget = false;
            t.color = new Color(1f, 1f, 1f, 0.85f);
        });
        return obj.AddComponent<HoldButton>(b => b.PressedImage = down);
    }

    /// <summary>
    /// The controls' sprites, one pixel per canvas unit (the canvas is laid out for a 540 x 960 screen),
    /// made once per runtime. Fills are faint so the play shows through; the pressed fills are brighter.
    /// </summary>
    private sealed class ControlArt
    {
        public ControlArt()
        {
            var steel = Color.FromHex("#9fb4ff");
            var fire = Color.FromHex("#ff5c7a");
            var bomb = Color.FromHex("#ffd65c");
            JoystickBase = Sprites.Circle("JoystickBase", (int)JoystickSize, Color.FromHex("#1a2456").WithAlpha(0.28f), 1f);
            JoystickRing = Sprites.Ring("JoystickRing", (int)JoystickSize, 3f, steel.WithAlpha(0.55f), 1f);
            Knob = Sprites.Circle("JoystickKnob", (int)KnobSize, steel.WithAlpha(0.45f), 1f);
            FireUp = Sprites.Circle("FireButton", (int)FireSize, fire.WithAlpha(0.2f), 1f);
            FireDown = Sprites.Circle("FireButtonPressed", (int)FireSize, fire.WithAlpha(0.5f), 1f);
            FireRing = Sprites.Ring("FireButtonRing", (int)FireSize, 3f, fire.WithAlpha(0.7f), 1f);
            BombUp = Sprites.Circle("BombButton", (int)BombSize, bomb.WithAlpha(0.16f), 1f);
            BombDown = Sprites.Circle("BombButtonPressed", (int)BombSize, bomb.WithAlpha(0.45f), 1f);
            BombRing = Sprites.Ring("BombButtonRing", (int)BombSize, 3f, bomb.WithAlpha(0.65f), 1f);
        }

        public Sprite JoystickBase { get; }

        public Sprite JoystickRing { get; }

        public Sprite Knob { get; }

        public Sprite FireUp { get; }

        public Sprite FireDown { get; }

        public Sprite FireRing { get; }

        public Sprite BombUp { get; }

        public Sprite BombDown { get; }

        public Sprite BombRing { get; }
    }
}
