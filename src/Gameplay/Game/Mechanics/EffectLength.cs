using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>An effect that knows how long it plays (content effects that are not particle systems).</summary>
public interface ITimedEffect
{
    /// <summary>Seconds from the start of the effect until it has finished showing.</summary>
    float EffectLength { get; }
}

/// <summary>How long a freshly created effect object needs to stay to be seen whole.</summary>
public static class EffectLength
{
    /// <summary>Used when the object tells nothing about its length.</summary>
    public const float Fallback = 1f;

    /// <summary>
    /// The longest of its timed effects and particle systems (delay, duration and the longest particle
    /// life); <see cref="Fallback"/> when it has neither.
    /// </summary>
    public static float Of(SceneObject effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        var length = 0f;
        var found = false;
        foreach (var timed in effect.GetComponentsInChildren<ITimedEffect>(true))
        {
            length = MathF.Max(length, timed.EffectLength);
            found = true;
        }

        foreach (var particles in effect.GetComponentsInChildren<ParticleSystem>(true))
        {
            var main = particles.main;
            length = MathF.Max(length, main.startDelay + main.duration + main.startLifetime.Max);
            found = true;
        }

        return found ? length : Fallback;
    }
}
