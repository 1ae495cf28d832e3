using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Positions along the edges of the play field, for waves and background objects that enter from a side.</summary>
public static class SpawnSides
{
    /// <summary>The same edge for Top to Right; for Random (or any larger value) an edge drawn uniformly from the four.</summary>
    public static RectSide FindRectSideFromRectSideRandom(RectSideRandom side)
    {
        if (side >= RectSideRandom.Top && side <= RectSideRandom.Right)
        {
            return (RectSide)(int)side;
        }

        return (RectSide)Runtime.Current.Random.Range(0, 4);
    }

    /// <summary>The direction that leads from an edge into the field: Top gives Down, Left gives Right, and so on.</summary>
    public static FourDirection FindFourDirectionByRectSide(RectSide side) => side switch
    {
        RectSide.Top => FourDirection.Down,
        RectSide.Bottom => FourDirection.Up,
        RectSide.Left => FourDirection.Right,
        RectSide.Right => FourDirection.Left,
        _ => FourDirection.None,
    };

    /// <summary>The z of a depth index: −spacing × index in a 2D level, otherwise 0.</summary>
    public static float FindSpawnZPosition(int depthIndex) => Level.Is2D ? -Level.SpaceBetweenIndices * depthIndex : 0f;

    public static float FindSpawnPositionRatio(bool isRandom, float min, float max, float fixedRatio) =>
        isRandom ? Runtime.Current.Random.Range(min, max) : fixedRatio;

    /// <summary>Where the source puts something on <paramref name="side"/>, drawing the ratio along the edge when the source asks for it.</summary>
    public static Vector3 FindSpawnPosition(IRandomPositionSpawnable source, RectSide side)
    {
        var ratio = FindSpawnPositionRatio(source.IsRandomSpawnPosition, source.MinRandomSpawnPosition, source.MaxRandomSpawnPosition, source.SpawnPosition);
        return FindSpawnPosition(source.DepthIndex, source.SpawnSideOffset, side, ratio);
    }

    /// <summary>
    /// A point <paramref name="offset"/> outside <paramref name="side"/> of the play field, at
    /// <paramref name="ratio"/> (clamped to [0, 1]) along it from its left or bottom end. Without a play
    /// field the rectangle is the zero one.
    /// </summary>
    public static Vector3 FindSpawnPosition(int depthIndex, float offset, RectSide side, float ratio)
    {
        var b = PlayField.Instance?.Boundries ?? default;
        ratio = float.IsNaN(ratio) ? 0f : Math.Clamp(ratio, 0f, 1f);
        var z = FindSpawnZPosition(depthIndex);
        return side switch
        {
            RectSide.Top => new Vector3(b.xMin + ratio * b.width, b.yMax + offset, z),
            RectSide.Bottom => new Vector3(b.xMin + ratio * b.width, b.yMin - offset, z),
            RectSide.Left => new Vector3(b.xMin - offset, b.yMin + ratio * b.height, z),
            RectSide.Right => new Vector3(b.xMax + offset, b.yMin + ratio * b.height, z),
            _ => new Vector3(0f, 0f, z),
        };
    }
}
