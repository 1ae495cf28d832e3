using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The one tween a component plays at a time and may stop early. Tween objects are pooled, so a
/// reference kept after its tween ended can point at somebody else's tween by the time it is used; this
/// holder lets go of the tween when it completes, and only stops it while it is still the live tween it
/// started on that target. Made once with its component, so starting and stopping allocate nothing.
/// </summary>
public sealed class OwnedTween
{
    private readonly Action forget;
    private Tween? tween;
    private object? target;

    public OwnedTween() => forget = Forget;

    /// <summary>Stops the tween playing here (if any), then takes over <paramref name="started"/> (its completion callback becomes this holder's).</summary>
    public void Start(Tween started)
    {
        ArgumentNullException.ThrowIfNull(started);
        Kill();
        tween = started.OnComplete(forget);
        target = started.Target;
    }

    /// <summary>Stops the tween started here where it is, if it still plays; a tween that already ended is left alone.</summary>
    public void Kill()
    {
        Current?.Kill();
        Forget();
    }

    /// <summary>
    /// The tween started here while it is still that one. Completing forgets it; a kill from elsewhere
    /// (by target, or by scene) does not call back, so a reused object is also recognised by its target.
    /// </summary>
    private Tween? Current => tween is { IsActive: true } t && ReferenceEquals(t.Target, target) ? t : null;

    private void Forget()
    {
        tween = null;
        target = null;
    }
}
