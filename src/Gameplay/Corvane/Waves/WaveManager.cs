using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// A small wave counter kept for the game layer: it survives scene loads (a second one removes its
/// own object), clones an enemy at a random spawn point and counts defeated enemies. The spawners
/// do not use it.
/// </summary>
public sealed class WaveManager : Component
{
    private static WaveManager? liveInstance;

    public Transform?[] spawnPoints = Array.Empty<Transform?>();

    [NotAuthored]
    public int currentWaveIndex;

    [NotAuthored]
    public int enemiesRemainingInWave;

    public static WaveManager? Instance =>
        liveInstance.Exists() && ReferenceEquals(liveInstance!.Runtime, Runtime.CurrentOrNull) ? liveInstance : null;

    protected override void OnCreate()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        liveInstance = this;
        Runtime.KeepAcrossLoads(SceneObject);
    }

    /// <summary>Clones the template, unrotated, at a spawn point drawn uniformly; none without spawn points.</summary>
    public SceneObject? SpawnEnemy(SceneObject enemyPrefab)
    {
        if (spawnPoints == null || spawnPoints.Length == 0)
        {
            return null;
        }

        var point = spawnPoints[Random.Range(0, spawnPoints.Length)];
        var position = point != null ? point.Position : Vector3.Zero;
        return Runtime.Clone(enemyPrefab, position, Quaternion.Identity);
    }

    public void HandleEnemyDefeated() => enemiesRemainingInWave--;

    public int GetCurrentWave() => currentWaveIndex + 1;
}
