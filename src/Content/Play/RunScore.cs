using System.Runtime.CompilerServices;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// The score of a whole run: every level scene's score as it stood when the scene was unloaded, plus
/// the live level's score. A level's score starts from zero with each load (one per wave group), so
/// this is what a run report or a replay check compares. One per runtime, made on first use.
/// </summary>
public sealed class RunScore
{
    private static readonly ConditionalWeakTable<Runtime, RunScore> Table = new();
    private Level? level;
    private long banked;

    private RunScore(Runtime runtime)
    {
        runtime.FrameStarted += () => level = Level.Instance;
        runtime.SceneUnloading += Bank;
    }

    public static RunScore Of(Runtime runtime) => Table.GetValue(runtime, r => new RunScore(r));

    /// <summary>The run's score so far.</summary>
    public long Total
    {
        get
        {
            var live = Level.Instance;
            if (live != null && !ReferenceEquals(live, level))
            {
                level = live;
            }

            return banked + (level?.CurrentScore ?? 0);
        }
    }

    /// <summary>The unloaded level's fields stay readable after it is destroyed, so its final score is kept here.</summary>
    private void Bank()
    {
        if (level != null)
        {
            banked += level.CurrentScore;
            level = null;
        }
    }
}
