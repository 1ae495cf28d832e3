using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Staged start-up of a scene. Components register callbacks with a stage number while they are
/// created; before its first frame the initializer runs the stages in ascending order (callbacks of
/// one stage in subscription order), then destroys its own object.
/// </summary>
/// <remarks>
/// Objects cloned by the pools during the early stages register while the pass runs. A registration
/// into a stage that has not run yet joins that stage. A registration that cannot join the running
/// pass (a new stage number, or a stage that has already begun) is kept for a follow-up pass that
/// runs, in stage order, right after the current one, still before the first frame. When the last
/// pass ends the initializer stops being the instance at once, so a later registration, even within
/// the same frame, gets a fresh initializer whose pass runs before its own first frame; so does a
/// registration made through a reference to an initializer whose pass has ended.
/// </remarks>
public sealed class Initializer : Singleton<Initializer>
{
    public List<StagedMethod> stagedMethods = new();

    private readonly List<StagedMethod> followUp = new();
    private bool running;
    private int runningStage;
    private bool finished;

    public bool SubscribeToStage(Action method, int stageOrder)
    {
        if (finished)
        {
            return Instance.SubscribeToStage(method, stageOrder);
        }

        if (!running)
        {
            return AddTo(stagedMethods, method, stageOrder);
        }

        if (stageOrder > runningStage && Find(stagedMethods, stageOrder) is { } pending)
        {
            pending.SubscribeToOnStageCall(method);
            return false;
        }

        return AddTo(followUp, method, stageOrder);
    }

    protected override void OnStart()
    {
        RunStages();
    }

    private void RunStages()
    {
        if (finished)
        {
            return;
        }

        running = true;
        try
        {
            while (stagedMethods.Count > 0)
            {
                stagedMethods.Sort();
                for (var i = 0; i < stagedMethods.Count; i++)
                {
                    runningStage = stagedMethods[i].StageOrder;
                    stagedMethods[i].Execute();
                }

                stagedMethods.Clear();
                stagedMethods.AddRange(followUp);
                followUp.Clear();
                runningStage = int.MinValue;
            }
        }
        finally
        {
            running = false;
            finished = true;
            ReleaseInstance();
            Runtime.Destroy(SceneObject);
        }
    }

    private static bool AddTo(List<StagedMethod> list, Action method, int stageOrder)
    {
        if (Find(list, stageOrder) is { } existing)
        {
            existing.SubscribeToOnStageCall(method);
            return false;
        }

        list.Add(new StagedMethod(method, stageOrder));
        return true;
    }

    private static StagedMethod? Find(List<StagedMethod> list, int stageOrder)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].StageOrder == stageOrder)
            {
                return list[i];
            }
        }

        return null;
    }
}
