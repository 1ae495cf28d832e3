using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Moves every background layer's parent toward the bottom of the screen (the left in a horizontal
/// level) each frame, and two more parents on which ground-enemy placeholders and ground enemies
/// ride at the main background's speed. A parent that has travelled past the resetting distance is
/// moved back to the origin without moving its children, to keep coordinates small.
/// </summary>
public sealed class Treadmill : Component
{
    public const string PlaceholdersHeaderName = "----- Placeholders On Treadmill -----";
    public const string GroundEnemiesHeaderName = "----- Ground Enemies On Treadmill -----";

    private static readonly RuntimeScoped<Treadmill?> instance = new(() => null);

    [NotAuthored]
    public ScrollingBackground? scrollingBackground;

    [NotAuthored]
    public BackgroundLayer?[] backgroundLayers = Array.Empty<BackgroundLayer?>();

    /// <summary>The first layer's speed, read once on creation; the ground hierarchies keep it.</summary>
    [NotAuthored]
    public float mainBackgroundSpeed = 1f;

    public float speedMultiplier = 1f;

    [NotAuthored]
    public bool canProcessBackgroundLayers = true;

    /// <summary>The treadmill of the current level; none once it is destroyed.</summary>
    public static Treadmill? Instance
    {
        get
        {
            var live = instance.Value;
            return live.Exists() ? live : null;
        }
    }

    /// <summary>Scales all treadmill motion (0 stops it); read by the mover rotator.</summary>
    public float SpeedMultiplier => speedMultiplier;

    public Transform? PlaceholdersOnTreadmillHierarchy { get; private set; }

    public Transform? GroundEnemiesOnTreadmillHierarchy { get; private set; }

    protected override void OnCreate()
    {
        instance.Value = this;
        scrollingBackground = GetComponent<ScrollingBackground>();
        if (scrollingBackground == null)
        {
            canProcessBackgroundLayers = false;
            Logger.Print("Treadmill: was unable to find the scrolling background script, the treadmill script must be assigned to the same object which contains the scrolling background.");
        }
        else
        {
            backgroundLayers = scrollingBackground.BackgroundLayers ?? Array.Empty<BackgroundLayer?>();
            if (backgroundLayers.Length > 0 && backgroundLayers[0] != null)
            {
                mainBackgroundSpeed = backgroundLayers[0]!.Speed;
                Initializer.Instance.SubscribeToStage(CheckBackgroundLayers, 5);
            }
            else
            {
                canProcessBackgroundLayers = false;
                Logger.Print("Treadmill: your scrolling background script needs to have the first layer set so that the treadmill can use its settings.");
            }
        }

        PlaceholdersOnTreadmillHierarchy = Runtime.CreateObject(PlaceholdersHeaderName).Transform;
        GroundEnemiesOnTreadmillHierarchy = Runtime.CreateObject(GroundEnemiesHeaderName).Transform;
    }

    public void ChangeSpeedMultiplier(float multiplier) => speedMultiplier = multiplier;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (canProcessBackgroundLayers)
        {
            foreach (var layer in backgroundLayers)
            {
                if (layer?.TreadmillTransform != null)
                {
                    MoveAndReset(layer.TreadmillTransform, layer.Speed * speedMultiplier * dt);
                }
            }
        }

        var groundStep = mainBackgroundSpeed * speedMultiplier * dt;
        MoveAndReset(PlaceholdersOnTreadmillHierarchy, groundStep);
        MoveAndReset(GroundEnemiesOnTreadmillHierarchy, groundStep);
    }

    private void CheckBackgroundLayers()
    {
        foreach (var layer in backgroundLayers)
        {
            if (layer?.TreadmillTransform == null)
            {
                Logger.Print("Treadmill: can't find the treadmill transform on one of your background layers.");
                canProcessBackgroundLayers = false;
                return;
            }
        }
    }

    private static void MoveAndReset(Transform? parent, float distance)
    {
        if (parent == null || !parent.SceneObject.IsAlive)
        {
            return;
        }

        var horizontal = Level.IsHorizontal;
        var position = parent.Position;
        position += horizontal ? new Vector3(-distance, 0f, 0f) : new Vector3(0f, -distance, 0f);
        parent.Position = position;
        if ((horizontal ? position.X : position.Y) < ProjectConstants.ResettingDistance)
        {
            TransformTools.ResetParentPosition(parent);
        }
    }
}
