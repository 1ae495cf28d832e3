/*
 * Tweens a sprite renderer's colour, or its alpha alone. The extension methods rent a
 * SpriteColorTween from the renderer's own runtime, bind it with Init and set its duration.
 * Capture then stores the starting colour, and each Apply blends from it to the end colour through
 * the Read and Write of the concrete tween. Init has to come before either of those, as they use
 * the renderer it stores.
 */
namespace Shardfall.Engine;

/// <summary>A colour (or only its alpha) read from and written to a target; the kinds differ in where the colour lives.</summary>
internal abstract class ColorTweenBase : Tween
{
    private Color end;
    private bool alphaOnly;
    /// <summary>
    /// Read from the target in Capture, not at set-up, so colour changes made in between still
    /// count.
    /// </summary>
    private Color from;

    internal void InitColor(object target, Color endValue, bool onlyAlpha)
    {
        end = endValue;
        alphaOnly = onlyAlpha;
        SetTargetCore(target);
    }

    private protected abstract Color Read();

    private protected abstract void Write(Color value);

    private protected override void Capture() => from = Read();

    private protected override void Apply(float eased, int cycles)
    {
        // Each cycle adds one whole change: cycles 2 and eased 0.25 give t = 2.25.
        var t = cycles + eased;
        if (alphaOnly)
        {
            // Reading the current colour again at each step keeps red, green and blue changes made
            // during the fade; writing from's channels would undo them.
            var c = Read();
            c.a = TweenMath.Lerp(from.a, end.a, t);
            Write(c);
            return;
        }

        Write(new Color(
            TweenMath.Lerp(from.r, end.r, t),
            TweenMath.Lerp(from.g, end.g, t),
            TweenMath.Lerp(from.b, end.b, t),
            TweenMath.Lerp(from.a, end.a, t)));
    }
}

internal sealed class SpriteColorTween : ColorTweenBase
{
    private SpriteRenderer? renderer;

    internal void Init(SpriteRenderer target, Color end, bool alphaOnly)
    {
        renderer = target;
        InitColor(target, end, alphaOnly);
    }

    private protected override Color Read() => renderer!.color;

    private protected override void Write(Color value) => renderer!.color = value;

    /// <summary>
    /// Drops the reference so a reset tween doesn't keep the renderer alive.
    /// </summary>
    private protected override void OnReset() => renderer = null;
}

/// <summary>Tween shortcuts on sprite renderers; the renderer is the target.</summary>
public static class RenderingTweens
{
    public static Tween TweenColor(this SpriteRenderer renderer, Color to, float duration) => Color(renderer, to, false, duration);

    /// <summary>Fades the colour's alpha, leaving red, green and blue to other code.</summary>
    public static Tween TweenAlpha(this SpriteRenderer renderer, float to, float duration) =>
        Color(renderer, new Color(0f, 0f, 0f, to), true, duration);

    private static Tween Color(SpriteRenderer renderer, Color to, bool alphaOnly, float duration)
    {
        // Checked before the renderer's runtime is used, so null gives a named argument error.
        ArgumentNullException.ThrowIfNull(renderer);
        var t = renderer.Runtime.Tweens.Rent<SpriteColorTween>();
        t.Init(renderer, to, alphaOnly);
        t.SetDurationCore(duration);
        return t;
    }
}
