using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Sizes of drawn objects, depth positions and aspect ratios.</summary>
public static class Dimensions
{
    /// <summary>The full width of the object's sprite bounds; 0, with a message, for an object that draws no sprite.</summary>
    public static float FindWidth(SceneObject go) => FindSize(go)?.X ?? 0f;

    /// <summary>The full height of the object's sprite bounds; 0, with a message, for an object that draws no sprite.</summary>
    public static float FindHeight(SceneObject go) => FindSize(go)?.Y ?? 0f;

    /// <summary>The rectangle of <paramref name="size"/> centred on the origin.</summary>
    public static Rect Vector2ToRect(Vector2 size) => new(-size.X / 2f, -size.Y / 2f, size.X, size.Y);

    /// <summary>The z of a depth index in the play field: −spacing × index in a 2D level (nearer the camera), otherwise 0.</summary>
    public static float FindZPositionInPlayField(int depthIndex) => Level.Is2D ? -Level.SpaceBetweenIndices * depthIndex : 0f;

    /// <summary>Width over height of a vertical aspect ratio; <paramref name="inputVerticalAspectRatio"/> for Input, 1 for None.</summary>
    public static float VerticalAspectRatioToFloat(VerticalAspectRatio ratio, float inputVerticalAspectRatio) => ratio switch
    {
        VerticalAspectRatio.Aspect3By4 => 0.75f,
        VerticalAspectRatio.Aspect4By5 => 0.8f,
        VerticalAspectRatio.Aspect9By16 => 0.5625f,
        VerticalAspectRatio.Aspect10By16 => 0.625f,
        VerticalAspectRatio.Input => inputVerticalAspectRatio,
        _ => 1f,
    };

    private static Vector2? FindSize(SceneObject go)
    {
        var renderer = go.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            return renderer.Bounds.Extents * 2f;
        }

        Logger.Print("Dimensions: game object named: " + go.Name + " which you are trying to find its size is neither a mesh nor a sprite. The FindWidth/Height method cannot function.");
        return null;
    }
}
