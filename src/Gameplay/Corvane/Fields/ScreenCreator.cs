using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Full-screen covers shown while a level loads: a new screen-space canvas with one full image. The
/// cover is not returned or kept; it ends with its scene.
/// </summary>
public static class ScreenCreator
{
    /// <summary>Covers draw above every other canvas of the scene (the level UI's screens included).</summary>
    public const int CoverSortOrder = 1000;

    /// <summary>An opaque black cover named "----- Black Screen -----".</summary>
    public static void CreateScreen() => Create("----- Black Screen -----", new Color(0f, 0f, 0f, 1f), null);

    /// <summary>A cover of <paramref name="color"/> named "----- Color Screen -----".</summary>
    public static void CreateScreen(Color color) => Create("----- Color Screen -----", color, null);

    /// <summary>A cover showing <paramref name="sprite"/> named "----- Image Screen -----".</summary>
    public static void CreateScreen(Sprite sprite) => Create("----- Image Screen -----", Color.White, sprite);

    private static void Create(string name, Color color, Sprite? sprite)
    {
        var go = Runtime.Current.CreateObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortOrder = CoverSortOrder;
        canvas.RectTransform.offsetMin = Vector2.Zero;
        canvas.RectTransform.offsetMax = Vector2.One;
        go.AddComponent<Image>(image =>
        {
            image.color = color;
            image.sprite = sprite;
        });
    }
}
