using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A mover that a side-spawnable wave can launch from an edge of the play field: the wave sets the
/// direction in which it starts moving, into the field.
/// </summary>
public interface ISideSpawnable
{
    FourDirection InitialDirection { get; set; }

    SceneObject SceneObject { get; }

    string Name { get; }
}

/// <summary>Where along an edge of the play field, and how far outside it, something appears.</summary>
public interface IRandomPositionSpawnable
{
    int DepthIndex { get; }

    RectSideRandom SpawnSide { get; }

    float SpawnSideOffset { get; }

    float SpawnPosition { get; }

    bool IsRandomSpawnPosition { get; }

    float MinRandomSpawnPosition { get; }

    float MaxRandomSpawnPosition { get; }
}
