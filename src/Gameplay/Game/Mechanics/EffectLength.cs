using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>An effect that knows how long it plays (content effects that are not particle systems).</summary>
public interface ITimedEffect
{
    /// <summary>Seconds from the start of the effect until it has finished showing.</summary>
    float EffectLength { get; }
}

/// <summary>
/// Shows a one-shot effect at a place: taken from the effect pool when the pool holds the template's
/// kind (a pooled effect plays and retires itself, so showing it allocates nothing), otherwise cloned
/// and destroyed once its length has passed. Either way it counts against the effect pool's per-frame
/// allowance, and none is shown once that is used up.
/// </summary>
public static class OneShotEffect
{
    public static SceneObject? Show(Runtime runtime, SceneObject? template, System.Numerics.Vector3 position, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var pool = Corvane.FXPool.Instance;
        if (template == null || pool?.TakeFrameBudget() == false)
        {
            return null;
        }

        if (pool != null && pool.GoQueueByName.ContainsKey(template.Name))
        {
            var pooled = pool.Spawn(template.Name);
            if (pooled != null)
            {
                pooled.Transform.Position = position;
                pooled.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, scale);
            }

            return pooled;
        }

        var effect = runtime.Clone(template, position, System.Numerics.Quaternion.Identity);
        effect.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, scale);
        effect.SetActive(true);
        runtime.Destroy(effect, EffectLength.Of(effect));
        return effect;
    }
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
