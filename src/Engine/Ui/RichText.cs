/*
 * Turns one markup tag, or one colour value, at a given position in a character span into a small
 * value. TryParseTag isolates the text between '<' and the next '>', tries the fixed tag names
 * first, then the "color=" and "size=" forms. Colour text goes through Unquote to TryParseColor,
 * which reads hex digits through Byte and Hex or looks the name up in a table. No state is kept
 * between calls, so pairing opening tags with closing ones is left to the caller.
 */
namespace Shardfall.Engine;

internal enum RichTagKind
{
    ColorOpen,
    ColorClose,
    BoldOpen,
    BoldClose,
    ItalicOpen,
    ItalicClose,
    SizeOpen,
    SizeClose,
}

/// <summary>
/// Length counts both angle brackets, so start + Length is the first character after the tag. Color
/// carries a parsed value only for ColorOpen and is default for the other kinds.
/// </summary>
internal readonly record struct RichTag(RichTagKind Kind, int Length, Color Color);

/// <summary>
/// Recognises the markup of rich text labels: &lt;color=#RRGGBB&gt; (also #RRGGBBAA, #RGB and a few
/// colour names, optionally quoted) with &lt;/color&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt; with
/// their closing tags. Anything else starting with '&lt;' is ordinary text. Parsing allocates nothing.
/// </summary>
internal static class RichText
{
    public static bool TryParseTag(ReadOnlySpan<char> s, int start, out RichTag tag)
    {
        tag = default;
        if (start >= s.Length || s[start] != '<')
        {
            return false;
        }

        // The first '>' ends the tag even if another '<' comes before it: "<b <i>" yields the body
        // "b <i" and fails at index 0, while a call at index 3 still finds "<i>".
        var close = s[(start + 1)..].IndexOf('>');
        if (close < 0)
        {
            return false;
        }

        var end = start + 1 + close;
        // For "x<b>y" with start 1, close is 1 and end is 3, so body is "b" and length is 3.
        var body = s.Slice(start + 1, end - start - 1);
        var length = end - start + 1;
        if (Is(body, "b"))
        {
            tag = new RichTag(RichTagKind.BoldOpen, length, default);
            return true;
        }

        if (Is(body, "/b"))
        {
            tag = new RichTag(RichTagKind.BoldClose, length, default);
            return true;
        }

        if (Is(body, "i"))
        {
            tag = new RichTag(RichTagKind.ItalicOpen, length, default);
            return true;
        }

        if (Is(body, "/i"))
        {
            tag = new RichTag(RichTagKind.ItalicClose, length, default);
            return true;
        }

        if (Is(body, "/color"))
        {
            tag = new RichTag(RichTagKind.ColorClose, length, default);
            return true;
        }

        if (Is(body, "/size"))
        {
            tag = new RichTag(RichTagKind.SizeClose, length, default);
            return true;
        }

        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (TryParseColor(Unquote(body[6..]), out var color))
            {
                tag = new RichTag(RichTagKind.ColorOpen, length, color);
                return true;
            }

            return false;
        }

        // The number is only checked, not returned, so a caller that needs it must read it from
        // the text. The invariant culture makes "1.5" parse alike under every system locale.
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase) &&
            float.TryParse(Unquote(body[5..]), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            tag = new RichTag(RichTagKind.SizeOpen, length, default);
            return true;
        }

        return false;
    }

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            switch (hex.Length)
            {
                case 3:
                    if (Hex(hex[0], out var r1) && Hex(hex[1], out var g1) && Hex(hex[2], out var b1))
                    {
                        // Multiplying by 17 repeats the digit, as in CSS shorthand: 8 becomes 136,
                        // which is 0x88, and F becomes 255.
                        color = new Color(r1 * 17 / 255f, g1 * 17 / 255f, b1 * 17 / 255f);
                        return true;
                    }

                    return false;
                case 6:
                case 8:
                    if (Byte(hex, 0, out var r) && Byte(hex, 2, out var g) && Byte(hex, 4, out var b))
                    {
                        // Six digits mean fully opaque; with eight, the last pair overwrites this.
                        var a = 255;
                        if (hex.Length == 8 && !Byte(hex, 6, out a))
                        {
                            return false;
                        }

                        color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
                        return true;
                    }

                    return false;
                // Other lengths fail here, so text starting with '#' never reaches the name
                // lookup.
                default:
                    return false;
            }
        }

        for (var i = 0; i < Names.Length; i++)
        {
            if (value.Equals(Names[i].Name, StringComparison.OrdinalIgnoreCase))
            {
                color = Names[i].Color;
                return true;
            }
        }

        return false;
    }

    private static readonly (string Name, Color Color)[] Names =
    {
        ("white", new Color(1f, 1f, 1f)),
        ("black", new Color(0f, 0f, 0f)),
        ("red", new Color(1f, 0f, 0f)),
        ("green", new Color(0f, 0.5f, 0f)),
        ("lime", new Color(0f, 1f, 0f)),
        ("blue", new Color(0f, 0f, 1f)),
        ("yellow", new Color(1f, 0.92f, 0.016f)),
        ("cyan", new Color(0f, 1f, 1f)),
        ("magenta", new Color(1f, 0f, 1f)),
        ("grey", new Color(0.5f, 0.5f, 0.5f)),
        ("gray", new Color(0.5f, 0.5f, 0.5f)),
        ("orange", new Color(1f, 0.65f, 0f)),
        ("purple", new Color(0.5f, 0f, 0.5f)),
    };

    private static bool Is(ReadOnlySpan<char> body, string name) => body.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The length check stops a lone quote from counting as both ends. One matching pair is
    /// removed; mismatched quotes stay and make the value fail to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// The caller must ensure that at + 1 is inside the span. "7F" gives 7 * 16 + 15 = 127.
    /// </summary>
    private static bool Byte(ReadOnlySpan<char> hex, int at, out int value)
    {
        value = 0;
        if (!Hex(hex[at], out var hi) || !Hex(hex[at + 1], out var lo))
        {
            return false;
        }

        value = hi * 16 + lo;
        return true;
    }

    private static bool Hex(char c, out int value)
    {
        value = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        return value >= 0;
    }
}
