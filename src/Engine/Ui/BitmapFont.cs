using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// The bundled UI font: a monospaced pixel font for printable ASCII (32 to 126), drawn in code and
/// baked into a texture atlas the first time it is used. Each character is a cell of
/// <see cref="CellWidth"/> x <see cref="CellHeight"/> font pixels (5 x 7 capitals, two rows of
/// descenders, one blank column and row); a font size is the line height in canvas units, so one font
/// pixel is fontSize / 10 units. Measuring needs no window, so layout is the same headless and on
/// screen. Characters outside the range draw as '?'.
/// </summary>
public sealed class BitmapFont
{
    public const int CellWidth = 6;
    public const int CellHeight = 10;
    public const char FirstChar = ' ';
    public const char LastChar = '~';

    private const int AtlasColumns = 16;
    private const int SlotWidth = CellWidth + 2;
    private const int SlotHeight = CellHeight + 2;
    private const int GlyphCount = LastChar - FirstChar + 1;

    private static readonly Lazy<BitmapFont> DefaultFont = new(() => new BitmapFont());

    private readonly bool[][] glyphs;
    private readonly bool[] ink;
    private readonly Rect[] uvs;

    private BitmapFont()
    {
        if (GlyphRows.Length != GlyphCount)
        {
            throw new InvalidOperationException($"The font defines {GlyphRows.Length} glyphs, not {GlyphCount}.");
        }

        glyphs = new bool[GlyphCount][];
        ink = new bool[GlyphCount];
        for (var i = 0; i < GlyphCount; i++)
        {
            glyphs[i] = Parse(GlyphRows[i]);
            ink[i] = Array.IndexOf(glyphs[i], true) >= 0;
        }

        Atlas = BuildAtlas();
        uvs = new Rect[GlyphCount];
        for (var i = 0; i < GlyphCount; i++)
        {
            uvs[i] = new Rect((SlotX(i) + 1f) / Atlas.Width, (SlotY(i) + 1f) / Atlas.Height,
                (float)CellWidth / Atlas.Width, (float)CellHeight / Atlas.Height);
        }
    }

    public static BitmapFont Default => DefaultFont.Value;

    /// <summary>The glyph atlas: white pixels on transparent ones, tinted by the text colour when drawn.</summary>
    public Texture Atlas { get; }

    /// <summary>Horizontal distance between characters at a font size, in canvas units.</summary>
    public static float Advance(float fontSize) => fontSize * CellWidth / CellHeight;

    /// <summary>Height of one line at a font size, in canvas units (the font size itself).</summary>
    public static float LineHeight(float fontSize) => fontSize;

    /// <summary>A character's cell in the atlas, normalised (0,0 at the atlas's top-left).</summary>
    public Rect GlyphUv(char c) => uvs[SlotOf(c)];

    /// <summary>True when the character draws any pixel (a space does not).</summary>
    public bool HasInk(char c) => ink[SlotOf(c)];

    /// <summary>Whether the font pixel at (column, row) of a character's cell is set; row 0 is the top.</summary>
    public bool IsPixelSet(char c, int column, int row)
    {
        if ((uint)column >= CellWidth || (uint)row >= CellHeight)
        {
            return false;
        }

        return glyphs[SlotOf(c)][row * CellWidth + column];
    }

    /// <summary>
    /// Size of a text without wrapping: the widest line times the advance, by the number of lines times
    /// the line height. With <paramref name="richText"/>, recognised tags take no space.
    /// </summary>
    public static Vector2 Measure(string text, float fontSize, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Measure(text.AsSpan(), fontSize, richText);
    }

