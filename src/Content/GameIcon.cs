/*
 * Paints the tile first and the ship over it, leaving the tile visible where the ship's art is
 * empty, and applies the texture once after the last pixel.
 */
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content;

/// <summary>The window's icon, painted in code: the player's ship at twice its size on a dark rounded tile with a cyan rim.</summary>
public static class GameIcon
{
    public const int Size = 48;

    public static Texture Create()
    {
        var icon = new Texture("Shardfall icon", Size, Size);
        var rim = (Color32)Color.FromHex("#62f4ff");
        var tile = (Color32)Color.FromHex("#101432");
        const int Corner = 8;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Zero except within 8 pixels of an edge, so d measures distance from a corner's
                // centre. At x 0, y 0 it is about 11.3, beyond 8, and the pixel stays clear.
                var dx = Math.Max(0, Math.Max(Corner - x, x - (Size - 1 - Corner)));
                var dy = Math.Max(0, Math.Max(Corner - y, y - (Size - 1 - Corner)));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                icon.SetPixel(x, y, d > Corner ? default : d > Corner - 2 || x < 2 || y < 2 || x > Size - 3 || y > Size - 3 ? rim : tile);
            }
        }

        var ship = new PlayArt().Ship.Texture;
        var left = (Size - ship.Width * 2) / 2;
        var top = (Size - ship.Height * 2) / 2;
        for (var y = 0; y < ship.Height; y++)
        {
            for (var x = 0; x < ship.Width; x++)
            {
                var p = ship.GetPixel(x, y);
                if (p.a == 0)
                {
                    continue;
                }

                // Each ship pixel becomes a 2 by 2 block: the low bit of k steps right, the high
                // bit steps down a row. The ship may measure at most 24 pixels each way to fit.
                for (var k = 0; k < 4; k++)
                {
                    icon.SetPixel(left + x * 2 + (k & 1), top + y * 2 + (k >> 1), p);
                }
            }
        }

        icon.Apply();
        return icon;
    }
}
