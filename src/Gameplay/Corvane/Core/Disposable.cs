using Shardfall.Engine;

namespace Corvane;

/// <summary>Destroys its own object when created: marks authoring-only objects that must not reach play.</summary>
public sealed class Disposable : Component
{
    protected override void OnCreate()
    {
        Runtime.Destroy(SceneObject);
    }
}
