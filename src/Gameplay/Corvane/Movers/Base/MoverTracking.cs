namespace Corvane;

/// <summary>A mover that steers by the <see cref="Tracker"/> on its object, found or added on creation.</summary>
public abstract class MoverTracking : MoverRotatableOnZ
{
    protected Tracker? tracker;

    public Tracker? Tracker => tracker;

    protected override void OnCreate()
    {
        base.OnCreate();
        CacheTracker();
    }

    /// <summary>Takes the object's player tracker, adding one if there is none.</summary>
    protected virtual void CacheTracker()
    {
        tracker = GetComponent<TrackerPlayer>() ?? SceneObject.AddComponent<TrackerPlayer>();
    }
}
