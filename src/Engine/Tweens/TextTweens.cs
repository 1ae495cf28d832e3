using System.Text;

namespace Shardfall.Engine;

/// <summary>Character sets for scrambled text.</summary>
public static class ScrambleChars
{
    public const string All = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    public const string Uppercase = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public const string Lowercase = "abcdefghijklmnopqrstuvwxyz";
    public const string Numerals = "0123456789";
}

/// <summary>
/// Types a target text in: at progress p the first p of its units show as written, the rest show one
/// random character from the scramble set per unit (or nothing, without a set). A unit is one
/// character (a surrogate pair counts as one), or with rich text a whole tag such as <c>&lt;b&gt;</c>
/// or <c>&lt;color=#fff&gt;</c>: tags are never split or scrambled and are written out even before
/// they are revealed, so the markup stays balanced. White space is kept as it is. At the end the text
/// is exactly the target. A tween that writes in place (<see cref="WritesInPlace"/>, a label's) composes
/// each step into one string of its own that it rewrites, so typing allocates nothing per step (a new
/// buffer, rented from the tween manager by length and given back when the tween retires, only when
/// none of that length is free); other tweens write a new string every step.
/// </summary>
internal abstract class TextTweenBase : Tween
{
    private readonly List<Unit> units = new();
    private readonly StringBuilder builder = new();
    private string text = "";
    private string? inPlace;
    private string? scrambleSet;
    private bool silenced;

    private readonly struct Unit
    {
        public Unit(int start, int length, bool isTag)
        {
            Start = start;
            Length = length;
            IsTag = isTag;
        }

        public int Start { get; }

        public int Length { get; }

        public bool IsTag { get; }
    }

    internal void InitText(string target, bool richText, string? scrambleChars)
    {
        text = target ?? "";
        scrambleSet = string.IsNullOrEmpty(scrambleChars) ? null : scrambleChars;
        silenced = false;
        Tokenize(text, richText, units);
    }

    /// <summary>Stops writing (a label's text was set by other code) while a sequence plays on.</summary>
    internal void Silence() => silenced = true;

    private protected abstract void Write(string value);

    /// <summary>
    /// Whether steps may be written as the tween's own buffer, rewritten at the next step; the receiver
    /// must copy it before handing it on (a label does so when its text is read).
    /// </summary>
    private protected virtual bool WritesInPlace => false;

    /// <summary>Writes the tween's buffer (a step, not the final text) to a receiver that writes in place.</summary>
    private protected virtual void WriteBuffer(string buffer) => Write(buffer);

    private protected override void Capture()
    {
    }

    private protected override void Apply(float eased, int cycles)
    {
        if (silenced)
        {
            return;
        }

        var owner = manager;
        owner?.BeginTextWrite(this);
        try
        {
            if (eased >= 1f)
            {
                Write(text);
            }
            else if (WritesInPlace)
            {
                WriteBuffer(ComposeInPlace(eased));
            }
            else
            {
                Write(Compose(eased));
            }
        }
        finally
        {
            owner?.EndTextWrite();
        }
    }

    private string Compose(float eased)
    {
        Build(eased);
        return builder.ToString();
    }

    /// <summary>The composed step in this tween's own string, rewritten in place (strings made here are never shared elsewhere).</summary>
    private string ComposeInPlace(float eased)
    {
        Build(eased);
        if (inPlace == null || inPlace.Length != builder.Length)
        {
            ReturnBuffer();
            inPlace = manager?.RentTextBuffer(builder.Length) ?? new string('\0', builder.Length);
        }

        var chars = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(inPlace.AsSpan()), inPlace.Length);
        builder.CopyTo(0, chars, builder.Length);
        return inPlace;
    }

    private void Build(float eased)
    {
        var revealed = eased <= 0f ? 0 : (int)Math.Floor(eased * units.Count);
        builder.Clear();
        var rng = manager?.ScrambleRandom;
        for (var i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (i < revealed || u.IsTag || (u.Length == 1 && char.IsWhiteSpace(text[u.Start])))
            {
                builder.Append(text, u.Start, u.Length);
            }
            else if (scrambleSet != null && rng != null)
            {
                builder.Append(scrambleSet[rng.Range(0, scrambleSet.Length)]);
            }
        }
    }

    /// <summary>Splits <paramref name="s"/> into reveal units: tags (with rich text), surrogate pairs, single characters.</summary>
    private static void Tokenize(string s, bool richText, List<Unit> into)
    {
        into.Clear();
        var i = 0;
        while (i < s.Length)
        {
            if (richText && s[i] == '<')
            {
                var close = TagEnd(s, i);
                if (close > i)
                {
                    into.Add(new Unit(i, close - i + 1, true));
                    i = close + 1;
                    continue;
                }
            }

            var length = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            into.Add(new Unit(i, length, false));
            i += length;
        }
    }

    /// <summary>Index of the '&gt;' closing a tag opened at <paramref name="open"/>, or -1 when it is a plain '&lt;'.</summary>
    private static int TagEnd(string s, int open)
    {
        for (var j = open + 1; j < s.Length; j++)
        {
            if (s[j] == '>')
            {
                return j > open + 1 ? j : -1;
            }

            if (s[j] == '<' || s[j] == '\n')
            {
                return -1;
            }
        }

        return -1;
    }

    /// <summary>The reveal units of a text, for tests: tags as one unit each.</summary>
    internal static List<string> UnitsOf(string s, bool richText)
    {
        var list = new List<Unit>();
        Tokenize(s, richText, list);
        return list.Select(u => s.Substring(u.Start, u.Length)).ToList();
    }

    private void ReturnBuffer()
    {
        if (inPlace != null)
        {
            manager?.ReturnTextBuffer(inPlace);
            inPlace = null;
        }
    }

    private protected override void OnReset()
    {
        ReturnBuffer();
        units.Clear();
        builder.Clear();
        text = "";
        scrambleSet = null;
        silenced = false;
        OnResetText();
    }

    private protected abstract void OnResetText();
}

/// <summary>A text tween writing through a setter.</summary>
internal sealed class SetterTextTween : TextTweenBase
{
    private Action<string>? setter;

    internal void Init(Action<string> write) => setter = write;

    private protected override void Write(string value) => setter!(value);

    private protected override void OnResetText() => setter = null;
}

/// <summary>The text tween through a setter (any label type).</summary>
public static class TextTweens
{
    /// <summary>
    /// Types <paramref name="to"/> in through <paramref name="setter"/> over <paramref name="duration"/>:
    /// the unrevealed part shows random characters of <paramref name="scrambleChars"/> (null: nothing).
    /// Give the label as <paramref name="target"/> so setting its text elsewhere can stop this tween.
    /// </summary>
    public static Tween ToText(this TweenManager manager, Action<string> setter, string to, float duration,
        bool richText = true, string? scrambleChars = ScrambleChars.All, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = manager.Rent<SetterTextTween>();
        t.Init(setter);
        t.InitText(to, richText, scrambleChars);
        t.SetDurationCore(duration);
        t.SetTargetCore(target);
        return t;
    }
}
