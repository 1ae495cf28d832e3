using Shardfall.Engine;

namespace Corvane;

/// <summary>What a background layer does once its sequence of tiles is used up.</summary>
public enum SequenceEndOptions
{
    /// <summary>Start the sequence again.</summary>
    LoopSequence = 0,

    /// <summary>Repeat the last tile.</summary>
    LoopFinalImage = 1,

    /// <summary>Place no more tiles and halt the layer with its final tile on screen.</summary>
    StopAtFinalImage = 2,

    /// <summary>Place no more tiles; the layer scrolls on and empties.</summary>
    FinishSequence = 3,
}

/// <summary>One scrolling layer: its tiles in order (each with a repeat count), speed, depth and end rule, and its run-time state.</summary>
public sealed class BackgroundLayer
{
    /// <summary>A label for editing; the run-time name of a layer is "Layer" + its two-digit index.</summary>
    public string LayerName = "";

    public GoCount?[] Backgrounds = Array.Empty<GoCount?>();

    /// <summary>World units per second.</summary>
    public float Speed;

    public SequenceEndOptions AfterSequenceEnds;

    /// <summary>Depth layer; the layer's moving parent sits at z = −spacing × index.</summary>
    public int DepthIndex;

    /// <summary>Next entry of <see cref="BackgroundsSequence"/> to place.</summary>
    public int CurrentSequenceIndex { get; set; }

    /// <summary>Parent of the layer's idle tiles.</summary>
    public Transform? PoolTransform { get; set; }

    /// <summary>Moving parent of the layer's tiles in play.</summary>
    public Transform? TreadmillTransform { get; set; }

    /// <summary>The tile placed most recently; the next one goes right behind it.</summary>
    public SceneObject? LastBackground { get; set; }

    public int StopAtFinalImageCounter { get; set; }

    public bool CanContinueSpawning { get; set; }

    /// <summary>Tile names in play order, each entry repeated by its count.</summary>
    public List<string> BackgroundsSequence { get; } = new();
}
