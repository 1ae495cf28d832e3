namespace Shardfall.Engine;

/// <summary>Placeholder until the physics world lands: steps nothing.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
    }

    internal void Step(float dt)
    {
        _ = runtime;
        _ = dt;
    }

    internal void OnObjectDestroyed(SceneObject obj) => _ = obj;

    internal void OnComponentDestroyed(Component c) => _ = c;

    internal void OnSceneUnloaded()
    {
    }
}
