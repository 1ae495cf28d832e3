using Shardfall.Engine;

namespace Corvane;

/// <summary>The rectangle the player ship moves in and along whose edges waves enter.</summary>
public sealed class PlayField : GameField, IPlayFieldBoundries
{
    private static readonly RuntimeScoped<PlayField?> instance = new(() => null);

    /// <summary>The play field of the current level; none once it is destroyed.</summary>
    public static PlayField? Instance
    {
        get
        {
            var live = instance.Value;
            return live.Exists() ? live : null;
        }
    }

    public Rect Boundries => FieldBoundries;

    public override Color gizmosColor => new(1f, 0.9215686f, 0.01568628f, 1f);

    protected override void OnCreate()
    {
        instance.Value = this;
        base.OnCreate();
    }

    public override void Initialize()
    {
        FindFieldBoundries();
        AddRigidBody2D();
        AddBoxCollider2D();
    }
}
