using System.Buffers;

namespace Shardfall.Engine;

/// <summary>
/// JSON for plain records: the public instance fields of a class or struct, by field name, base class
/// fields first and each class's fields in declaration order. Properties and [NonSerialized] fields are
/// left out. Output is compact (no whitespace). Supported field types: bool, the integer types, float,
/// double, string, enums (written as their integer value), <see cref="List{T}"/>, one-dimensional
/// arrays, <see cref="System.Numerics.Vector2"/>/<see cref="System.Numerics.Vector3"/>/
/// <see cref="System.Numerics.Vector4"/>/<see cref="System.Numerics.Quaternion"/> (as {"x":..,"y":..}) and
/// nested records. A null string is written as "", a null list or array as [], a null record as a default
/// instance. Reflection runs once per type; the cached plans are safe to share between threads.
/// <para>
/// Reading keeps the value of every field whose key is absent (at any depth), ignores unknown keys, and
/// reports malformed text or a value of the wrong kind as a <see cref="JsonFormatException"/> naming the
/// field. Present lists and arrays are replaced, present nested records are filled in place.
/// </para>
/// </summary>
public static class Json
{
    /// <summary>Deepest nesting of objects and arrays accepted when writing or reading.</summary>
    public const int MaxDepth = 64;

    /// <exception cref="NotSupportedException">A field has a type the format cannot hold (e.g. a dictionary).</exception>
    /// <exception cref="JsonFormatException">A float or double is NaN or infinite, or records nest too deep.</exception>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonWriter.Write(record);
    }

    /// <summary>
    /// Appends to <paramref name="output"/> the UTF-8 encoding (no byte order mark) of exactly the text
    /// <see cref="ToJson"/> returns for <paramref name="record"/>. Meant for repeated writes into a buffer the
    /// caller keeps (reset it between writes): once the buffers have grown, a write allocates nothing. On an
    /// exception nothing has been appended.
    /// </summary>
    /// <exception cref="NotSupportedException">A field has a type the format cannot hold (e.g. a dictionary).</exception>
    /// <exception cref="JsonFormatException">A float or double is NaN or infinite, or records nest too deep.</exception>
    public static void WriteTo(object record, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(output);
        JsonWriter.Write(record, output);
    }

    /// <summary>A new <typeparamref name="T"/> from its constructor, with the fields present in <paramref name="json"/> overwritten.</summary>
    public static T FromJson<T>(string json)
        where T : new()
    {
        var shape = JsonShape.Of(typeof(T));
        if (shape.Kind == JsonKind.Unsupported)
        {
            throw new NotSupportedException($"{JsonShape.Describe(typeof(T))} cannot be read from JSON: {shape.Problem}.");
        }

        using var document = JsonReader.Parse(json);
        object start = new T();
        return (T)JsonReader.Read(document.RootElement, shape, start);
    }

    /// <summary>
    /// Overwrites the fields of <paramref name="target"/> that are present in <paramref name="json"/>. A boxed
    /// struct is updated inside its box.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var shape = JsonShape.Of(target.GetType());
        if (shape.Kind != JsonKind.Record)
        {
            throw new ArgumentException($"{JsonShape.Describe(target.GetType())} is not a record with fields to overwrite.", nameof(target));
        }

        using var document = JsonReader.Parse(json);
        if (document.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            throw new JsonFormatException("The JSON text is not an object.", "(root)");
        }

        JsonReader.Read(document.RootElement, shape, target);
    }
}
