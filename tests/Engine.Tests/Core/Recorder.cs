/*
 * Shared helpers for the engine tests: a journal, a component that writes its lifecycle hooks into
 * it, and a factory for headless runtimes. A test gives one Journal to several recorders and
 * compares Entries, so the order across objects can be checked. HookRecorder does not override the
 * update hooks and adds no entries for them.
 */
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Core;

/// <summary>A shared journal that test components write their hook calls into.</summary>
public sealed class Journal
{
    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();
}

/// <summary>Writes every lifecycle hook it receives, prefixed with its label.</summary>
public class HookRecorder : Component
{
    public string label = "";

    /// <summary>
    /// Not authored, so a clone starts without a journal and stays silent, while its label is
    /// copied.
    /// </summary>
    [NotAuthored]
    public Journal? journal;

    protected override void OnCreate() => journal?.Add($"{label}.create");

    protected override void OnEnable() => journal?.Add($"{label}.enable");

    protected override void OnStart() => journal?.Add($"{label}.start");

    protected override void OnDisable() => journal?.Add($"{label}.disable");

    protected override void OnDestroy() => journal?.Add($"{label}.destroy");

    protected override void OnValidate() => journal?.Add($"{label}.validate");
}

public static class TestRuntime
{
    /// <summary>
    /// Builds a new runtime on each call, so that tests share no runtime state; the fixed default
    /// seed gives each one the same starting seed.
    /// </summary>
    public static Runtime Create(int seed = 1)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = seed, Headless = true });
        return rt;
    }
}
