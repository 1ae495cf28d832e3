using System.Globalization;
using System.Numerics;

namespace Shardfall.Engine;

/// <summary>Where text sits in its rectangle (and, for layout groups, where children sit).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label in the bundled <see cref="BitmapFont"/>. <see cref="fontSize"/> is the line height in
/// canvas units. Lines break at '\n' and, with <see cref="wrap"/>, at spaces before the rectangle's
/// width (a word longer than the width is cut). With <see cref="richText"/>, colour, bold, italic and
/// size tags are read as markup: colour tags colour their characters (multiplied by
/// <see cref="Graphic.color"/>), bold draws each glyph twice one font pixel apart, and italic and size
/// tags are accepted but drawn plainly. With <see cref="bestFit"/>, the largest size between
/// <see cref="minSize"/> and <see cref="maxSize"/> at which the text fits its rectangle is used.
/// The layout is cached and rebuilt only when the text, the settings or the rectangle's size change.
/// Labels that change often (scores, counters) are set with <see cref="SetText(ReadOnlySpan{char})"/> or
/// <see cref="SetText(ReadOnlySpan{char}, int)"/>, which copy into a buffer the label keeps and make no
/// string; reading <see cref="text"/> afterwards makes one, once per change. <see cref="Runtime.Clone"/>
/// copies the text last assigned as a string.
/// </summary>
public sealed class Text : Graphic
{
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap = true;
    public bool richText = true;
    public bool bestFit;
    public int minSize = 10;
    public int maxSize = 40;

    /// <summary>Line pitch as a multiple of the line height.</summary>
    public float lineSpacing = 1f;

    [Authored] private string textValue = "";
    private bool textIsTweenBuffer;

    private char[]? ownText;
    private int ownLength;
    private bool textInOwnBuffer;

    /// <summary>
    /// Set by a text tween while it drives this label. Assigning <see cref="text"/> directly calls it once
    /// and clears it, so the tween stops (as does any text tween on the label that has not begun typing);
    /// the tween itself writes through <see cref="SetTextFromTween"/>.
    /// </summary>
    internal Action? textTweenInterrupted;

    private char[] chars = new char[64];
    private Color[] charColors = new Color[64];
    private byte[] charFlags = new byte[64];
    private int charCount;
    private (int Start, int End)[] lines = new (int, int)[8];
    private int lineCount;
    private Glyph[] glyphs = new Glyph[64];
    private int glyphCount;
    private int resolvedSize;

    private string? keyText;
    private bool keyRich;
    private int keyFontSize;
    private bool keyBestFit;
    private int keyMin;
    private int keyMax;
    private bool keyWrap;
    private TextAnchor keyAlignment;
    private float keySpacing;
    private float keyWidth = float.NaN;
    private float keyHeight = float.NaN;

    private const byte FlagColored = 1;
    private const byte FlagBold = 2;

    public string text
    {
        get
        {
            if (textInOwnBuffer)
            {
                var laidOut = ReferenceEquals(keyText, textValue);
                textValue = new string(ownText.AsSpan(0, ownLength));
                textInOwnBuffer = false;
                if (laidOut)
                {
                    keyText = textValue;
                }
            }

            if (textIsTweenBuffer)
            {
                // A typing tween's working buffer changes at its next step: whoever reads the text gets a copy.
                textValue = new string(textValue.AsSpan());
                textIsTweenBuffer = false;
            }

            return textValue;
        }
        set
        {
            UseString(value ?? "");
            StopTextTweens();
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> as assigning <see cref="text"/> would (a running text tween stops),
    /// copied into a buffer this label keeps: no string is made, and the layout is redone only when the
    /// characters differ from those shown.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (textIsTweenBuffer || !value.SequenceEqual(Content))
        {
            if (ownText == null || ownText.Length < value.Length)
            {
                ownText = new char[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)value.Length))];
            }

