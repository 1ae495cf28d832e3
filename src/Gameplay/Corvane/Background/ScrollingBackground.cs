using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The level's scenery: per layer, tiles of the main background's size laid end to end along the
/// direction of travel. Every tile is cloned once at start-up stage 2; a few per layer are kept on
/// screen, and whenever one leaves the despawning field it goes back to its queue and the next tile
/// of the layer's sequence is placed behind the last one. The pool never grows. The first tile of the
/// first layer (the main background) is the level's yardstick for the camera and the fields.
/// </summary>
public sealed class ScrollingBackground : PoolBase
{
    public const string PoolHeaderName = "----- Pooled Backgrounds -----";
    public const string TreadmillHeaderName = "----- Backgrounds On Treadmill -----";

    private static readonly RuntimeScoped<ScrollingBackground?> instance = new(() => null);

    /// <summary>Tiles kept on screen per layer, and clones made per tile.</summary>
    public int activeBackgroundsLimit = ProjectConstants.MinActiveBackgroundsLimit;

    public BackgroundLayer?[] backgroundLayers = Array.Empty<BackgroundLayer?>();

    /// <summary>An editing preview; destroyed on creation.</summary>
    public Transform? previewBackgrounds;

    [NotAuthored]
    public Dictionary<string, GoCount> backgroundGoCountByName = new();

    [NotAuthored]
    public Dictionary<string, BackgroundLayer> backgroundLayerByName = new();

    /// <summary>The scrolling background of the current level; none once it is destroyed.</summary>
    public static ScrollingBackground? Instance
    {
        get
        {
            var live = instance.Value;
            return live.Exists() ? live : null;
        }
    }

    public BackgroundLayer?[] BackgroundLayers => backgroundLayers;

    public Transform? BackgroundsOnTreadmillHeirarchy { get; private set; }

    public float MainBackgroundPrefabWidth { get; private set; }

    public float MainBackgroundPrefabHeight { get; private set; }

    public Vector2 MainBackgroundPrefabDimensions => new(MainBackgroundPrefabWidth, MainBackgroundPrefabHeight);

    public override int Layer => ProjectLayers.Backgrounds;

    /// <summary>
    /// Authoring corrections: at least <see cref="ProjectConstants.MinActiveBackgroundsLimit"/> tiles on
    /// screen; counts of the first layer at least 1; every layer's counts add up to at least the limit;
    /// a first layer that loops its final image repeats it at least the limit.
    /// </summary>
    protected override void OnValidate()
    {
        if (activeBackgroundsLimit <= 2)
        {
            activeBackgroundsLimit = ProjectConstants.MinActiveBackgroundsLimit;
        }

        backgroundLayers ??= Array.Empty<BackgroundLayer?>();
        var first = backgroundLayers.Length > 0 ? backgroundLayers[0] : null;
        if (first != null)
        {
            foreach (var entry in first.Backgrounds ?? Array.Empty<GoCount?>())
            {
                if (entry != null && entry.Count <= 0)
                {
                    entry.Count = 1;
                }
            }
        }

        MeasureMainBackground();
        foreach (var layer in backgroundLayers)
        {
            var entries = layer?.Backgrounds;
            if (entries == null || entries.Length == 0 || entries[^1] == null)
            {
                continue;
            }

            var sum = 0;
            foreach (var entry in entries)
            {
                sum += entry?.Count ?? 0;
            }

            if (sum < activeBackgroundsLimit)
            {
                entries[^1]!.Count += activeBackgroundsLimit - sum;
            }
        }

        if (first is { AfterSequenceEnds: SequenceEndOptions.LoopFinalImage, Backgrounds.Length: > 0 } && first.Backgrounds[^1] is { } last)
        {
            last.Count = Math.Max(last.Count, activeBackgroundsLimit);
        }
    }

    protected override void OnCreate()
    {
        instance.Value = this;
        if (previewBackgrounds != null && previewBackgrounds.SceneObject.IsAlive)
        {
            Runtime.Destroy(previewBackgrounds.SceneObject);
        }

        MeasureMainBackground();
        Initializer.Instance.SubscribeToStage(Pool, 2);
    }

    public override void CreateHierarchy() => CreateHierarchy(PoolHeaderName);

