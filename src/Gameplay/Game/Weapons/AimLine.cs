using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>A straight aiming line from the object 15 units along its up vector, drawn at depth −40.</summary>
public sealed class AimLine : Component
{
    public const float Length = 15f;
    public const float Depth = -40f;

    /// <summary>The line; it needs at least two points.</summary>
    public LineRenderer? line;

    protected override void OnUpdate()
    {
        if (line == null || line.positionCount < 2)
        {
            return;
        }

        var p = Transform.Position;
        var start = new Vector3(p.X, p.Y, Depth);
        line.SetPosition(0, start);
        line.SetPosition(1, start + Length * Transform.Up);
    }
}
