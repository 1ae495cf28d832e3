using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Tweens;

/// <summary>A float the tests tween, counting setter calls.</summary>
public sealed class Box
{
    public float Value;
    public int Writes;

    public void Set(float v)
    {
        Value = v;
        Writes++;
    }
}

/// <summary>A component that holds a float, to serve as a tween target that can be destroyed.</summary>
public sealed class Holder : Component
{
    [NotAuthored]
    public Box box = new();
}

public static class TweenKit
{
    /// <summary>A headless runtime stepped in exact tenths of a second.</summary>
    public const double Tenth = 0.1;

    public static Runtime NewRuntime(int seed = 3) => new(new RuntimeOptions { Seed = seed, Headless = true });

    public static Tween FloatTween(this Runtime rt, Box box, float to, float duration) =>
        rt.Tweens.To(() => box.Value, box.Set, to, duration);

    /// <summary>Runs the first frame (the tween applies its start) and then <paramref name="seconds"/> more in tenths.</summary>
    public static void Play(this Runtime rt, double seconds)
    {
        rt.Step(1, Tenth);
        rt.Step((int)Math.Round(seconds / Tenth, MidpointRounding.AwayFromZero), Tenth);
    }
}
