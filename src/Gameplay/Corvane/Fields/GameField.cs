using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A rectangle of the level in world units, computed once at start-up stage 2 (after the level
/// camera has its view) from the camera's view, the main background's size or an authored
/// rectangle, trimmed by fractions per side and grown by a uniform margin. The colliders it adds
/// use the rectangle as offsets in the field object's own space, so the field's object is expected
/// at the world origin without rotation or scale.
/// </summary>
public abstract class GameField : Component
{
    public FieldSource fieldSource;

    /// <summary>World units added on every side after trimming (negative shrinks).</summary>
    public float offset;

    /// <summary>Fraction of the base height trimmed from the top.</summary>
    public float offsetTop;

    /// <summary>Fraction of the base height trimmed from the bottom.</summary>
    public float offsetBottom;

    /// <summary>Fraction of the base width trimmed from the right.</summary>
    public float offsetRight;

    /// <summary>Fraction of the base width trimmed from the left.</summary>
    public float offsetLeft;

    /// <summary>The base rectangle for <see cref="FieldSource.Input"/>.</summary>
    public Rect inputField;

    private Rect boundries;

    /// <summary>The computed field rectangle; the zero rectangle until computed or when its source is missing.</summary>
    public Rect FieldBoundries => boundries;

    /// <summary>Colour of the field's outline in editing tools.</summary>
    public abstract Color gizmosColor { get; }

    protected override void OnCreate()
    {
        Initializer.Instance.SubscribeToStage(Initialize, 2);
    }

    public abstract void Initialize();

    /// <summary>Trims the rectangle by the side fractions, grows it by <see cref="offset"/> and stores it.</summary>
    public virtual void SetBoundriesToRect(Rect rect)
    {
        var xMin = rect.x + rect.width * offsetLeft;
        var xMax = rect.x + rect.width * (1f - offsetRight);
        var yMin = rect.y + rect.height * offsetBottom;
        var yMax = rect.y + rect.height * (1f - offsetTop);
        boundries = new Rect(xMin - offset, yMin - offset, xMax - xMin + 2f * offset, yMax - yMin + 2f * offset);
    }

    public virtual void AddRigidBody2D()
    {
        SceneObject.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
    }

    /// <summary>A trigger box of the rectangle's size, offset to its centre.</summary>
    public virtual void AddBoxCollider2D()
    {
        var rect = boundries;
        SceneObject.AddComponent<BoxCollider2D>(c =>
        {
            c.isTrigger = true;
            c.size = rect.size;
            c.offset = rect.center;
        });
    }

    /// <summary>Computes the rectangle from its source; a missing camera or background leaves it unchanged.</summary>
    public void FindFieldBoundries()
    {
        switch (fieldSource)
        {
            case FieldSource.Input:
                SetBoundriesToRect(inputField);
                break;
            case FieldSource.BackgroundDimensions:
                var background = ScrollingBackground.Instance;
                if (background != null)
                {
                    SetBoundriesToRect(Dimensions.Vector2ToRect(background.MainBackgroundPrefabDimensions));
                }

                break;
            default:
                var camera = LevelCamera.Instance;
                if (camera != null)
                {
                    SetBoundriesToRect(camera.Viewfield);
                }

                break;
        }
    }
}
