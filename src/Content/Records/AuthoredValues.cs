using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Records;

/// <summary>
/// Compares authored data before and after its validation rules ran, so that content can report any
/// value a rule had to correct (authored data is meant to be valid as written). A snapshot flattens an
/// object's authored fields (public fields and fields marked authored, without events and run-time
/// state) into "path = value" pairs, walking into plain records, lists and arrays; scene objects,
/// components, asset records and shared assets (sprites, clips) are compared by identity.
/// </summary>
public static class AuthoredValues
{
    private const int MaxDepth = 8;

    /// <summary>The authored values of <paramref name="target"/> as path/value pairs.</summary>
    public static Dictionary<string, string> Capture(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        Walk(target, "", values, 0, isRoot: true);
        return values;
    }

    /// <summary>"path: before -> after" for every value that differs between two snapshots.</summary>
    public static List<string> Differences(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        var differences = new List<string>();
        foreach (var (path, value) in before)
        {
            if (!after.TryGetValue(path, out var other))
            {
                differences.Add(path + ": " + value + " -> (gone)");
            }
            else if (!string.Equals(value, other, StringComparison.Ordinal))
            {
                differences.Add(path + ": " + value + " -> " + other);
            }
        }

        foreach (var (path, value) in after)
        {
            if (!before.ContainsKey(path))
            {
                differences.Add(path + ": (none) -> " + value);
            }
        }

        return differences;
    }

    /// <summary>The authored fields of a type: public instance fields and fields marked authored, minus events and run-time state.</summary>
    public static IEnumerable<FieldInfo> AuthoredFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(field.FieldType) || field.IsDefined(typeof(NotAuthoredAttribute)) ||
                    field.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    continue;
                }

                if (field.IsPublic || field.IsDefined(typeof(AuthoredAttribute)))
                {
                    yield return field;
                }
            }
        }
    }

    private static void Walk(object? value, string path, Dictionary<string, string> values, int depth, bool isRoot = false)
    {
        if (value == null)
        {
            values[path] = "null";
            return;
        }

        if (!isRoot && IsIdentity(value))
        {
            values[path] = value.GetType().Name + "#" + RuntimeHelpers.GetHashCode(value).ToString(CultureInfo.InvariantCulture);
            return;
        }

        if (IsScalar(value))
        {
            values[path] = Scalar(value);
            return;
        }

        if (depth >= MaxDepth)
        {
            values[path] = "...";
            return;
        }

        if (value is IList list)
        {
            values[path + ".Count"] = list.Count.ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < list.Count; i++)
            {
                Walk(list[i], path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", values, depth + 1);
            }

            return;
        }

        foreach (var field in AuthoredFields(value.GetType()))
        {
            Walk(field.GetValue(value), path.Length == 0 ? field.Name : path + "." + field.Name, values, depth + 1);
        }
    }

    private static bool IsIdentity(object value) =>
        value is SceneObject or Component or Transform or Asset or ISharedAsset;

    private static bool IsScalar(object value) =>
        value is string or bool or char or Enum || value.GetType().IsPrimitive ||
        value is Vector2 or Vector3 or Vector4 or Quaternion or Color or Color32 or Rect;

    private static string Scalar(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>
/// The corrections that validation made to the content of one runtime while it was built: each is also
/// written to the log as one authored-data fault (so a headless run counts it). Authored content is
/// valid when this list stays empty.
/// </summary>
public sealed class ContentValidation
{
    /// <summary>The beginning of every correction's log line.</summary>
    public const string LinePrefix = "Content: validation corrected ";

    private static readonly ConditionalWeakTable<Runtime, ContentValidation> Table = new();
    private readonly List<string> corrections = new();

    private ContentValidation()
    {
    }

    public IReadOnlyList<string> Corrections => corrections;

    public static ContentValidation Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Table.GetValue(runtime, _ => new ContentValidation());
    }

    /// <summary>Runs <paramref name="validate"/> on <paramref name="target"/> and records what it changed, under <paramref name="label"/>.</summary>
    public void Check(Runtime runtime, string label, object target, Action validate)
    {
        var before = AuthoredValues.Capture(target);
        validate();
        Compare(runtime, label, before, AuthoredValues.Capture(target));
    }

    /// <summary>Records every difference between the authored snapshot and the validated one.</summary>
    public void Compare(Runtime runtime, string label, Dictionary<string, string> authored, Dictionary<string, string> validated)
    {
        foreach (var difference in AuthoredValues.Differences(authored, validated))
        {
            var line = LinePrefix + label + " " + difference + ".";
            corrections.Add(line);
            runtime.Log.Fault(line);
        }
    }
}