    /// <summary>Start-up stage 2: builds the layers' parents and sequences, clones every tile, and places the first tiles of each layer.</summary>
    public override void Pool()
    {
        CreateHierarchy();
        BackgroundsOnTreadmillHeirarchy = Runtime.CreateObject(TreadmillHeaderName).Transform;
        for (var i = 0; i < backgroundLayers.Length; i++)
        {
            var layer = backgroundLayers[i];
            if (layer == null)
            {
                continue;
            }

            var layerName = StringTools.CombineNameAndNumber(ProjectConstants.LayerPrefix, i);
            var poolTransform = Runtime.CreateObject(layerName).Transform;
            poolTransform.SetParent(PoolHierarchy, false);
            layer.PoolTransform = poolTransform;

            var treadmillTransform = Runtime.CreateObject(layerName).Transform;
            treadmillTransform.SetParent(BackgroundsOnTreadmillHeirarchy, false);
            treadmillTransform.Position = new Vector3(0f, 0f, -Level.SpaceBetweenIndices * layer.DepthIndex);
            layer.TreadmillTransform = treadmillTransform;

            layer.BackgroundsSequence.Clear();
            var entries = layer.Backgrounds ?? Array.Empty<GoCount?>();
            for (var e = 0; e < entries.Length; e++)
            {
                var entry = entries[e];
                if (entry?.Prefab == null)
                {
                    Logger.Print("Background entry number: " + e + " in layer number: " + i + ". is missing its prefab.");
                    continue;
                }

                var tileName = layerName + entry.Prefab.Name;
                for (var c = 0; c < entry.Count; c++)
                {
                    layer.BackgroundsSequence.Add(tileName);
                }

                if (backgroundGoCountByName.TryGetValue(tileName, out var registered))
                {
                    registered.Count += entry.Count;
                }
                else
                {
                    backgroundGoCountByName[tileName] = new GoCount(entry.Prefab, entry.Count);
                }
            }

            layer.CanContinueSpawning = true;
            layer.StopAtFinalImageCounter = activeBackgroundsLimit;
            layer.CurrentSequenceIndex = 0;
            backgroundLayerByName[layerName] = layer;
        }

        if (!PoolTiles())
        {
            return;
        }

        PlaceInitialTiles();
    }

    /// <summary>An idle tile of that name, active and riding its layer; none when the name is unknown or every tile of it is in play.</summary>
    public override SceneObject? Spawn(string name)
    {
        if (!GoQueueByName.TryGetValue(name, out var queue))
        {
            Logger.Print("Background: " + name + " that you are trying to pull from the background pool cannot be found.");
            return null;
        }

        if (queue.Count == 0)
        {
            return null;
        }

        var tile = base.Spawn(name);
        if (tile == null)
        {
            return null;
        }

        if (TryGetLayerOf(name, out var layer) &&
            layer.TreadmillTransform != null && layer.TreadmillTransform.SceneObject.ActiveInHierarchy)
        {
            tile.Transform.SetParent(layer.TreadmillTransform, true);
        }

        return tile;
    }

    /// <summary>Deactivates the tile, queues it under its name and puts it back under its layer's idle parent.</summary>
    public override void Despawn(SceneObject go)
    {
        if (!GoQueueByName.ContainsKey(go.Name))
        {
            go.SetActive(false);
            despawnSuccessfully = false;
            Logger.Print("The background: " + go.Name + " you are trying to despawn can't find its GOQueue dictionary key.");
        }
        else
        {
            base.Despawn(go);
        }

        if (!TryGetLayerOf(go.Name, out var layer))
        {
            Logger.Print("Can't find the background layer, " + go.Name + " belongs to, unable to find layer:  " + StringTools.GetLayerName(go.Name));
            return;
        }

        if (layer.PoolTransform != null && layer.PoolTransform.SceneObject.ActiveInHierarchy)
        {
            go.Transform.SetParent(layer.PoolTransform, true);
        }
    }

    /// <summary>
    /// Called when a tile leaves the despawning field: it goes back to its queue and, while the
    /// layer's sequence allows, the next tile is placed directly behind the layer's last one.
    /// </summary>
    public void ReplaceBackground(SceneObject tile)
    {
        if (tile.Layer != ProjectLayers.Backgrounds || !tile.ActiveInHierarchy)
        {
            return;
        }

        var z = tile.Transform.Position.Z;
        Despawn(tile);
        if (!TryGetLayerOf(tile.Name, out var layer))
        {
            return;
        }

        BackgroundLayerEndAction(layer);
        if (!layer.CanContinueSpawning || layer.CurrentSequenceIndex >= layer.BackgroundsSequence.Count)
        {
            return;
        }

        var next = Spawn(layer.BackgroundsSequence[layer.CurrentSequenceIndex]);
        if (next == null)
        {
            return;
        }

        var last = layer.LastBackground?.Transform.Position ?? Vector3.Zero;
        next.Transform.Position = Level.IsHorizontal
            ? new Vector3(last.X + MainBackgroundPrefabWidth, 0f, z)
            : new Vector3(0f, last.Y + MainBackgroundPrefabHeight, z);
        layer.LastBackground = next;
        layer.CurrentSequenceIndex += 1;
    }

