using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A UI component that draws: an <see cref="Image"/> or a <see cref="Text"/>. Its final colour is
/// <see cref="color"/> times the transition tint of the selectable that drives it, times the alpha of
/// the canvas groups above it. With <see cref="raycastTarget"/> it catches the pointer inside its
/// rectangle (even where it is transparent).
/// </summary>
public abstract class Graphic : UiBehaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    private Color tintFrom = Color.White;
    private Color tintTo = Color.White;
    private float tintStart;
    private float tintDuration;

    /// <summary>Opacity applied on top of everything else; a toggle uses it to show or hide its checkmark.</summary>
    internal float visibility = 1f;

    /// <summary>The transition tint now (unscaled time), fading from the previous one when a fade is running.</summary>
    public Color CurrentTint
    {
        get
        {
            if (tintDuration <= 0f)
            {
                return tintTo;
            }

            var t = (Runtime.Time.UnscaledTime - tintStart) / tintDuration;
            return t >= 1f ? tintTo : Color.Lerp(tintFrom, tintTo, t);
        }
    }

    /// <summary>
    /// Fades the transition tint to <paramref name="target"/> over <paramref name="duration"/> seconds of
    /// unscaled time (0 = at once). Selectables call this; it leaves <see cref="color"/> alone.
    /// </summary>
    public void CrossFadeTint(Color target, float duration)
    {
        if (duration <= 0f)
        {
            tintFrom = tintTo = target;
            tintDuration = 0f;
            return;
        }

        tintFrom = CurrentTint;
        tintTo = target;
        tintStart = Runtime.Time.UnscaledTime;
        tintDuration = duration;
    }

    /// <summary>Whether a screen point counts as inside this graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ScreenRectUnchecked.Contains(screen);

    /// <summary>The colour this graphic draws with under a group alpha.</summary>
    internal Color FinalColor(Color baseColor, float groupAlpha)
    {
        var tint = CurrentTint;
        return new Color(baseColor.r * tint.r, baseColor.g * tint.g, baseColor.b * tint.b, baseColor.a * tint.a * groupAlpha * visibility);
    }

    /// <summary>Emits the draw commands of this graphic; its rectangle is already up to date.</summary>
    internal abstract void Draw(UiDrawContext context, float groupAlpha);
}
