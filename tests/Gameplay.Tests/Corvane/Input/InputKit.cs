using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Input;

/// <summary>Stands in for the level UI: hands out its controls and records what the input handler asks it to show.</summary>
public sealed class ScriptedLevelUI : Component, ILevelVirtualControls
{
    public Joystick? joystick;
    public HoldButton? fire1;
    public HoldButton? bomb;

    [NotAuthored]
    public List<(bool Controls, bool Fire, bool Bomb)> shown = new();

    public Joystick? VirtualJoystick => joystick;

    public HoldButton? VirtualFire1Button => fire1;

    public HoldButton? VirtualBombButton => bomb;

    public void SetActiveVirtualControls(bool areVirtualControlsNeeded, bool isFireButtonNeeded, bool isMobileBombButtonNeeded) =>
        shown.Add((areVirtualControlsNeeded, isFireButtonNeeded, isMobileBombButtonNeeded));
}

/// <summary>
/// A screen-space canvas at one canvas unit per pixel on the headless 540 x 960 screen, an
/// orthographic main camera centred on the origin (10 world units high), and scripted input that
/// every step of the fixture feeds to the runtime.
/// </summary>
public sealed class InputKit
{
    public InputKit(GameplayFixture fixture)
    {
        F = fixture;
        var canvasObject = F.Runtime.CreateObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>(c =>
        {
            c.scaleMode = CanvasScaleMode.ConstantPixelSize;
            c.scaleFactor = 1f;
        });
    }

    public GameplayFixture F { get; }

    public Canvas Canvas { get; }

    public InputSnapshot Input { get; } = new();

    public Camera AddCamera()
    {
        var go = F.Runtime.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        return go.AddComponent<Camera>(c => c.orthographicSize = 5f);
    }

    /// <summary>A UI object whose rectangle covers screen pixels (x, y, w, h), y down, under <paramref name="parent"/> or the canvas.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = F.Runtime.CreateObject(name);
        obj.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return obj;
    }

    /// <summary>A joystick with an image (so it catches the pointer) and a centred knob child.</summary>
    public Joystick Joystick(float x, float y, float size, float stickLimit = 1f, float deadZone = 0f, Transform? parent = null)
    {
        var obj = Box("Joystick", x, y, size, size, parent);
        obj.AddComponent<Image>();
        var knob = F.Runtime.CreateObject("Knob");
        knob.Transform.SetParent(obj.Transform, false);
        var knobRect = knob.AddComponent<RectTransform>();
        knobRect.sizeDelta = new Vector2(size / 4f, size / 4f);
        return obj.AddComponent<Joystick>(j =>
        {
            j.Stick = knobRect;
            j.StickLimit = stickLimit;
            j.minimumThreshold = deadZone;
        });
    }

    public HoldButton Button(string name, float x, float y, float w, float h, Sprite? pressed = null, Sprite? idle = null)
    {
        var obj = Box(name, x, y, w, h);
        obj.AddComponent<Image>(i => i.sprite = idle);
        return obj.AddComponent<HoldButton>(b => b.PressedImage = pressed);
    }

    public void Step(int frames = 1) => F.Runtime.Step(frames, GameplayFixture.Frame, Input);

    /// <summary>One frame with the mouse (the stand-in touch) at a screen point, held or not.</summary>
    public void Mouse(Vector2 at, bool held)
    {
        Input.SetMouse(at, MouseButton.Left, held);
        Step();
    }

    public void Key(Key key, bool held) => Input.SetKey(key, held);
}
