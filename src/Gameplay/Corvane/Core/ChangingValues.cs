using Shardfall.Engine;

namespace Corvane;

/// <summary>A bool that calls back when it changes to true or to false; writing the same value does nothing.</summary>
public sealed class ChangingBool
{
    private bool currentValue;

    public Action? OnChangeToTrue;

    public Action? OnChangeToFalse;

    public bool CurrentValue
    {
        get => currentValue;
        set
        {
            if (currentValue == value)
            {
                return;
            }

            currentValue = value;
            if (value)
            {
                OnChangeToTrue?.Invoke();
            }
            else
            {
                OnChangeToFalse?.Invoke();
            }
        }
    }

    public void SubscribeToOnChangeToTrue(Action method) => OnChangeToTrue += method;

    public void SubscribeToOnChangeToFalse(Action method) => OnChangeToFalse += method;
}

/// <summary>An enumeration value that calls back when it changes.</summary>
public sealed class ChangingState<T> where T : struct, Enum
{
    private T current;

    public Action? OnStateChange;

    public T Current
    {
        get => current;
        set
        {
            if (EqualityComparer<T>.Default.Equals(current, value))
            {
                return;
            }

            current = value;
            OnStateChange?.Invoke();
        }
    }

    public void SubscribeToOnStateChange(Action method) => OnStateChange += method;
}

/// <summary>An object template and how many of it are needed.</summary>
public sealed class GoCount
{
    public SceneObject? Prefab;

    public int Count;

    public GoCount()
    {
    }

    public GoCount(SceneObject? prefab)
        : this(prefab, 1)
    {
    }

    public GoCount(SceneObject? prefab, int count)
    {
        Prefab = prefab;
        Count = count;
    }
}
