using System.Numerics;

namespace Corvane;

/// <summary>Candidate moves of the AI mover, three per direction; the diagonals have components of 0.5.</summary>
public static class RamdomDirections
{
    public static readonly Vector2[] Rightward = { new(0.5f, 0.5f), new(1f, 0f), new(0.5f, -0.5f) };

    public static readonly Vector2[] Leftward = { new(-0.5f, 0.5f), new(-1f, 0f), new(-0.5f, -0.5f) };

    public static readonly Vector2[] Upward = { new(0.5f, 0.5f), new(0f, 1f), new(-0.5f, 0.5f) };

    public static readonly Vector2[] Downward = { new(0.5f, -0.5f), new(0f, -1f), new(-0.5f, -0.5f) };
}
