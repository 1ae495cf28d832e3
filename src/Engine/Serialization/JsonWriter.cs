using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Shardfall.Engine;

/// <summary>Writes values as compact JSON following their cached <see cref="JsonShape"/>.</summary>
internal sealed class JsonWriter
{
    [ThreadStatic]
    private static JsonWriter? reused;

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
            writer.text.Clear();
            writer.path.Clear();
            writer.depth = 0;
            reused = writer;
        }
    }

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
        utf8 ??= new UTF8Encoding(false).GetEncoder();
        utf8.Reset();
        var chunks = text.GetChunks();
        var more = chunks.MoveNext();
        while (more)
        {
            var chars = chunks.Current.Span;
            more = chunks.MoveNext();
            var completed = false;
            while (!completed)
            {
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
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                case '\b':
                    text.Append("\\b");
                    break;
                case '\f':
                    text.Append("\\f");
                    break;
                default:
                    if (c < ' ' || (char.IsSurrogate(c) && !IsPairedSurrogate(value, i)))
                    {
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        text.Append('"');
    }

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
                WriteSingle((float)value!);
                break;
            case JsonKind.Double:
                WriteDouble((double)value!);
                break;
            case JsonKind.String:
                WriteString(text, (string?)value ?? "");
                break;
            case JsonKind.Enum:
                WriteValue(Convert.ChangeType(value!, shape.Element!.Type, CultureInfo.InvariantCulture), shape.Element);
                break;
            case JsonKind.List:
            case JsonKind.Array:
                WriteSequence((IList?)value, shape.Element!);
                break;
            case JsonKind.Vector2:
                var v2 = (Vector2)value!;
                WriteComponents(v2.X, v2.Y);
                break;
            case JsonKind.Vector3:
                var v3 = (Vector3)value!;
                WriteComponents(v3.X, v3.Y, v3.Z);
                break;
            case JsonKind.Vector4:
                var v4 = (Vector4)value!;
                WriteComponents(v4.X, v4.Y, v4.Z, v4.W);
                break;
            case JsonKind.Quaternion:
                var q = (Quaternion)value!;
                WriteComponents(q.X, q.Y, q.Z, q.W);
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
                WriteSingle(read(record));
                return true;
            case Func<object, double> read:
                WriteDouble(read(record));
                return true;
            case Func<object, Vector4> read:
                var v = read(record);
                switch (field.Shape.Kind)
                {
                    case JsonKind.Vector2:
                        WriteComponents(v.X, v.Y);
                        break;
                    case JsonKind.Vector3:
                        WriteComponents(v.X, v.Y, v.Z);
                        break;
                    default:
                        WriteComponents(v.X, v.Y, v.Z, v.W);
                        break;
                }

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

    private void WriteComponents(float x, float y)
    {
        text.Append("{\"x\":");
        WriteComponent("x", x);
        text.Append(",\"y\":");
        WriteComponent("y", y);
        text.Append('}');
    }

    private void WriteComponents(float x, float y, float z)
    {
        text.Append("{\"x\":");
        WriteComponent("x", x);
        text.Append(",\"y\":");
        WriteComponent("y", y);
        text.Append(",\"z\":");
        WriteComponent("z", z);
        text.Append('}');
    }

    private void WriteComponents(float x, float y, float z, float w)
    {
        text.Append("{\"x\":");
        WriteComponent("x", x);
        text.Append(",\"y\":");
        WriteComponent("y", y);
        text.Append(",\"z\":");
        WriteComponent("z", z);
        text.Append(",\"w\":");
        WriteComponent("w", w);
        text.Append('}');
    }

    private void WriteComponent(string name, float value)
    {
        path.Push(name);
        WriteSingle(value);
        path.Pop();
    }

    private void WriteSingle(float value)
    {
        if (!float.IsFinite(value))
        {
            throw NotANumber(value.ToString(CultureInfo.InvariantCulture));
        }

        Span<char> number = stackalloc char[32];
        value.TryFormat(number, out var length, "R", CultureInfo.InvariantCulture);
        AppendWithPoint(number[..length]);
    }

    private void WriteDouble(double value)
    {
        if (!double.IsFinite(value))
        {
            throw NotANumber(value.ToString(CultureInfo.InvariantCulture));
        }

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

    private JsonFormatException NotANumber(string value) =>
        new($"the value {value} cannot be written: JSON has no NaN or infinity.", path.ToString());

    private void Enter()
    {
        if (++depth > Json.MaxDepth)
        {
            throw new JsonFormatException(
                $"records nest deeper than {Json.MaxDepth} levels; a record probably refers to itself.", path.ToString());
        }
    }
}
