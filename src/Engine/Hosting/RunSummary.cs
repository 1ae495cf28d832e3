using System.Globalization;
using System.Text;

namespace Shardfall.Engine;

/// <summary>
/// The one-line report of a headless run: "frames=&lt;n&gt;", then every field that content added, in
/// the order added, then "errors=&lt;n&gt;". One per runtime; game code adds its counters (for example
/// enemies spawned) when it sets up, and the executable prints the line when the run ends.
/// </summary>
public sealed class RunSummary
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, RunSummary> Table = new();
    private readonly List<(string Name, Func<long> Value)> fields = new();
    private readonly List<Func<long>> errorSources = new();

    private RunSummary()
    {
    }

    public static RunSummary Of(Runtime runtime) => Table.GetValue(runtime, _ => new RunSummary());

    public IReadOnlyList<string> FieldNames => fields.Select(f => f.Name).ToList();

    /// <summary>
    /// Adds (or replaces) a field. Names are lower_snake_case words; "frames" and "errors" are the
    /// runtime's own and cannot be taken.
    /// </summary>
    public void Set(string name, Func<long> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrEmpty(name) || !name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
        {
            throw new ArgumentException($"Summary field '{name}' must be lower_snake_case.", nameof(name));
        }

        if (name is "frames" or "errors")
        {
            throw new ArgumentException($"Summary field '{name}' is reserved.", nameof(name));
        }

        var i = fields.FindIndex(f => f.Name == name);
        if (i >= 0)
        {
            fields[i] = (name, value);
        }
        else
        {
            fields.Add((name, value));
        }
    }

    /// <summary>
    /// Adds a count that "errors" includes besides the log's errors and faults: problems that still mean
    /// the run went wrong without being logged as either.
    /// </summary>
    public void AddErrorSource(Func<long> count)
    {
        ArgumentNullException.ThrowIfNull(count);
        errorSources.Add(count);
    }

    /// <summary>
    /// The "errors" of the summary: the log's errors and authored-data faults, and every added error
    /// source. A headless run with any exits as failed.
    /// </summary>
    public long CountErrors(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        long errors = runtime.Log.ErrorCount + runtime.Log.FaultCount;
        foreach (var source in errorSources)
        {
            try
            {
                errors += source();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, "Summary errors");
                errors += 1;
            }
        }

        return errors;
    }

    /// <summary>The line for <paramref name="runtime"/>'s state now, with <paramref name="frames"/> frames run.</summary>
    public string Format(Runtime runtime, long frames)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"frames={frames}");
        foreach (var (name, value) in fields)
        {
            long v;
            try
            {
                v = value();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"Summary field {name}");
                v = -1;
            }

            sb.Append(CultureInfo.InvariantCulture, $" {name}={v}");
        }

        var errors = CountErrors(runtime);
        sb.Append(CultureInfo.InvariantCulture, $" errors={errors}");
        return sb.ToString();
    }
}
