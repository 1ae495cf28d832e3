using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The on-screen virtual joystick of the level UI. A press or drag on its rectangle sets
/// <see cref="Direction"/> from the pointer's offset to the rectangle's centre, relative to the
/// background radius (half the rectangle's width): length 0 to 1, y up, zero inside the dead zone
/// (<see cref="minimumThreshold"/> of the radius). The knob (<see cref="Stick"/>) follows the pointer,
/// held within <see cref="StickLimit"/> of the radius; releasing centres both.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>How far the knob may travel, as a fraction of the background radius.</summary>
    public float StickLimit = 1f;

    public RectTransform? Stick;

    /// <summary>Dead zone, as a fraction of the background radius.</summary>
    public float minimumThreshold;

    private RectTransform? rectTransform;
    private bool isSetUp;
    private float backgroundRadius;
    private float minimumSensitivityRadius;
    private Vector2 backgroundPosition;

    /// <summary>The stick vector, length 0 to 1, y up; zero until the first press and after every release.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>Half the joystick's width, in canvas units.</summary>
    public float BackgroundRadius => backgroundRadius;

    protected override void OnStart()
    {
        SetUp();
    }

    protected override void OnDisable()
    {
        Release();
    }

    public void OnPointerDown(PointerEventData eventData) => PressAt(eventData.position);

    public void OnDrag(PointerEventData eventData) => DragTo(eventData.position);

    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <summary>A press is handled exactly as a drag to the pressed point.</summary>
    public void PressAt(Vector2 screenPosition) => DragTo(screenPosition);

    /// <summary>Moves the stick toward a pointer at <paramref name="screenPosition"/> (screen pixels, y down).</summary>
    public void DragTo(Vector2 screenPosition)
    {
        if (!SetUp())
        {
            return;
        }

        // Measured at every event rather than once, so a resized window keeps the joystick under the finger.
        var screenRect = rectTransform!.ScreenRect;
        var localRect = rectTransform.Rect;
        backgroundPosition = screenRect.center;
        var pixelsPerUnit = localRect.width > 0f && screenRect.width > 0f ? screenRect.width / localRect.width : 1f;
        var offset = screenPosition - backgroundPosition;
        var delta = new Vector2(offset.X, -offset.Y) / pixelsPerUnit;

        var distance = delta.Length();
        Vector2 stick;
        if (distance > backgroundRadius)
        {
            stick = MotionMath.Normalized(delta);
        }
        else
        {
            stick = backgroundRadius > 0f ? delta / backgroundRadius : Vector2.Zero;
        }

        if (Stick.Exists())
        {
            Stick!.anchoredPosition = stick * backgroundRadius * StickLimit;
        }

        Direction = distance < minimumSensitivityRadius ? Vector2.Zero : stick;
    }

    public void Release()
    {
        Direction = Vector2.Zero;
        if (Stick.Exists())
        {
            Stick!.anchoredPosition = Vector2.Zero;
        }
    }

    private bool SetUp()
    {
        if (isSetUp)
        {
            return rectTransform != null;
        }

        isSetUp = true;
        rectTransform = GetComponent<RectTransform>();
        if (rectTransform == null)
        {
            Logger.Print("Joystick: Have you applied a joystick script to the wrong component? The joystic script needs to be applied to a UI element with a Rect Transform.");
            return false;
        }

        backgroundRadius = rectTransform.sizeDelta.X / 2f;
        minimumSensitivityRadius = backgroundRadius * minimumThreshold;
        backgroundPosition = rectTransform.ScreenRect.center;
        return true;
    }
}
