/*
 * Turns a CLR type into a cached description of its JSON form, which JsonWriter follows.
 * JsonShape.Of classifies a type and stores the answer, refusals included, as an Unsupported shape
 * with its reason. Containers and enums resolve their element shape at once, while a record waits
 * until Plan is first read; RecordPlan.Build then collects the public instance fields and makes a
 * FieldPlan for each, with its encoded key and, for simple values, a compiled reader. Type
 * problems therefore surface either in Problem or as an exception from Plan.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Shardfall.Engine;

/// <summary>
/// Classify assigns the kind and JsonWriter.WriteValue switches on it, so a new member needs a case
/// in both, and one in FieldPlan.BuildReader if its fields are to skip boxing.
/// </summary>
internal enum JsonKind
{
    Bool,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    String,
    Enum,
    List,
    Array,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Record,
    Unsupported,
}

/// <summary>How one CLR type is written and read; built once per type and cached.</summary>
internal sealed class JsonShape
{
    /// <summary>
    /// Threads that ask for the same new type together may each run Classify, but GetOrAdd gives
    /// them the one stored shape. It runs the factory outside its locks, so Classify can call Of
    /// again for element types.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, JsonShape> Shapes = new();

    /// <summary>
    /// Filled without a lock: two threads may each build a plan, and either serves because both
    /// describe the same fields. It stays null when Build throws, so the next use throws again.
    /// </summary>
    private RecordPlan? plan;

    private JsonShape(Type type, JsonKind kind)
    {
        Type = type;
        Kind = kind;
    }

    public Type Type { get; }

    public JsonKind Kind { get; }

    /// <summary>Element shape of a list or array; the underlying integer shape of an enum.</summary>
    public JsonShape? Element { get; private init; }

    /// <summary>Why the type cannot be serialised, for <see cref="JsonKind.Unsupported"/>.</summary>
    public string? Problem { get; private init; }

    /// <summary>Field plan of a record, built on first use so that self-referencing records resolve.</summary>
    public RecordPlan Plan => plan ??= RecordPlan.Build(Type);

    public static JsonShape Of(Type type) => Shapes.GetOrAdd(type, Classify);

    private static JsonShape Classify(Type type)
    {
        // Tested first because GetTypeCode reports an enum as its underlying integer; an enum over
        // byte would come out as plain Byte instead of Enum with a Byte element.
        if (type.IsEnum)
        {
            return new JsonShape(type, JsonKind.Enum) { Element = Of(Enum.GetUnderlyingType(type)) };
        }

        var primitive = Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => JsonKind.Bool,
            TypeCode.SByte => JsonKind.SByte,
            TypeCode.Byte => JsonKind.Byte,
            TypeCode.Int16 => JsonKind.Int16,
            TypeCode.UInt16 => JsonKind.UInt16,
            TypeCode.Int32 => JsonKind.Int32,
            TypeCode.UInt32 => JsonKind.UInt32,
            TypeCode.Int64 => JsonKind.Int64,
            TypeCode.UInt64 => JsonKind.UInt64,
            TypeCode.Single => JsonKind.Single,
            TypeCode.Double => JsonKind.Double,
            TypeCode.String => JsonKind.String,
            _ => JsonKind.Unsupported,
        };
        if (primitive != JsonKind.Unsupported)
        {
            return new JsonShape(type, primitive);
        }

        // The vector types live in a System namespace, so these four tests must come before the
        // one below that refuses such types.
        if (type == typeof(Vector2))
        {
            return new JsonShape(type, JsonKind.Vector2);
        }

        if (type == typeof(Vector3))
        {
            return new JsonShape(type, JsonKind.Vector3);
        }

        if (type == typeof(Vector4))
        {
            return new JsonShape(type, JsonKind.Vector4);
        }

        if (type == typeof(Quaternion))
        {
            return new JsonShape(type, JsonKind.Quaternion);
        }

        if (IsDictionary(type))
        {
            return Unsupported(type, "dictionaries are not supported; use a list of records with key and value fields");
        }

        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1)
            {
                return Unsupported(type, "only one-dimensional arrays are supported");
            }

            return Container(type, JsonKind.Array, type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Container(type, JsonKind.List, type.GetGenericArguments()[0]);
        }

        if (Nullable.GetUnderlyingType(type) is not null)
        {
            return Unsupported(type, "nullable value types are not supported");
        }

        // RecordPlan.Create must be able to instantiate a record, which rules out interfaces,
        // abstract classes and open generics. Char and decimal, which have type codes but no kind,
        // are refused here as well.
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsInterface || type.IsAbstract
            || typeof(Delegate).IsAssignableFrom(type) || type == typeof(object) || type.ContainsGenericParameters
            || (type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal))
        {
            return Unsupported(type, $"type {Describe(type)} is not a plain record");
        }

        // Create uses Activator.CreateInstance, which needs this constructor for a class; a struct
        // can be made as its default value without one.
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
        {
            return Unsupported(type, $"record type {Describe(type)} has no public parameterless constructor");
        }

        // The fields are not examined yet, so a record that holds itself, directly or through a
        // list, does not send Classify into endless recursion.
        return new JsonShape(type, JsonKind.Record);
    }

    /// <summary>
    /// An unsupported element makes the container unsupported and the reasons chain: a list of int?
    /// arrays repeats the prefix twice before the nullable reason.
    /// </summary>
    private static JsonShape Container(Type type, JsonKind kind, Type elementType)
    {
        var element = Of(elementType);
        if (element.Kind == JsonKind.Unsupported)
        {
            return Unsupported(type, "its elements cannot be serialised: " + element.Problem);
        }

        return new JsonShape(type, kind) { Element = element };
    }

    private static JsonShape Unsupported(Type type, string problem) => new(type, JsonKind.Unsupported) { Problem = problem };

    private static bool IsDictionary(Type type)
    {
        if (typeof(IDictionary).IsAssignableFrom(type))
        {
            return true;
        }

        // GetInterfaces leaves out the type itself, so it is appended to catch a type that is the
        // generic dictionary interface.
        foreach (var face in type.GetInterfaces().Append(type))
        {
            if (face.IsGenericType)
            {
                var definition = face.GetGenericTypeDefinition();
                if (definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Recurses through type arguments, so a list of int, whose Name is List`1, reads
    /// List&lt;Int32&gt;. A non-generic class nested in a generic one has no backtick in its Name,
    /// hence the check.
    /// </summary>
    internal static string Describe(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name;
        var tick = name.IndexOf('`');
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(",", type.GetGenericArguments().Select(Describe)) + ">";
    }
}

/// <summary>The serialised fields of a record type, base class fields first, each in declaration order.</summary>
internal sealed class RecordPlan
{
    private RecordPlan(Type type, FieldPlan[] fields)
    {
        Type = type;
        Fields = fields;
        ByName = new Dictionary<string, FieldPlan>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            ByName[field.Name] = field;
        }
    }

    public Type Type { get; }

    public FieldPlan[] Fields { get; }

    public Dictionary<string, FieldPlan> ByName { get; }

    public object Create() => Activator.CreateInstance(Type)!;

    public static RecordPlan Build(Type type)
    {
        var chain = new List<Type>();
        // Walks up from the type, stopping at object or ValueType; the reversal then puts base
        // classes first. For C deriving from B deriving from A, the chain C, B, A becomes A, B, C.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var fields = new List<FieldPlan>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var declaring in chain)
        {
            var declared = declaring.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // GetFields promises no order, while metadata tokens follow declaration order within a
            // type, so sorting by them keeps the written key order stable.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                // Skipped before its name is recorded, so an excluded field does not clash with
                // one of the same name in a derived class.
                if (field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                {
                    continue;
                }

                var where = $"{JsonShape.Describe(declaring)}.{field.Name}";
                if (!names.Add(field.Name))
                {
                    throw new NotSupportedException($"Field {where} hides a base class field of the same name; JSON keys must be unique.");
                }

                // Classifies the field type without building a nested record's plan, so a bad
                // field deeper down is reported when that record's own Plan is read.
                var shape = JsonShape.Of(field.FieldType);
                if (shape.Kind == JsonKind.Unsupported)
                {
                    throw new NotSupportedException($"Field {where} cannot be serialised to JSON: {shape.Problem}.");
                }

                fields.Add(new FieldPlan(field, shape));
            }
        }

        return new RecordPlan(type, fields.ToArray());
    }
}

internal sealed class FieldPlan
{
    public FieldPlan(FieldInfo field, JsonShape shape)
    {
        Field = field;
        Shape = shape;
        // Uses the writer's own escaping, so keys follow the same rules as string values.
        var key = new StringBuilder();
        JsonWriter.WriteString(key, field.Name);
        key.Append(':');
        EncodedKey = key.ToString();
        Reader = BuildReader(field, shape);
    }

    /// <summary>
    /// A compiled reader of a bool, number, enum or vector field (<c>Func&lt;object, bool|long|ulong|float|double|Vector4&gt;</c>,
    /// enums as their integer value, vectors widened to <see cref="Vector4"/>), so that writing does not box
    /// the value; null for other fields.
    /// </summary>
    public Delegate? Reader { get; }

    public FieldInfo Field { get; }

    public JsonShape Shape { get; }

    public string Name => Field.Name;

    /// <summary>The field's key as it appears in the output, quoted and followed by ':'.</summary>
    public string EncodedKey { get; }

    /// <summary>
    /// Compiles a lambda that casts the object to the declaring type, reads the field and widens
    /// the value to the target, so JsonWriter.WriteUnboxed has few result types to tell apart.
    /// Strings, lists, arrays and records have no target; their null reader sends them through
    /// FieldInfo.GetValue.
    /// </summary>
    private static Delegate? BuildReader(FieldInfo field, JsonShape shape)
    {
        var kind = shape.Kind == JsonKind.Enum ? shape.Element!.Kind : shape.Kind;
        var target = kind switch
        {
            JsonKind.Bool => typeof(bool),
            JsonKind.SByte or JsonKind.Int16 or JsonKind.Int32 or JsonKind.Int64 => typeof(long),
            JsonKind.Byte or JsonKind.UInt16 or JsonKind.UInt32 or JsonKind.UInt64 => typeof(ulong),
            JsonKind.Single => typeof(float),
            JsonKind.Double => typeof(double),
            JsonKind.Vector2 or JsonKind.Vector3 or JsonKind.Vector4 or JsonKind.Quaternion => typeof(Vector4),
            _ => null,
        };
        if (target is null || field.DeclaringType is null)
        {
            return null;
        }

        var record = Expression.Parameter(typeof(object), "record");
        Expression value = Expression.Field(Expression.Convert(record, field.DeclaringType), field);
        // The enum becomes its own integer type first and is widened below: a byte enum holding 3
        // goes to byte 3, then to ulong 3.
        if (shape.Kind == JsonKind.Enum)
        {
            value = Expression.Convert(value, shape.Element!.Type);
        }

        value = kind switch
        {
            JsonKind.Vector2 => Expression.New(
                typeof(Vector4).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!,
                Expression.Field(value, nameof(Vector2.X)), Expression.Field(value, nameof(Vector2.Y)),
                Expression.Constant(0f), Expression.Constant(0f)),
            JsonKind.Vector3 => Expression.New(
                typeof(Vector4).GetConstructor([typeof(Vector3), typeof(float)])!, value, Expression.Constant(0f)),
            JsonKind.Quaternion => Expression.New(
                typeof(Vector4).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!,
                Expression.Field(value, nameof(Quaternion.X)), Expression.Field(value, nameof(Quaternion.Y)),
                Expression.Field(value, nameof(Quaternion.Z)), Expression.Field(value, nameof(Quaternion.W))),
            _ => value.Type == target ? value : Expression.Convert(value, target),
        };

        var type = typeof(Func<,>).MakeGenericType(typeof(object), target);
        return Expression.Lambda(type, value, record).Compile();
    }
}
