using System.Collections;
using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Sends decorative objects across the screen in layers. It is a pool (filled on creation) whose clones
/// each carry a <see cref="MoverRotator"/>; from start-up stage 4 one routine per layer waits its first
/// delay, then takes the layer's templates from the pool in turn (or at random) at its intervals, puts
/// each just outside an edge of the play field and gives it its speed, spin, rotation and scale. The
/// despawning field hands the objects back when they leave it.
/// </summary>
public sealed class BackgroundObjectsSpawner : PoolBase
{
    public const string HeaderName = "----- Pooled Background Objects -----";

    private static readonly RuntimeScoped<BackgroundObjectsSpawner?> instance = new(() => null);

    public BackgroundObjectsLayer?[] RandomObjectsLayers = Array.Empty<BackgroundObjectsLayer?>();

    [NotAuthored]
    public Dictionary<string, Transform> layerHierarchyByName = new();

    // Pool keys (layer name + template name) per layer and template, built once so a spawn cuts no string.
    private string?[][] keys = Array.Empty<string?[]>();
    private bool spawning;

    /// <summary>The spawner of the current level; none once it is destroyed.</summary>
    public static BackgroundObjectsSpawner? Instance
    {
        get
        {
            var live = instance.Value;
            return live.Exists() ? live : null;
        }
    }

    public override int Layer => ProjectLayers.BackgroundObjects;

    /// <summary>
    /// Authoring corrections: a pool limit below 1 becomes 1, a zero scale (1, 1, 1), random scale bounds
    /// both 0 become both 1. A layer that would spawn for ever without a pause is reported; it waits one
    /// frame between spawns when played.
    /// </summary>
    protected override void OnValidate()
    {
        RandomObjectsLayers ??= Array.Empty<BackgroundObjectsLayer?>();
        for (var i = 0; i < RandomObjectsLayers.Length; i++)
        {
            Correct(RandomObjectsLayers[i], i);
        }
    }

    private static void Correct(BackgroundObjectsLayer? layer, int index)
    {
        if (layer == null)
        {
            return;
        }

        if (layer.PoolLimit <= 0)
        {
            layer.PoolLimit = 1;
        }

        if (layer.Scale == Vector3.Zero)
        {
            layer.Scale = Vector3.One;
        }

        if (layer.MinRandomScale == 0f && layer.MaxRandomScale == 0f)
        {
            layer.MinRandomScale = 1f;
            layer.MaxRandomScale = 1f;
        }

        if (layer.IsSpawningWithoutPause)
        {
            Logger.Print("BackgroundObjectsSpawner: layer " + index + " spawns infinitely with no time between spawns; it waits one frame between spawns instead.");
        }
    }

    protected override void OnCreate()
    {
        instance.Value = this;
        Pool();
        Initializer.Instance.SubscribeToStage(StartSpawning, 4);
    }

    public override void CreateHierarchy() => CreateHierarchy(HeaderName);

    public override void Pool()
    {
        CreateHierarchy();
        keys = new string?[RandomObjectsLayers.Length][];
        for (var i = 0; i < RandomObjectsLayers.Length; i++)
        {
            PoolLayer(i);
        }
    }

