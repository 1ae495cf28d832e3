using System.Numerics;

namespace Shardfall.Engine;

public enum TweenAnimationType
{
    /// <summary>Local position to <see cref="TweenAnimation.endValue"/> (an offset from the start with <see cref="TweenAnimation.relative"/>).</summary>
    Move,

    /// <summary>Local scale to <see cref="TweenAnimation.endValue"/>.</summary>
    Scale,

    /// <summary>A punch of the local scale by <see cref="TweenAnimation.endValue"/>, back to the start each loop.</summary>
    Punch,

    /// <summary>Alpha to <see cref="TweenAnimation.alpha"/>: of a canvas group, else an image or label, else a sprite renderer on the object.</summary>
    Fade,

    /// <summary>Local z rotation by <see cref="TweenAnimation.angle"/> degrees per loop.</summary>
    Rotate,
}

/// <summary>
/// An authored, usually looping tween on its own object (a pulsing badge, a spinning icon, a bobbing
/// arrow). With <see cref="autoPlay"/> it starts when enabled; disabling pauses it and enabling again
/// resumes it; destroying the object ends it. Start values are those the object has when the tween
/// first starts, and <see cref="Restart"/> returns to them.
/// </summary>
public sealed partial class TweenAnimation : Component
{
    public TweenAnimationType animationType = TweenAnimationType.Scale;
    public Vector3 endValue = new(1.1f, 1.1f, 1f);
    public bool relative;
    public float angle = 360f;
    public float alpha;
    public float duration = 1f;
    public float delay;
    public Ease ease = Ease.InOutSine;

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int loops = -1;

    public LoopType loopType = LoopType.Yoyo;
    public bool unscaled;
    public bool autoPlay = true;
    public int vibrato = 10;
    public float elasticity = 1f;

    private Tween? tween;

    /// <summary>The running tween, or null before the first play.</summary>
    public Tween? Tween => tween;

    public bool IsPlaying => tween is { IsPlaying: true };

    /// <summary>Starts the animation, or resumes it where it was paused; a finished one starts over.</summary>
    public void Play()
    {
        if (tween is not { IsActive: true })
        {
            tween = Create();
        }
        else if (tween.IsComplete)
        {
            tween.Restart();
        }

        tween?.Play();
    }

    /// <summary>Holds the animation where it is.</summary>
    public void Pause() => tween?.Pause();

    /// <summary>Back to the start values and playing from the beginning.</summary>
    public void Restart()
    {
        if (tween is { IsActive: true })
        {
            tween.Restart();
        }
        else
        {
            tween = Create();
        }
    }

    protected override void OnValidate()
    {
        duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        delay = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        vibrato = Math.Max(0, vibrato);
        elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    protected override void OnEnable()
    {
        if (autoPlay)
        {
            Play();
        }
    }

    protected override void OnDisable() => tween?.Pause();

    protected override void OnDestroy()
    {
        tween?.Kill();
        tween = null;
    }

    private Tween? Create()
    {
        Tween? created = null;
        switch (animationType)
        {
            case TweenAnimationType.Move:
                created = relative ? Transform.TweenLocalPositionBy(endValue, duration) : Transform.TweenLocalPosition(endValue, duration);
                break;
            case TweenAnimationType.Scale:
                created = Transform.TweenScale(endValue, duration);
                break;
            case TweenAnimationType.Punch:
                created = Transform.TweenPunchScale(endValue, duration, vibrato, elasticity);
                break;
            case TweenAnimationType.Rotate:
                created = Transform.TweenRotateZBy(angle, duration);
                break;
            case TweenAnimationType.Fade:
                CreateFadeTween(ref created);
                if (created == null)
                {
                    Log.Warning($"TweenAnimation: nothing to fade on '{Name}' (no canvas group, image, label or sprite renderer).");
                    return null;
                }

                break;
        }

        if (created == null)
        {
            return null;
        }

        if (animationType != TweenAnimationType.Punch)
        {
            created.SetEase(ease);
        }

        return created.SetDelay(delay)
            .SetLoops(loops, loopType)
            .SetUpdate(unscaled)
            .SetAutoKill(false)
            .SetRecyclable(false);
    }

    partial void CreateFadeTween(ref Tween? created);
}
