/*
 * Walks an object graph and appends its JSON to one StringBuilder, directed by the JsonShape of
 * each value. Both Write methods start at WriteRoot, after which WriteValue, WriteRecord and
 * WriteSequence call one another down the graph. Simple fields go through compiled readers in
 * WriteUnboxed; other fields and list elements reach WriteValue as objects. The path is pushed and
 * popped around each field, element and component so that errors can say where they arose, and
 * depth bounds the nesting.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Shardfall.Engine;

/// <summary>Writes values as compact JSON following their cached <see cref="JsonShape"/>.</summary>
internal sealed class JsonWriter
{
    /// <summary>
    /// Null until a thread's first buffered write and again while one is running, so a nested call
    /// on the same thread makes its own writer instead of sharing the text in progress.
    /// </summary>
    [ThreadStatic]
    private static JsonWriter? reused;

    /// <summary>What precedes each vector component: the opening brace or the separator, and the key.</summary>
    private static readonly string[] ComponentKeys = ["{\"x\":", ",\"y\":", ",\"z\":", ",\"w\":"];

    private static readonly string[] ComponentNames = ["x", "y", "z", "w"];

    private readonly StringBuilder text = new();
    private readonly JsonPath path = new();
    private Encoder? utf8;
    private int depth;

    public static string Write(object value)
    {
        var writer = new JsonWriter();
        writer.WriteRoot(value);
        return writer.text.ToString();
    }

    /// <summary>
    /// Appends the UTF-8 bytes of exactly the text <see cref="Write"/> returns to <paramref name="output"/>.
    /// The text is built in a per-thread builder that keeps its capacity, and nothing reaches the output
    /// when writing fails.
    /// </summary>
    public static void Write(object value, IBufferWriter<byte> output)
    {
        var writer = reused ?? new JsonWriter();
        reused = null;
        try
        {
            writer.WriteRoot(value);
            writer.Encode(output);
        }
        finally
        {
            // A failed write leaves partial text, unpopped path entries and a raised depth, since
            // the walk does not unwind them; without this reset they would leak into the thread's
            // next write.
            writer.text.Clear();
            writer.path.Clear();
            writer.depth = 0;
            reused = writer;
        }
    }

    /// <summary>
    /// The value must not be null, as its runtime type picks the shape. Below the root the declared
    /// type decides, so a field declared as a base class is written without the fields a derived
    /// class adds.
    /// </summary>
    private void WriteRoot(object value)
    {
        var shape = JsonShape.Of(value.GetType());
        if (shape.Kind == JsonKind.Unsupported)
        {
            throw new NotSupportedException($"{JsonShape.Describe(value.GetType())} cannot be serialised to JSON: {shape.Problem}.");
        }

        WriteValue(value, shape);
    }

    private void Encode(IBufferWriter<byte> output)
    {
        // One encoder serves the whole text because a surrogate pair may straddle two chunks, and
        // it holds the first half until the next chunk arrives. Reset drops state left by an
        // earlier write.
        utf8 ??= new UTF8Encoding(false).GetEncoder();
        utf8.Reset();
        var chunks = text.GetChunks();
        var more = chunks.MoveNext();
        while (more)
        {
            var chars = chunks.Current.Span;
            // Looking ahead tells Convert whether this chunk is the last, which is when the
            // encoder must flush.
            more = chunks.MoveNext();
            var completed = false;
            while (!completed)
            {
                // A UTF-16 unit needs at most 3 bytes, and the extra 4 leave room for a pair begun
                // in the previous chunk. A chunk of 100 characters asks for 304 bytes, one of
                // 10,000 for 12,292; the inner loop repeats until the chunk is converted.
                var bytes = output.GetSpan(Math.Min(chars.Length, 4096) * 3 + 4);
                utf8.Convert(chars, bytes, flush: !more, out var charsUsed, out var bytesUsed, out completed);
                output.Advance(bytesUsed);
                chars = chars[charsUsed..];
            }
        }
    }

    public static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (Escape(c) is { } escape)
            {
                text.Append(escape);
            }
            else if (c < ' ' || (char.IsSurrogate(c) && !IsPairedSurrogate(value, i)))
            {
                text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }

        text.Append('"');
    }

    /// <summary>The short escape of a character that has one in JSON; null for every other character.</summary>
    private static string? Escape(char c) => c switch
    {
        '"' => "\\\"",
        '\\' => "\\\\",
        '\n' => "\\n",
        '\r' => "\\r",
        '\t' => "\\t",
        '\b' => "\\b",
        '\f' => "\\f",
        _ => null,
    };

    /// <summary>
    /// Expects value[i] to be a surrogate. In the sequence high, high, low the first is unpaired
    /// and the other two form a pair.
    /// </summary>
    private static bool IsPairedSurrogate(string value, int i) =>
        char.IsHighSurrogate(value[i])
            ? i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])
            : i > 0 && char.IsHighSurrogate(value[i - 1]);

    private void WriteValue(object? value, JsonShape shape)
    {
        switch (shape.Kind)
        {
            case JsonKind.Bool:
                text.Append((bool)value! ? "true" : "false");
                break;
            case JsonKind.SByte:
            case JsonKind.Int16:
            case JsonKind.Int32:
            case JsonKind.Int64:
                text.Append(((IConvertible)value!).ToInt64(CultureInfo.InvariantCulture));
                break;
            case JsonKind.Byte:
            case JsonKind.UInt16:
            case JsonKind.UInt32:
            case JsonKind.UInt64:
                text.Append(((IConvertible)value!).ToUInt64(CultureInfo.InvariantCulture));
                break;
            case JsonKind.Single:
                WriteNumber((float)value!);
                break;
            case JsonKind.Double:
                WriteNumber((double)value!);
                break;
            case JsonKind.String:
                WriteString(text, (string?)value ?? "");
                break;
            case JsonKind.Enum:
                // Serves enums in lists and arrays or at the root, since enum fields go through a
                // reader. The integer is written, so values without a declared name work too.
                WriteValue(Convert.ChangeType(value!, shape.Element!.Type, CultureInfo.InvariantCulture), shape.Element);
                break;
            case JsonKind.List:
            case JsonKind.Array:
                WriteSequence((IList?)value, shape.Element!);
                break;
            case JsonKind.Vector2:
                WriteComponents(new Vector4((Vector2)value!, 0f, 0f), 2);
                break;
            case JsonKind.Vector3:
                WriteComponents(new Vector4((Vector3)value!, 0f), 3);
                break;
            case JsonKind.Vector4:
                WriteComponents((Vector4)value!, 4);
                break;
            case JsonKind.Quaternion:
                var q = (Quaternion)value!;
                WriteComponents(new Vector4(q.X, q.Y, q.Z, q.W), 4);
                break;
            case JsonKind.Record:
                WriteRecord(value, shape.Plan);
                break;
            default:
                throw new NotSupportedException($"{JsonShape.Describe(shape.Type)} cannot be serialised to JSON: {shape.Problem}.");
        }
    }

    private void WriteRecord(object? record, RecordPlan plan)
    {
        // Comes before Create so that the depth limit also covers records made here in place of
        // null.
        Enter();
        record ??= plan.Create();
        text.Append('{');
        var fields = plan.Fields;
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            var field = fields[i];
            text.Append(field.EncodedKey);
            path.Push(field.Name);
            if (!WriteUnboxed(record, field))
            {
                WriteValue(field.Field.GetValue(record), field.Shape);
            }

            path.Pop();
        }

        text.Append('}');
        depth--;
    }

    /// <summary>Writes a number, bool or vector field through its typed reader; false for other fields.</summary>
    private bool WriteUnboxed(object record, FieldPlan field)
    {
        switch (field.Reader)
        {
            case null:
                return false;
            case Func<object, bool> read:
                text.Append(read(record) ? "true" : "false");
                return true;
            case Func<object, long> read:
                text.Append(read(record));
                return true;
            case Func<object, ulong> read:
                text.Append(read(record));
                return true;
            case Func<object, float> read:
                WriteNumber(read(record));
                return true;
            case Func<object, double> read:
                WriteNumber(read(record));
                return true;
            case Func<object, Vector4> read:
                // The reader widened the vector to four components, so the count has to come from
                // the field's shape.
                WriteComponents(read(record), field.Shape.Kind switch
                {
                    JsonKind.Vector2 => 2,
                    JsonKind.Vector3 => 3,
                    _ => 4,
                });
                return true;
            default:
                return false;
        }
    }

    private void WriteSequence(IList? items, JsonShape element)
    {
        Enter();
        text.Append('[');
        if (items is not null)
        {
            for (var i = 0; i < items.Count; i++)
            {
                if (i > 0)
                {
                    text.Append(',');
                }

                path.Push(i);
                WriteValue(items[i], element);
                path.Pop();
            }
        }

        text.Append(']');
        depth--;
    }

    /// <summary>The first <paramref name="count"/> components of <paramref name="v"/> as an object keyed "x", "y", "z", "w".</summary>
    private void WriteComponents(Vector4 v, int count)
    {
        // The opening brace comes with the first key, so count must be at least 1. A Vector2 of 1
        // and 2.5 gives {"x":1.0,"y":2.5}.
        for (var i = 0; i < count; i++)
        {
            text.Append(ComponentKeys[i]);
            path.Push(ComponentNames[i]);
            WriteNumber(v[i]);
            path.Pop();
        }

        text.Append('}');
    }

    /// <summary>A float or a double; JSON has no text for NaN or infinity, so those fail with the path of the value.</summary>
    private void WriteNumber<T>(T value) where T : struct, IBinaryFloatingPointIeee754<T>
    {
        if (!T.IsFinite(value))
        {
            throw NotANumber(value.ToString(null, CultureInfo.InvariantCulture));
        }

        // The longest round-trip text of a double, such as -2.2250738585072014E-308, has 24
        // characters, so 32 suffice. Formatting as T keeps a float short: 0.1f gives 0.1, not
        // 0.10000000149011612.
        Span<char> number = stackalloc char[32];
        value.TryFormat(number, out var length, "R", CultureInfo.InvariantCulture);
        AppendWithPoint(number[..length]);
    }

    /// <summary>Shortest round-trip text, given a decimal point when it has none so it reads back as fractional.</summary>
    private void AppendWithPoint(ReadOnlySpan<char> number)
    {
        if (number.Contains('.'))
        {
            text.Append(number);
            return;
        }

        // The point must go before the exponent: 3 becomes 3.0, but 1E+20 becomes 1.0E+20.
        var exponent = number.IndexOf('E');
        if (exponent < 0)
        {
            text.Append(number).Append(".0");
        }
        else
        {
            text.Append(number[..exponent]).Append(".0").Append(number[exponent..]);
        }
    }

    /// <summary>
    /// The path still names the failing value, because Pop comes after the number is written.
    /// </summary>
    private JsonFormatException NotANumber(string value) =>
        new($"the value {value} cannot be written: JSON has no NaN or infinity.", path.ToString());

    /// <summary>
    /// Counts open records and sequences alike, and each caller lowers depth again when it closes.
    /// Exactly MaxDepth levels are allowed; a reference cycle ends here with an exception instead
    /// of recursing without end.
    /// </summary>
    private void Enter()
    {
        if (++depth > Json.MaxDepth)
        {
            throw new JsonFormatException(
                $"records nest deeper than {Json.MaxDepth} levels; a record probably refers to itself.", path.ToString());
        }
    }
}