            value.CopyTo(ownText);
            ownLength = value.Length;
            textInOwnBuffer = true;
            textIsTweenBuffer = false;
            keyText = null;
        }

        StopTextTweens();
    }

    /// <summary>Shows <paramref name="prefix"/> followed by <paramref name="value"/> in invariant digits, without making a string.</summary>
    public void SetText(ReadOnlySpan<char> prefix, int value)
    {
        const int digits = 11;
        var length = prefix.Length + digits;
        var buffer = length <= 256 ? stackalloc char[length] : new char[length];
        prefix.CopyTo(buffer);
        value.TryFormat(buffer[prefix.Length..], out var written, default, CultureInfo.InvariantCulture);
        SetText(buffer[..(prefix.Length + written)]);
    }

    /// <summary>Shows <paramref name="value"/> in invariant digits, without making a string.</summary>
    public void SetText(int value) => SetText(default, value);

    private ReadOnlySpan<char> Content => textInOwnBuffer ? ownText.AsSpan(0, ownLength) : textValue.AsSpan();

    private void UseString(string value)
    {
        if (textInOwnBuffer)
        {
            textInOwnBuffer = false;
            keyText = null;
        }

        textValue = value;
        textIsTweenBuffer = false;
    }

    private void StopTextTweens()
    {
        var interrupted = textTweenInterrupted;
        if (interrupted != null)
        {
            textTweenInterrupted = null;
            interrupted();
        }

        // A text tween that has not begun typing yet (still in its delay, or made this frame) has
        // not bound itself to the label; it is stopped too, so it cannot overwrite this write later.
        SceneObject?.Runtime.Tweens.KillTextTweens(this);
    }

    /// <summary>The font size used by the current layout (differs from <see cref="fontSize"/> under best fit).</summary>
    public int ResolvedFontSize
    {
        get
        {
            EnsureTextLayout();
            return resolvedSize;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureTextLayout();
            return lineCount;
        }
    }

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float preferredWidth => BitmapFont.Measure(Content, fontSize, richText).X;

    /// <summary>Height of the text wrapped to the current width (when wrapping), in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureTextLayout();
            return BlockHeight(lineCount, resolvedSize);
        }
    }

    /// <summary>Number of glyph quads the current layout draws (spaces draw none).</summary>
    public int GlyphCount
    {
        get
        {
            EnsureTextLayout();
            return glyphCount;
        }
    }

    /// <summary>The character and top-left position (canvas units from the rectangle's top-left, y down) of a laid-out glyph.</summary>
    public (char Character, Vector2 Position) GetGlyph(int index)
    {
        EnsureTextLayout();
        if ((uint)index >= (uint)glyphCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return (glyphs[index].Character, glyphs[index].Position);
    }

    /// <summary>Writes text without stopping a running text tween.</summary>
    internal void SetTextFromTween(string value) => UseString(value ?? "");

    /// <summary>
    /// Shows a typing step held in the tween's own buffer, which the tween rewrites in place: the layout
    /// is redone at the next draw, and reading <see cref="text"/> takes a copy.
    /// </summary>
    internal void SetTextFromTweenBuffer(string buffer)
    {
        UseString(buffer);
        textIsTweenBuffer = true;
        keyText = null;
    }

    internal override void Draw(UiDrawContext context, float groupAlpha)
    {
        var baseColor = FinalColor(color, groupAlpha);
        if (baseColor.a <= 0f)
        {
            return;
        }

        EnsureTextLayout();
        if (glyphCount == 0)
        {
            return;
        }

        var rt = RectTransform;
        var r = rt.LocalRectUnchecked;
        var font = BitmapFont.Default;
        var texture = font.Atlas;
        var cellW = BitmapFont.Advance(resolvedSize);
        var cellH = BitmapFont.LineHeight(resolvedSize);
        var pixel = cellW / BitmapFont.CellWidth;
        for (var i = 0; i < glyphCount; i++)
        {
            ref var g = ref glyphs[i];
            var c = baseColor;
            if ((g.Flags & FlagColored) != 0)
            {
                c = new Color(c.r * g.Color.r, c.g * g.Color.g, c.b * g.Color.b, c.a * g.Color.a);
            }

            var local = new Rect(r.xMin + g.Position.X, r.yMax - g.Position.Y - cellH, cellW, cellH);
            var uv = font.GlyphUv(g.Character);
            context.Glyph(texture, rt.ToScreen(local), uv, c);
            if ((g.Flags & FlagBold) != 0)
            {
                local.x += pixel;
                context.Glyph(texture, rt.ToScreen(local), uv, c);
            }
        }
    }

    private float BlockHeight(int lineTotal, int size) =>
        lineTotal <= 0 ? 0f : ((lineTotal - 1) * lineSpacing + 1f) * BitmapFont.LineHeight(size);

    private void EnsureTextLayout()
    {
        var r = RectTransform.Rect;
        if (ReferenceEquals(keyText, textValue) && keyRich == richText && keyFontSize == fontSize && keyBestFit == bestFit &&
            keyMin == minSize && keyMax == maxSize && keyWrap == wrap && keyAlignment == alignment &&
            keySpacing == lineSpacing && keyWidth == r.width && keyHeight == r.height)
        {
            return;
        }

        keyText = textValue;
        keyRich = richText;
        keyFontSize = fontSize;
        keyBestFit = bestFit;
        keyMin = minSize;
        keyMax = maxSize;
        keyWrap = wrap;
        keyAlignment = alignment;
        keySpacing = lineSpacing;
        keyWidth = r.width;
        keyHeight = r.height;

        ParseCharacters();
        resolvedSize = bestFit ? FindBestFit(r) : Math.Max(1, fontSize);
        BreakLines(resolvedSize, r.width);
        PlaceGlyphs(resolvedSize, r);
    }

    private int FindBestFit(Rect r)
    {
        var lo = Math.Max(1, Math.Min(minSize, maxSize));
        var hi = Math.Max(lo, maxSize);
        if (!Fits(hi, r))
        {
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (Fits(mid, r))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }
        }
        else
        {
            lo = hi;
        }

        return lo;
    }

    private bool Fits(int size, Rect r)
    {
        BreakLines(size, r.width);
        if (BlockHeight(lineCount, size) > r.height + 1e-3f)
        {
            return false;
        }

        if (wrap)
        {
            return true;
        }

        var widest = 0;
        for (var i = 0; i < lineCount; i++)
        {
            widest = Math.Max(widest, TrimmedLength(lines[i]));
        }

        return widest * BitmapFont.Advance(size) <= r.width + 1e-3f;
    }

    private void ParseCharacters()
    {
        charCount = 0;
        var s = Content;
        Span<Color> colorStack = stackalloc Color[8];
        var colorDepth = 0;
        var boldDepth = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (richText && ch == '<' && RichText.TryParseTag(s, i, out var tag))
            {
                switch (tag.Kind)
                {
                    case RichTagKind.ColorOpen:
                        if (colorDepth < colorStack.Length)
                        {
                            colorStack[colorDepth] = tag.Color;
                        }

                        colorDepth++;
                        break;
                    case RichTagKind.ColorClose:
                        colorDepth = Math.Max(0, colorDepth - 1);
                        break;
                    case RichTagKind.BoldOpen:
                        boldDepth++;
                        break;
                    case RichTagKind.BoldClose:
                        boldDepth = Math.Max(0, boldDepth - 1);
                        break;
                }

                i += tag.Length - 1;
                continue;
            }

            if (ch == '\r')
            {
                continue;
            }

            if (charCount == chars.Length)
            {
                var n = chars.Length * 2;
                Array.Resize(ref chars, n);
                Array.Resize(ref charColors, n);
                Array.Resize(ref charFlags, n);
            }

            byte flags = 0;
            if (colorDepth > 0)
            {
                flags |= FlagColored;
                charColors[charCount] = colorStack[Math.Min(colorDepth, colorStack.Length) - 1];
            }

            if (boldDepth > 0)
            {
                flags |= FlagBold;
            }

            chars[charCount] = ch == '\t' ? ' ' : ch;
            charFlags[charCount] = flags;
            charCount++;
        }
    }

    private void BreakLines(int size, float width)
    {
        lineCount = 0;
        var maxColumns = wrap ? Math.Max(1, (int)MathF.Floor((width + 1e-3f) / BitmapFont.Advance(size))) : int.MaxValue;
        var lineStart = 0;
        var lastSpace = -1;
        var column = 0;
        for (var i = 0; i < charCount; i++)
        {
            var ch = chars[i];
            if (ch == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                column = 0;
                lastSpace = -1;
                continue;
            }

            if (column >= maxColumns && ch != ' ')
            {
                if (lastSpace > lineStart)
                {
                    AddLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(lineStart, i);
                    lineStart = i;
                }

                column = i - lineStart;
                lastSpace = -1;
            }

            if (ch == ' ')
            {
                lastSpace = i;
            }

            column++;
        }

        AddLine(lineStart, charCount);
    }

    private void AddLine(int start, int end)
    {
        if (lineCount == lines.Length)
        {
            Array.Resize(ref lines, lines.Length * 2);
        }

        lines[lineCount++] = (start, end);
    }

    private int TrimmedLength((int Start, int End) line)
    {
        var end = line.End;
        while (end > line.Start && chars[end - 1] == ' ')
        {
            end--;
        }

        return end - line.Start;
    }

    private void PlaceGlyphs(int size, Rect r)
    {
        glyphCount = 0;
        var advance = BitmapFont.Advance(size);
        var pitch = BitmapFont.LineHeight(size) * lineSpacing;
        var blockHeight = BlockHeight(lineCount, size);
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => 0f,
            1 => (r.height - blockHeight) * 0.5f,
            _ => r.height - blockHeight,
        };
        var font = BitmapFont.Default;
        for (var l = 0; l < lineCount; l++)
        {
            var line = lines[l];
            var width = TrimmedLength(line) * advance;
            var left = column switch
            {
                0 => 0f,
                1 => (r.width - width) * 0.5f,
                _ => r.width - width,
            };
            var y = top + l * pitch;
            for (var i = line.Start; i < line.End; i++)
            {
                var ch = chars[i];
                if (!font.HasInk(ch))
                {
                    continue;
                }

                if (glyphCount == glyphs.Length)
                {
                    Array.Resize(ref glyphs, glyphs.Length * 2);
                }

                glyphs[glyphCount++] = new Glyph
                {
                    Character = ch,
                    Position = new Vector2(left + (i - line.Start) * advance, y),
                    Color = charColors[i],
                    Flags = charFlags[i],
                };
            }
        }
    }

    private struct Glyph
    {
        public char Character;
        public Vector2 Position;
        public Color Color;
        public byte Flags;
    }
}