    /// <summary>
    /// Adds layers to a spawner that is already built, for content that brings its own decoration to a
    /// level whose spawner another part of the scene authored. The new layers are corrected like authored
    /// ones and named after their place behind the existing layers; they are pooled at once (or with the
    /// others when the spawner has not been created yet), and their routines start with the others at
    /// stage 4, or at once when spawning has already begun.
    /// </summary>
    public void AddLayers(params BackgroundObjectsLayer?[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var first = RandomObjectsLayers.Length;
        RandomObjectsLayers = RandomObjectsLayers.Concat(layers).ToArray();
        for (var i = first; i < RandomObjectsLayers.Length; i++)
        {
            Correct(RandomObjectsLayers[i], i);
        }

        if (PoolHierarchy == null)
        {
            return;
        }

        Array.Resize(ref keys, RandomObjectsLayers.Length);
        for (var i = first; i < RandomObjectsLayers.Length; i++)
        {
            PoolLayer(i);
            if (spawning && RandomObjectsLayers[i] != null)
            {
                StartRoutine(SpawnLayer(i));
            }
        }
    }

    private void PoolLayer(int i)
    {
        var layer = RandomObjectsLayers[i];
        var prefabs = layer?.Prefabs ?? Array.Empty<SceneObject?>();
        keys[i] = new string?[prefabs.Length];
        if (layer == null)
        {
            return;
        }

        var layerName = StringTools.CombineNameAndNumber(ProjectConstants.LayerPrefix, i);
        var header = Runtime.CreateObject(layerName).Transform;
        header.SetParent(PoolHierarchy, false);
        layer.BackgroundObjectsHeirarchy = header;
        layerHierarchyByName[layerName] = header;
        for (var j = 0; j < prefabs.Length; j++)
        {
            var template = prefabs[j];
            if (template == null)
            {
                continue;
            }

            var key = layerName + template.Name;
            keys[i][j] = key;
            PoolTemplate(key, template, layer.PoolLimit);
        }
    }

    /// <summary>
    /// Clones the source, names it, puts it on layer 31 under its layer's header (found by the first
    /// seven characters of the name), deactivates it and makes sure it carries a <see cref="MoverRotator"/>.
    /// </summary>
    public override SceneObject CreateClone(string name, SceneObject template)
    {
        var clone = Runtime.Clone(template);
        clone.Name = name;
        clone.Layer = Layer;
        var parent = layerHierarchyByName.TryGetValue(StringTools.GetLayerName(name), out var header) ? header : PoolHierarchy;
        if (parent != null)
        {
            clone.Transform.SetParent(parent, true);
        }

        clone.SetActive(false);
        if (clone.GetComponent<MoverRotator>() == null)
        {
            clone.AddComponent<MoverRotator>();
        }

        return clone;
    }

    /// <summary>Start-up stage 4: one spawning routine per layer.</summary>
    public void StartSpawning()
    {
        spawning = true;
        for (var i = 0; i < RandomObjectsLayers.Length; i++)
        {
            if (RandomObjectsLayers[i] != null)
            {
                StartRoutine(SpawnLayer(i));
            }
        }
    }

    /// <summary>Spawns template <paramref name="templateIndex"/> of layer <paramref name="layerIndex"/>; null when nothing could be spawned.</summary>
    public SceneObject? SpawnRandomObject(int layerIndex, int templateIndex)
    {
        var layer = RandomObjectsLayers[layerIndex]!;
        var key = keys[layerIndex][templateIndex];
        if (key == null)
        {
            return null;
        }

        var go = Spawn(key);
        if (go == null)
        {
            return null;
        }

        var side = SpawnSides.FindRectSideFromRectSideRandom(layer.spawnSide);
        go.Transform.Position = SpawnSides.FindSpawnPosition(layer, side);
        go.Transform.LocalRotation = Rotations.FromEuler(layer.NewRotation);
        var mover = go.GetComponent<MoverRotator>();
        if (mover == null)
        {
            Logger.Print("BackgroundObjectsSpawner: Unable to find MoverRotator component for background object.");
            return go;
        }

        mover.SpawnSide = side;
        mover.Speed = layer.IsRandomSpeed ? Random.Range(layer.MinRandomSpeed, layer.MaxRandomSpeed) : layer.Speed;
        if (layer.IsRandomRotationSpeed)
        {
            mover.XRotationSpeed = Random.Range(layer.MinRandomRotationSpeed, layer.MaxRandomRotationSpeed);
            mover.YRotationSpeed = Random.Range(layer.MinRandomRotationSpeed, layer.MaxRandomRotationSpeed);
            mover.ZRotationSpeed = Random.Range(layer.MinRandomRotationSpeed, layer.MaxRandomRotationSpeed);
        }
        else
        {
            mover.XRotationSpeed = layer.XRotationSpeed;
            mover.YRotationSpeed = layer.YRotationSpeed;
            mover.ZRotationSpeed = layer.ZRotationSpeed;
        }

        var s = layer.IsRandomScale ? Random.Range(layer.MinRandomScale, layer.MaxRandomScale) : 0f;
        go.Transform.LocalScale = layer.IsRandomScale ? new Vector3(s, s, s) : layer.Scale;
        return go;
    }

    private void PoolTemplate(string key, SceneObject template, int poolLimit)
    {
        if (GoQueueByName.ContainsKey(key))
        {
            Logger.Print("BackgroundObjectsSpawner: You seem to have added the same object in a background objects spawner layer twice, double check your prefabs list and their names in your background objects spawner layers.");
        }
        else
        {
            GoQueueByName[key] = new Queue<SceneObject>();
        }

        if (!CreateMasterClone(key, template))
        {
            Logger.Print("BackgroundObjectsSpawner: You seem to have added the same object in a background objects spawner layer twice, double check your prefabs list in your background objects spawner layers.");
            return;
        }

        CreateQueue(key, poolLimit);
    }

    private IEnumerator SpawnLayer(int layerIndex)
    {
        var layer = RandomObjectsLayers[layerIndex]!;
        var wait = new WaitSeconds(layer.WaitTimeBeforeFirstSpawn);
        yield return wait;
        var count = layer.Prefabs.Length;
        if (count == 0)
        {
            yield break;
        }

        var index = -1;
        var spawned = 0;
        while (layer.IsSpawningInfinitely || spawned <= layer.SpawnCount)
        {
            index = layer.IsSpawningInRandomOrder ? Random.Range(0, count) : (index + 1) % count;
            SpawnRandomObject(layerIndex, index);
            spawned++;
            if (layer.IsSpawningWithoutPause)
            {
                yield return Wait.NextFrame;
                continue;
            }

            wait.Seconds = layer.IsRandomWaitTime ? Random.Range(layer.MinRandomTime, layer.MaxRandomTime) : layer.WaitTimeBetweenSpawns;
            yield return wait;
        }
    }
}
