using System.Numerics;

namespace Shardfall.Engine;

internal sealed class GraphicColorTween : ColorTweenBase
{
    private Graphic? graphic;

    internal void Init(Graphic target, Color end, bool alphaOnly)
    {
        graphic = target;
        InitColor(target, end, alphaOnly);
    }

    private protected override Color Read() => graphic!.color;

    private protected override void Write(Color value) => graphic!.color = value;

    private protected override void OnReset() => graphic = null;
}

internal sealed class CanvasAlphaTween : Tween
{
    private CanvasGroup? group;
    private float end;
    private float from;

    internal void Init(CanvasGroup target, float endValue)
    {
        group = target;
        end = endValue;
        SetTargetCore(target);
    }

    private protected override void Capture() => from = group!.alpha;

    private protected override void Apply(float eased, int cycles) => group!.alpha = TweenMath.Lerp(from, end, cycles + eased);

    private protected override void OnReset() => group = null;
}

internal sealed class ImageFillTween : Tween
{
    private Image? image;
    private float end;
    private float from;

    internal void Init(Image target, float endValue)
    {
        image = target;
        end = endValue;
        SetTargetCore(target);
    }

    private protected override void Capture() => from = image!.fillAmount;

    private protected override void Apply(float eased, int cycles) => image!.fillAmount = TweenMath.Lerp(from, end, cycles + eased);

    private protected override void OnReset() => image = null;
}

internal sealed class AnchoredPositionTween : Tween
{
    private RectTransform? rect;
    private Vector2 end;
    private int axis;
    private Vector2 from;
    private Vector2 to;

    /// <param name="axisIndex">-1 for both coordinates, 0 for x only, 1 for y only.</param>
    internal void Init(RectTransform target, Vector2 endValue, int axisIndex)
    {
        rect = target;
        end = endValue;
        axis = axisIndex;
        SetTargetCore(target);
    }

    private protected override void Capture()
    {
        from = rect!.anchoredPosition;
        to = axis switch
        {
            0 => new Vector2(end.X, from.Y),
            1 => new Vector2(from.X, end.Y),
            _ => end,
        };
    }

    private protected override void Apply(float eased, int cycles)
    {
        var v = TweenMath.Lerp(from, to, cycles + eased);
        var current = rect!.anchoredPosition;
        rect.anchoredPosition = axis switch
        {
            0 => new Vector2(v.X, current.Y),
            1 => new Vector2(current.X, v.Y),
            _ => v,
        };
    }

    private protected override void OnReset() => rect = null;
}

/// <summary>
/// Types text into a label. While it runs it owns the label's interruption hook: assigning the label's
/// text from other code stops it (a nested one stops writing); a newer text tween on the same label
/// takes the hook over and stops this one when it starts.
/// </summary>
internal sealed class LabelTextTween : TextTweenBase
{
    private Text? label;
    private Action? interrupt;

    internal void Init(Text target)
    {
        label = target;
        interrupt ??= Interrupt;
    }

    private protected override void Capture()
    {
        var previous = label!.textTweenInterrupted;
        if (previous != null && previous != interrupt)
        {
            label.textTweenInterrupted = null;
            previous();
        }

        label.textTweenInterrupted = interrupt;
    }

    private protected override void Write(string value) => label!.SetTextFromTween(value);

    private protected override bool WritesInPlace => true;

    private protected override void WriteBuffer(string buffer) => label!.SetTextFromTweenBuffer(buffer);

    private void Interrupt()
    {
        if (state != TweenState.Active)
        {
            return;
        }

        if (IsNested)
        {
            Silence();
        }
        else
        {
            Kill();
        }
    }

    internal override void OnRetired()
    {
        if (label != null && label.textTweenInterrupted == interrupt)
        {
            label.textTweenInterrupted = null;
        }
    }

    private protected override void OnResetText() => label = null;
}

/// <summary>Tween shortcuts on UI components; each targets the component it animates.</summary>
public static class UiTweens
{
    /// <summary>Fades a canvas group's alpha.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration)
    {
        var t = ManagerOf(group).Rent<CanvasAlphaTween>();
        t.Init(group, to);
        t.SetDurationCore(duration);
        return t;
    }

    /// <summary>Moves an image's fill amount (the image clamps it to 0..1).</summary>
    public static Tween TweenFill(this Image image, float to, float duration)
    {
        var t = ManagerOf(image).Rent<ImageFillTween>();
        t.Init(image, to);
        t.SetDurationCore(duration);
        return t;
    }

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 to, float duration) => Anchored(rect, to, -1, duration);

    public static Tween TweenAnchoredPositionX(this RectTransform rect, float to, float duration) => Anchored(rect, new Vector2(to, 0f), 0, duration);

    public static Tween TweenAnchoredPositionY(this RectTransform rect, float to, float duration) => Anchored(rect, new Vector2(0f, to), 1, duration);

    /// <summary>Tweens the colour of an image or a label.</summary>
    public static Tween TweenColor(this Graphic graphic, Color to, float duration) => GraphicColor(graphic, to, false, duration);

    /// <summary>Fades the alpha of an image's or a label's colour, leaving red, green and blue alone.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float to, float duration) =>
        GraphicColor(graphic, new Color(0f, 0f, 0f, to), true, duration);

    /// <summary>
    /// Types <paramref name="to"/> into the label over <paramref name="duration"/>; the unrevealed part
    /// shows random characters of <paramref name="scrambleChars"/> (null: nothing). Rich-text tags count
    /// as one unit each and are never split (<paramref name="richText"/> null follows the label's own
    /// setting). Assigning the label's text from other code stops the tween.
    /// </summary>
    public static Tween TweenText(this Text label, string to, float duration, bool? richText = null, string? scrambleChars = ScrambleChars.All)
    {
        var t = ManagerOf(label).Rent<LabelTextTween>();
        t.Init(label);
        t.InitText(to, richText ?? label.richText, scrambleChars);
        t.SetDurationCore(duration);
        t.SetTargetCore(label);
        return t;
    }

    private static TweenManager ManagerOf(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Runtime.Tweens;
    }

    private static Tween Anchored(RectTransform rect, Vector2 to, int axis, float duration)
    {
        var t = ManagerOf(rect).Rent<AnchoredPositionTween>();
        t.Init(rect, to, axis);
        t.SetDurationCore(duration);
        return t;
    }

    private static Tween GraphicColor(Graphic graphic, Color to, bool alphaOnly, float duration)
    {
        var t = ManagerOf(graphic).Rent<GraphicColorTween>();
        t.Init(graphic, to, alphaOnly);
        t.SetDurationCore(duration);
        return t;
    }
}

public sealed partial class TweenAnimation
{
    partial void CreateFadeTween(ref Tween? created)
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null)
        {
            created = group.TweenAlpha(alpha, duration);
            return;
        }

        var graphic = GetComponent<Graphic>();
        if (graphic != null)
        {
            created = graphic.TweenAlpha(alpha, duration);
            return;
        }

        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            created = renderer.TweenAlpha(alpha, duration);
        }
    }
}
