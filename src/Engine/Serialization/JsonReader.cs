/*
 * Turns JSON text into objects in two steps: Parse checks the syntax and builds a document, then
 * Read walks its elements alongside a JsonShape. ReadValue switches on the shape's kind and
 * recurses through the record, list and array methods, handing back boxed values that the caller
 * stores. The walk keeps its position in a JsonPath, pushed before a child is read and popped
 * after it, so an error can name the field. Elements belong to their document, so Read must finish
 * before that document is disposed.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Shardfall.Engine;

/// <summary>Reads a parsed JSON document into values following their cached <see cref="JsonShape"/>.</summary>
internal sealed class JsonReader
{
    /// <summary>
    /// Text nested deeper than MaxDepth already fails in Parse, which also bounds how deep the
    /// recursion in ReadValue can go.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = Json.MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    private readonly JsonPath path = new();

    public static JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            // The field path is null because no field has been visited yet; the parser's own
            // message is kept in the text and as the inner exception.
            throw new JsonFormatException("The text is not valid JSON: " + e.Message, null, e);
        }
    }

    /// <summary>Reads <paramref name="element"/>; records and vectors start from <paramref name="existing"/> so absent keys keep their values.</summary>
    public static object Read(JsonElement element, JsonShape shape, object? existing) =>
        new JsonReader().ReadValue(element, shape, existing);

    /// <summary>
    /// Each number is boxed as exactly the shape's type, which the unboxing in IList.Add and in
    /// ReadComponents relies on. The existing value matters only to vectors and records; other
    /// kinds are built anew.
    /// </summary>
    private object ReadValue(JsonElement element, JsonShape shape, object? existing)
    {
        switch (shape.Kind)
        {
            case JsonKind.Bool:
                return element.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch("true or false", element),
                };
            case JsonKind.SByte:
                // The TryGet methods return false for a number that doesn't fit, so 300 for a byte
                // or 1.5 for any integer kind ends in Range.
                return RequireNumber(element).TryGetSByte(out var i8) ? i8 : throw Range(shape, element);
            case JsonKind.Byte:
                return RequireNumber(element).TryGetByte(out var u8) ? u8 : throw Range(shape, element);
            case JsonKind.Int16:
                return RequireNumber(element).TryGetInt16(out var i16) ? i16 : throw Range(shape, element);
            case JsonKind.UInt16:
                return RequireNumber(element).TryGetUInt16(out var u16) ? u16 : throw Range(shape, element);
            case JsonKind.Int32:
                return RequireNumber(element).TryGetInt32(out var i32) ? i32 : throw Range(shape, element);
            case JsonKind.UInt32:
                return RequireNumber(element).TryGetUInt32(out var u32) ? u32 : throw Range(shape, element);
            case JsonKind.Int64:
                return RequireNumber(element).TryGetInt64(out var i64) ? i64 : throw Range(shape, element);
            case JsonKind.UInt64:
                return RequireNumber(element).TryGetUInt64(out var u64) ? u64 : throw Range(shape, element);
            case JsonKind.Single:
                // The IsFinite test is needed because parsing an oversized number can succeed with
                // infinity, as 1e39 does for a float.
                return RequireNumber(element).TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Range(shape, element);
            case JsonKind.Double:
                return RequireNumber(element).TryGetDouble(out var d) && double.IsFinite(d) ? d : throw Range(shape, element);
            case JsonKind.String:
                return element.ValueKind switch
                {
                    JsonValueKind.String => element.GetString()!,
                    JsonValueKind.Null => "",
                    _ => throw Mismatch("a string", element),
                };
            case JsonKind.Enum:
                // The number is read through the shape of the underlying integer type, so a name
                // in quotes is a mismatch and a range error mentions that integer type.
                // Enum.ToObject also accepts numbers that have no named member.
                return Enum.ToObject(shape.Type, ReadValue(element, shape.Element!, null));
            case JsonKind.List:
                return ReadList(element, shape);
            case JsonKind.Array:
                return ReadArray(element, shape);
            case JsonKind.Vector2:
            {
                // Unboxing makes a copy, so the caller has to store the returned vector. With (1,
                // 2) existing, {"y":5} gives (1, 5); without an existing value, as for list items,
                // absent components are 0.
                var v = existing is Vector2 e ? e : default;
                ReadComponents(element, ref v.X, ref v.Y);
                return v;
            }

            case JsonKind.Vector3:
            {
                var v = existing is Vector3 e ? e : default;
                ReadComponents(element, ref v.X, ref v.Y, ref v.Z);
                return v;
            }

            case JsonKind.Vector4:
            {
                var v = existing is Vector4 e ? e : default;
                ReadComponents(element, ref v.X, ref v.Y, ref v.Z, ref v.W);
                return v;
            }

            case JsonKind.Quaternion:
            {
                // The fallback is all zeros, not the identity rotation, so a list item that omits
                // "w" gets w = 0.
                var q = existing is Quaternion e ? e : default;
                ReadComponents(element, ref q.X, ref q.Y, ref q.Z, ref q.W);
                return q;
            }

            case JsonKind.Record:
                return ReadRecord(element, shape, existing);
            default:
                throw new NotSupportedException($"{JsonShape.Describe(shape.Type)} cannot be read from JSON: {shape.Problem}.");
        }
    }

    /// <summary>Fills <paramref name="target"/> (or a fresh instance) from the keys present; unknown keys are ignored.</summary>
    public object ReadRecord(JsonElement element, JsonShape shape, object? target)
    {
        var plan = shape.Plan;
        // A null for a class gives a new default instance and leaves the existing object
        // untouched; a null for a struct falls through to the mismatch below.
        if (element.ValueKind == JsonValueKind.Null && !shape.Type.IsValueType)
        {
            return plan.Create();
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch("an object", element);
        }

        target ??= plan.Create();
        foreach (var property in element.EnumerateObject())
        {
            if (!plan.ByName.TryGetValue(property.Name, out var field))
            {
                continue;
            }

            path.Push(field.Name);
            // The current value goes in so that a nested record is filled in place, and the result
            // is stored back because a struct field comes out of GetValue as a boxed copy. A
            // repeated key is applied again in order: the last number wins, while nested records
            // merge.
            var value = ReadValue(property.Value, field.Shape, field.Field.GetValue(target));
            field.Field.SetValue(target, value);
            // No finally is needed around the pop: the error text is built where the exception is
            // thrown, while the path is still complete, and Read uses a new reader for each call.
            path.Pop();
        }

        return target;
    }

    private object ReadList(JsonElement element, JsonShape shape)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return Activator.CreateInstance(shape.Type)!;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch("an array", element);
        }

        // The integer argument selects the list's capacity constructor; the list still starts
        // empty and grows through Add.
        var list = (IList)Activator.CreateInstance(shape.Type, element.GetArrayLength())!;
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            path.Push(index++);
            // Items have no existing value, so a record item starts from its plan's new instance,
            // not from the item formerly at that index.
            list.Add(ReadValue(item, shape.Element!, null));
            path.Pop();
        }

        return list;
    }

    private object ReadArray(JsonElement element, JsonShape shape)
    {
        var elementType = shape.Element!.Type;
        if (element.ValueKind == JsonValueKind.Null)
        {
            return Array.CreateInstance(elementType, 0);
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch("an array", element);
        }

        var array = Array.CreateInstance(elementType, element.GetArrayLength());
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            // The index serves both the path and the array slot, so it advances only after the
            // item is stored.
            path.Push(index);
            array.SetValue(ReadValue(item, shape.Element, null), index);
            path.Pop();
            index++;
        }

        return array;
    }

    /// <summary>
    /// The unused components are throwaway locals; passing count 2 makes the shared overload ignore
    /// "z" and "w" like any unknown key.
    /// </summary>
    private void ReadComponents(JsonElement element, ref float x, ref float y)
    {
        var z = 0f;
        var w = 0f;
        ReadComponents(element, ref x, ref y, ref z, ref w, 2);
    }

    private void ReadComponents(JsonElement element, ref float x, ref float y, ref float z)
    {
        var w = 0f;
        ReadComponents(element, ref x, ref y, ref z, ref w, 3);
    }

    /// <summary>
    /// Components are written straight into the caller's local vector through the refs, so a key
    /// that is absent leaves its component as it was. Null is a mismatch here, unlike for lists and
    /// class records.
    /// </summary>
    private void ReadComponents(JsonElement element, ref float x, ref float y, ref float z, ref float w, int count = 4)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch("an object with x, y" + (count > 2 ? ", z" : "") + (count > 3 ? ", w" : ""), element);
        }

        foreach (var property in element.EnumerateObject())
        {
            var slot = property.Name switch
            {
                "x" => 0,
                "y" => 1,
                "z" when count > 2 => 2,
                "w" when count > 3 => 3,
                _ => -1,
            };
            if (slot < 0)
            {
                continue;
            }

            path.Push(property.Name);
            // Going through ReadValue gives components the same number and finiteness checks as a
            // float field, with the component name at the end of the error path.
            var value = (float)ReadValue(property.Value, JsonShape.Of(typeof(float)), null);
            path.Pop();
            switch (slot)
            {
                case 0:
                    x = value;
                    break;
                case 1:
                    y = value;
                    break;
                case 2:
                    z = value;
                    break;
                default:
                    w = value;
                    break;
            }
        }
    }

    /// <summary>
    /// This check must come first because the TryGet number methods throw InvalidOperationException
    /// on an element that isn't a number, which would carry no field path.
    /// </summary>
    private JsonElement RequireNumber(JsonElement element) =>
        element.ValueKind == JsonValueKind.Number ? element : throw Mismatch("a number", element);

    private JsonFormatException Mismatch(string expected, JsonElement found) =>
        new($"expected {expected} but found {Describe(found)}.", path.ToString());

    /// <summary>
    /// Used once the element is known to be a number but its value can't be held; for 300 in a byte
    /// field the message reads "expected a whole number that fits Byte but found 300."
    /// </summary>
    private JsonFormatException Range(JsonShape shape, JsonElement found)
    {
        var integral = shape.Kind is not (JsonKind.Single or JsonKind.Double);
        var expected = integral ? $"a whole number that fits {shape.Type.Name}" : $"a finite number that fits {shape.Type.Name}";
        return new JsonFormatException($"expected {expected} but found {found.GetRawText()}.", path.ToString());
    }

    /// <summary>
    /// Raw text keeps a string's quotes and escapes as they stand in the JSON, so the message shows
    /// "12" in quotes where a number was expected.
    /// </summary>
    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "the string " + Shorten(element.GetRawText()),
        JsonValueKind.Number => "the number " + Shorten(element.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    /// <summary>
    /// The result is at most 40 characters: 40 pass unchanged, while 41 become the first 37 plus
    /// three dots.
    /// </summary>
    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";
}