    /// <inheritdoc cref="Measure(string, float, bool)"/>
    public static Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool richText = true)
    {
        var lines = 1;
        var widest = 0;
        var column = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<' && RichText.TryParseTag(text, i, out var tag))
            {
                i += tag.Length - 1;
                continue;
            }

            if (text[i] == '\n')
            {
                widest = Math.Max(widest, column);
                column = 0;
                lines++;
                continue;
            }

            column++;
        }

        widest = Math.Max(widest, column);
        return new Vector2(widest * Advance(fontSize), lines * LineHeight(fontSize));
    }

    internal static int SlotOf(char c) => c is >= FirstChar and <= LastChar ? c - FirstChar : '?' - FirstChar;

    private static int SlotX(int slot) => slot % AtlasColumns * SlotWidth;

    private static int SlotY(int slot) => slot / AtlasColumns * SlotHeight;

    private Texture BuildAtlas()
    {
        var rows = (GlyphCount + AtlasColumns - 1) / AtlasColumns;
        var width = AtlasColumns * SlotWidth;
        var height = rows * SlotHeight;
        var pixels = new Color32[width * height];
        var white = new Color32(255, 255, 255, 255);
        for (var slot = 0; slot < GlyphCount; slot++)
        {
            var g = glyphs[slot];
            for (var row = 0; row < CellHeight; row++)
            {
                for (var col = 0; col < CellWidth; col++)
                {
                    if (g[row * CellWidth + col])
                    {
                        pixels[(SlotY(slot) + 1 + row) * width + SlotX(slot) + 1 + col] = white;
                    }
                }
            }
        }

        return UiDrawContext.CreateTexture("UiFont", width, height, pixels);
    }

    /// <summary>Reads a glyph written as 7 or 9 rows of 5 marks ('#' set), placed one row below the cell top.</summary>
    private static bool[] Parse(string rows)
    {
        var cell = new bool[CellWidth * CellHeight];
        var parts = rows.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is not (7 or 9) || parts.Any(p => p.Length != 5))
        {
            throw new InvalidOperationException($"Malformed glyph rows '{rows}'.");
        }

        for (var r = 0; r < parts.Length; r++)
        {
            for (var c = 0; c < 5; c++)
            {
                cell[(r + 1) * CellWidth + c] = parts[r][c] == '#';
            }
        }

        return cell;
    }

    // Printable ASCII from space to tilde. Capitals and digits fill 7 rows; the last two rows are descenders.
    private static readonly string[] GlyphRows =
    {
        "..... ..... ..... ..... ..... ..... .....", // space
        "..#.. ..#.. ..#.. ..#.. ..#.. ..... ..#..", // !
        ".#.#. .#.#. ..... ..... ..... ..... .....", // "
        ".#.#. .#.#. ##### .#.#. ##### .#.#. .#.#.", // #
        "..#.. .#### #.#.. .###. ..#.# ####. ..#..", // $
        "##... ##..# ...#. ..#.. .#... #..## ...##", // %
        ".##.. #..#. #.#.. .#... #.#.# #..#. .##.#", // &
        "..#.. ..#.. ..... ..... ..... ..... .....", // '
        "...#. ..#.. .#... .#... .#... ..#.. ...#.", // (
        ".#... ..#.. ...#. ...#. ...#. ..#.. .#...", // )
        "..... ..#.. #.#.# .###. #.#.# ..#.. .....", // *
        "..... ..#.. ..#.. ##### ..#.. ..#.. .....", // +
        "..... ..... ..... ..... ..... ..#.. ..#.. .#... .....", // ,
        "..... ..... ..... ##### ..... ..... .....", // -
        "..... ..... ..... ..... ..... ..... ..#..", // .
        "..... ....# ...#. ..#.. .#... #.... .....", // /
        ".###. #...# #..## #.#.# ##..# #...# .###.", // 0
        "..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.", // 1
        ".###. #...# ....# ...#. ..#.. .#... #####", // 2
        "##### ...#. ..#.. ...#. ....# #...# .###.", // 3
        "...#. ..##. .#.#. #..#. ##### ...#. ...#.", // 4
        "##### #.... ####. ....# ....# #...# .###.", // 5
        "..##. .#... #.... ####. #...# #...# .###.", // 6
        "##### ....# ...#. ..#.. .#... .#... .#...", // 7
        ".###. #...# #...# .###. #...# #...# .###.", // 8
        ".###. #...# #...# .#### ....# ...#. .##..", // 9
        "..... ..#.. ..#.. ..... ..#.. ..#.. .....", // :
        "..... ..#.. ..#.. ..... ..#.. ..#.. .#...", // ;
        "...#. ..#.. .#... #.... .#... ..#.. ...#.", // <
        "..... ..... ##### ..... ##### ..... .....", // =
        ".#... ..#.. ...#. ....# ...#. ..#.. .#...", // >
        ".###. #...# ....# ...#. ..#.. ..... ..#..", // ?
        ".###. #...# ....# .##.# #.#.# #.#.# .###.", // @
        ".###. #...# #...# ##### #...# #...# #...#", // A
        "####. #...# #...# ####. #...# #...# ####.", // B
        ".###. #...# #.... #.... #.... #...# .###.", // C
        "###.. #..#. #...# #...# #...# #..#. ###..", // D
        "##### #.... #.... ####. #.... #.... #####", // E
        "##### #.... #.... ####. #.... #.... #....", // F
        ".###. #...# #.... #.### #...# #...# .####", // G
        "#...# #...# #...# ##### #...# #...# #...#", // H
        ".###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.", // I
        "..### ...#. ...#. ...#. ...#. #..#. .##..", // J
        "#...# #..#. #.#.. ##... #.#.. #..#. #...#", // K
        "#.... #.... #.... #.... #.... #.... #####", // L
        "#...# ##.## #.#.# #.#.# #...# #...# #...#", // M
        "#...# #...# ##..# #.#.# #..## #...# #...#", // N
        ".###. #...# #...# #...# #...# #...# .###.", // O
        "####. #...# #...# ####. #.... #.... #....", // P
        ".###. #...# #...# #...# #.#.# #..#. .##.#", // Q
        "####. #...# #...# ####. #.#.. #..#. #...#", // R
        ".#### #.... #.... .###. ....# ....# ####.", // S
        "##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..", // T
        "#...# #...# #...# #...# #...# #...# .###.", // U
        "#...# #...# #...# #...# #...# .#.#. ..#..", // V
        "#...# #...# #...# #.#.# #.#.# #.#.# .#.#.", // W
        "#...# #...# .#.#. ..#.. .#.#. #...# #...#", // X
        "#...# #...# .#.#. ..#.. ..#.. ..#.. ..#..", // Y
        "##### ....# ...#. ..#.. .#... #.... #####", // Z
        ".###. .#... .#... .#... .#... .#... .###.", // [
        "..... #.... .#... ..#.. ...#. ....# .....", // backslash
        ".###. ...#. ...#. ...#. ...#. ...#. .###.", // ]
        "..#.. .#.#. #...# ..... ..... ..... .....", // ^
        "..... ..... ..... ..... ..... ..... ..... ##### .....", // _
        ".#... ..#.. ..... ..... ..... ..... .....", // `
        "..... ..... .###. ....# .#### #...# .####", // a
        "#.... #.... #.##. ##..# #...# #...# ####.", // b
        "..... ..... .###. #.... #.... #...# .###.", // c
        "....# ....# .##.# #..## #...# #...# .####", // d
        "..... ..... .###. #...# ##### #.... .###.", // e
        "..##. .#..# .#... ###.. .#... .#... .#...", // f
        "..... ..... .#### #...# #...# #...# .#### ....# .###.", // g
        "#.... #.... #.##. ##..# #...# #...# #...#", // h
        "..#.. ..... .##.. ..#.. ..#.. ..#.. .###.", // i
        "...#. ..... ..##. ...#. ...#. ...#. ...#. #..#. .##..", // j
        "#.... #.... #..#. #.#.. ##... #.#.. #..#.", // k
        ".##.. ..#.. ..#.. ..#.. ..#.. ..#.. .###.", // l
        "..... ..... ##.#. #.#.# #.#.# #...# #...#", // m
        "..... ..... #.##. ##..# #...# #...# #...#", // n
        "..... ..... .###. #...# #...# #...# .###.", // o
        "..... ..... ####. #...# #...# #...# ####. #.... #....", // p
        "..... ..... .#### #...# #...# #...# .#### ....# ....#", // q
        "..... ..... #.##. ##..# #.... #.... #....", // r
        "..... ..... .###. #.... .###. ....# ####.", // s
        ".#... .#... ###.. .#... .#... .#..# ..##.", // t
        "..... ..... #...# #...# #...# #..## .##.#", // u
        "..... ..... #...# #...# #...# .#.#. ..#..", // v
        "..... ..... #...# #...# #.#.# #.#.# .#.#.", // w
        "..... ..... #...# .#.#. ..#.. .#.#. #...#", // x
        "..... ..... #...# #...# #...# #...# .#### ....# .###.", // y
        "..... ..... ##### ...#. ..#.. .#... #####", // z
        "...#. ..#.. ..#.. .#... ..#.. ..#.. ...#.", // {
        "..#.. ..#.. ..#.. ..#.. ..#.. ..#.. ..#..", // |
        ".#... ..#.. ..#.. ...#. ..#.. ..#.. .#...", // }
        "..... ..... .#... #.#.# ...#. ..... .....", // ~
    };
}