    /// <summary>
    /// The layer a tile belongs to, found by the layer-name prefix of its name without cutting the
    /// prefix out as a new string (tiles are replaced all through play).
    /// </summary>
    private bool TryGetLayerOf(string tileName, [NotNullWhen(true)] out BackgroundLayer? layer)
    {
        if (backgroundLayerByName.TryGetAlternateLookup<ReadOnlySpan<char>>(out var byPrefix))
        {
            return byPrefix.TryGetValue(tileName.AsSpan(0, Math.Min(tileName.Length, ProjectConstants.LayerPrefixLength)), out layer);
        }

        return backgroundLayerByName.TryGetValue(StringTools.GetLayerName(tileName), out layer);
    }

    /// <summary>The layer's end-of-sequence rule, applied once its sequence is used up.</summary>
    public void BackgroundLayerEndAction(BackgroundLayer layer)
    {
        var length = layer.BackgroundsSequence.Count;
        if (layer.CurrentSequenceIndex < length)
        {
            return;
        }

        switch (layer.AfterSequenceEnds)
        {
            case SequenceEndOptions.LoopSequence:
                layer.CurrentSequenceIndex = 0;
                break;
            case SequenceEndOptions.LoopFinalImage:
                layer.CurrentSequenceIndex = length - 1;
                break;
            case SequenceEndOptions.StopAtFinalImage:
                layer.CanContinueSpawning = false;
                if (layer.StopAtFinalImageCounter > 2)
                {
                    layer.StopAtFinalImageCounter -= 1;
                }
                else
                {
                    layer.Speed = 0f;
                }

                break;
            case SequenceEndOptions.FinishSequence:
                layer.CanContinueSpawning = false;
                break;
        }
    }

    private void MeasureMainBackground()
    {
        var first = backgroundLayers is { Length: > 0 } ? backgroundLayers[0] : null;
        var template = first?.Backgrounds is { Length: > 0 } entries ? entries[0]?.Prefab : null;
        if (template == null)
        {
            return;
        }

        MainBackgroundPrefabWidth = Dimensions.FindWidth(template);
        MainBackgroundPrefabHeight = Dimensions.FindHeight(template);
    }

    /// <summary>Clones min(limit, count) + 1 idle tiles per tile name under its layer's idle parent; false when a name has no layer.</summary>
    private bool PoolTiles()
    {
        foreach (var (tileName, goCount) in backgroundGoCountByName)
        {
            var prefix = StringTools.GetLayerName(tileName);
            if (!backgroundLayerByName.TryGetValue(prefix, out var layer))
            {
                Logger.Print("ScrollingBackground: Can't pool backgrounds in queue, unable to find layer: " + prefix);
                return false;
            }

            CreateMasterClone(tileName, goCount.Prefab!);
            CreateQueue(tileName, Math.Min(activeBackgroundsLimit, goCount.Count) + 1);
            if (GoCloneByName.TryGetValue(tileName, out var master))
            {
                master.Transform.SetParent(layer.PoolTransform, true);
            }

            foreach (var clone in GoQueueByName[tileName])
            {
                clone.Transform.SetParent(layer.PoolTransform, true);
            }
        }

        return true;
    }

    private void PlaceInitialTiles()
    {
        foreach (var layer in backgroundLayers)
        {
            if (layer?.TreadmillTransform == null)
            {
                continue;
            }

            var z = layer.TreadmillTransform.Position.Z;
            for (var k = 0; k < activeBackgroundsLimit; k++)
            {
                if (k >= layer.BackgroundsSequence.Count)
                {
                    Logger.Print("ScrollingBackground: the layer " + StringTools.CombineNameAndNumber(ProjectConstants.LayerPrefix, Array.IndexOf(backgroundLayers, layer)) + " has fewer tiles than the " + activeBackgroundsLimit + " kept on screen.");
                    break;
                }

                var tile = Spawn(layer.BackgroundsSequence[k]);
                if (tile == null)
                {
                    continue;
                }

                tile.Transform.Position = Level.IsHorizontal
                    ? new Vector3(MainBackgroundPrefabWidth * k, 0f, z)
                    : new Vector3(0f, MainBackgroundPrefabHeight * k, z);
                layer.LastBackground = tile;
                layer.CurrentSequenceIndex += 1;
            }
        }
    }
}
