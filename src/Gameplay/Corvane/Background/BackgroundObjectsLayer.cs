using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// One layer of decorative objects: its templates, how many and how often they come, where they appear
/// (an edge of the play field, a ratio along it and a distance outside it) and how each one travels,
/// spins and is scaled. Authored inside a <see cref="BackgroundObjectsSpawner"/>.
/// </summary>
public sealed class BackgroundObjectsLayer : IRandomPositionSpawnable
{
    /// <summary>A label for editing; the run-time name of a layer is "Layer" + its two-digit index.</summary>
    public string LayerName = "";

    public SceneObject?[] Prefabs = Array.Empty<SceneObject?>();
    public bool IsSpawningInRandomOrder;
    public bool IsSpawningInfinitely;

    /// <summary>Without infinite spawning the layer spawns this many objects plus one.</summary>
    public int SpawnCount;

    /// <summary>Clones made per template at start (at least 1).</summary>
    public int PoolLimit = 1;

    public float WaitTimeBeforeFirstSpawn;
    public float WaitTimeBetweenSpawns;
    public bool IsRandomWaitTime;
    public float MinRandomTime;
    public float MaxRandomTime;
    public Vector3 Scale = Vector3.One;
    public bool IsRandomScale;
    public float MinRandomScale = 1f;
    public float MaxRandomScale = 1f;
    public int depthIndex;
    public RectSideRandom spawnSide;
    public float spawnSideOffset;
    public float spawnPosition;
    public bool isRandomSpawnPosition;
    public float minRandomSpawnPosition;
    public float maxRandomSpawnPosition = 1f;
    public float Speed;
    public bool IsRandomSpeed;
    public float MinRandomSpeed;
    public float MaxRandomSpeed;

    /// <summary>Local Euler rotation in degrees given at every spawn.</summary>
    public Vector3 NewRotation;

    public float XRotationSpeed;
    public float YRotationSpeed;
    public float ZRotationSpeed;
    public bool IsRandomRotationSpeed;
    public float MinRandomRotationSpeed;
    public float MaxRandomRotationSpeed;

    public int DepthIndex => depthIndex;

    public RectSideRandom SpawnSide => spawnSide;

    public float SpawnSideOffset => spawnSideOffset;

    public float SpawnPosition => spawnPosition;

    public bool IsRandomSpawnPosition => isRandomSpawnPosition;

    public float MinRandomSpawnPosition => minRandomSpawnPosition;

    public float MaxRandomSpawnPosition => maxRandomSpawnPosition;

    /// <summary>The layer's parent in the pool hierarchy; set when the spawner builds its pool.</summary>
    public Transform? BackgroundObjectsHeirarchy { get; set; }

    /// <summary>True for a layer that would spawn for ever with no time between spawns.</summary>
    public bool IsSpawningWithoutPause =>
        IsSpawningInfinitely && (IsRandomWaitTime ? MaxRandomTime <= 0f : WaitTimeBetweenSpawns <= 0f);
}
