using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Content.World;

/// <summary>
/// Swings its object from side to side about where it was authored: the local x follows a sine of
/// <see cref="amplitude"/> world units and <see cref="period"/> seconds, restarting at the centre on
/// every activation (a boss's frame, so its parts sweep the field together).
/// </summary>
public sealed class Sway : Component
{
    public float amplitude = 2f;

    public float period = 6f;

    private Vector3 home;
    private float elapsed;

    protected override void OnCreate() => home = Transform.LocalPosition;

    protected override void OnEnable()
    {
        elapsed = 0f;
        Transform.LocalPosition = home;
    }

    protected override void OnUpdate()
    {
        if (period <= 0f)
        {
            return;
        }

        elapsed = (elapsed + Time.DeltaTime) % period;
        var x = amplitude * MathF.Sin(elapsed / period * MathF.Tau);
        Transform.LocalPosition = new Vector3(home.X + x, home.Y, home.Z);
    }
}
