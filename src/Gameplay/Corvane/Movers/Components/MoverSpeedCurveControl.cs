using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Drives the speed of the mover beside it from a curve: every frame the speed is the curve's value
/// at the time since the object was last enabled, times the mover's authored speed. Pooled objects
/// therefore restart the curve on every spawn.
/// </summary>
public sealed class MoverSpeedCurveControl : Component
{
    public KeyedCurve curve = KeyedCurve.Constant(1f);

    private Mover? mover;

    /// <summary>Game time at which the object was last enabled.</summary>
    public float TimeOnEnable { get; private set; }

    protected override void OnCreate()
    {
        mover = GetComponent<Mover>();
        if (mover == null)
        {
            Logger.Print("MoverSpeedCurveControl: Cannot find a mover to control, please make sure to apply mover speed curve control to game objects with a mover.");
        }
    }

    protected override void OnEnable()
    {
        TimeOnEnable = Time.Time;
    }

    protected override void OnUpdate()
    {
        if (mover == null)
        {
            return;
        }

        mover.CurrentSpeed = (curve?.Evaluate(Time.Time - TimeOnEnable) ?? 0f) * mover.Speed;
    }
}
