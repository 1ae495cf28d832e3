namespace Corvane;

/// <summary>The callbacks of one start-up stage, ordered by <see cref="StageOrder"/>.</summary>
public sealed class StagedMethod : IComparable<StagedMethod>
{
    public StagedMethod(Action? method, int stageOrder)
    {
        StageOrder = stageOrder;
        if (method != null)
        {
            OnStageCall += method;
        }
    }

    public Action? OnStageCall { get; private set; }

    public int StageOrder { get; }

    public void SubscribeToOnStageCall(Action? method)
    {
        if (method != null)
        {
            OnStageCall += method;
        }
    }

    /// <summary>Runs the callbacks in the order they were subscribed.</summary>
    public void Execute() => OnStageCall?.Invoke();

    /// <summary>Ascending stage number; every instance sorts after an absent one.</summary>
    public int CompareTo(StagedMethod? other)
    {
        if (other is null)
        {
            return 1;
        }

        return ReferenceEquals(this, other) ? 0 : StageOrder.CompareTo(other.StageOrder);
    }
}
