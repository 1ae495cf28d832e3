using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Four solid walls just outside its rectangle, on which particle munitions die.</summary>
public sealed class ParticleDestructionField : GameField
{
    public const float collidersThickness = 1.0f;

    public override Color gizmosColor => new(0f, 0f, 0f, 1f);

    protected override void OnCreate()
    {
        SceneObject.Layer = ProjectLayers.ParticleDestroyer;
        base.OnCreate();
    }

    /// <summary>
    /// Encloses the rectangle with four walls whose inner faces lie on its edges. With the camera's
    /// view as source the walls are centred on the camera's shifted position; otherwise on the
    /// rectangle's own centre, so they frame it there too.
    /// </summary>
    public override void Initialize()
    {
        FindFieldBoundries();
        var rect = FieldBoundries;
        var w = rect.width;
        var h = rect.height;
        var half = collidersThickness / 2f;
        var camera = LevelCamera.Instance;
        var centre = camera != null && fieldSource == FieldSource.Viewfield ? camera.GetCameraShiftedPosition() : rect.center;
        AddWall(new Vector2(w + collidersThickness, collidersThickness), centre + new Vector2(0f, h / 2f + half));
        AddWall(new Vector2(w + collidersThickness, collidersThickness), centre + new Vector2(0f, -h / 2f - half));
        AddWall(new Vector2(collidersThickness, h + collidersThickness), centre + new Vector2(w / 2f + half, 0f));
        AddWall(new Vector2(collidersThickness, h + collidersThickness), centre + new Vector2(-w / 2f - half, 0f));
    }

    private void AddWall(Vector2 size, Vector2 wallOffset)
    {
        SceneObject.AddComponent<BoxCollider2D>(c =>
        {
            c.isTrigger = false;
            c.size = size;
            c.offset = wallOffset;
        });
    }
}
