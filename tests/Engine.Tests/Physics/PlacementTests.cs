using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

/// <summary>
/// The step reads a root object's placement from what its transform told the world, not from the
/// transform: every kind of change (move, turn, scale, new parent and back, new layer) must reach it,
/// and a placement slot given up by a destroyed object must not leak into the object that takes it.
/// </summary>
public class PlacementTests
{
    public static TheoryData<string> Changes => new()
    {
        "LocalPosition", "Position", "Translate", "LocalRotation", "LocalScale", "Parent", "ParentMoves", "Unparent", "Layer",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_collider_with_an_offset_follows_each_kind_of_transform_change(string change)
    {
        var s = new PhysicsScene();
        s.Physics.SetLayerCollision(0, 7, false);

        // The probe sits at (3, 0); the mover's circle sits 1 unit right of its origin.
        var probe = s.Circle("probe", new Vector2(3f, 0f), 0.25f);
        var mover = s.Circle("mover", new Vector2(0f, 0f), 0.25f);
        mover.offset = new Vector2(1f, 0f);
        var holder = s.Object("holder", new Vector2(0f, 0f), record: false);
        var colliders = new List<Collider2D> { probe, mover };
        var t = mover.Transform;
        if (change == "Unparent")
        {
            t.SetParent(holder.Transform);
            holder.Transform.Position = new Vector3(-5f, 0f, 0f);
        }

        s.Step();
        Assert.Equal(CrowdedLayerPairTests.BruteForcePairs(s.Physics, colliders), s.Physics.ContactCount);
        var before = s.Physics.ContactCount;

        switch (change)
        {
            case "LocalPosition": t.LocalPosition = new Vector3(2f, 0f, 0f); break;
            case "Position": t.Position = new Vector3(2f, 0f, 0f); break;
            case "Translate": t.Translate(2f, 0f); break;
            case "LocalRotation": t.LocalRotation = Rotations.AboutZ(180f); t.Position = new Vector3(4f, 0f, 0f); break;
            case "LocalScale": t.LocalScale = new Vector3(3f, 3f, 1f); break;
            case "Parent": holder.Transform.Position = new Vector3(2f, 0f, 0f); t.SetParent(holder.Transform, keepWorld: false); break;
            case "ParentMoves": t.SetParent(holder.Transform, keepWorld: false); holder.Transform.Position = new Vector3(2f, 0f, 0f); break;
            case "Unparent": t.SetParent(null, keepWorld: false); t.Position = new Vector3(2f, 0f, 0f); break;
            case "Layer": t.Position = new Vector3(2f, 0f, 0f); mover.SceneObject.Layer = 7; break;
        }

        s.Step();
        var expected = CrowdedLayerPairTests.BruteForcePairs(s.Physics, colliders);
        Assert.Equal(expected, s.Physics.ContactCount);
        Assert.Equal(change == "Layer" ? 0 : 1, expected);
        Assert.Equal(0, before);
    }

    [Fact]
    public void An_object_made_after_a_destroyed_one_is_placed_where_it_is()
    {
        var s = new PhysicsScene();
        var probe = s.Circle("probe", new Vector2(3f, 0f), 0.25f);
        var doomed = s.Circle("doomed", new Vector2(3f, 0f), 0.25f);
        s.Step();
        Assert.Equal(1, s.Physics.ContactCount);

        s.Runtime.Destroy(doomed.SceneObject);
        s.Step();
        var late = s.Circle("late", new Vector2(-3f, 0f), 0.25f);
        var other = s.Circle("other", new Vector2(3.2f, 0f), 0.25f);
        s.Step();
        Assert.Equal(1, s.Physics.ContactCount);
        Assert.Equal(1, CrowdedLayerPairTests.BruteForcePairs(s.Physics, new List<Collider2D> { probe, late, other }));

        late.Transform.Position = new Vector3(3f, 0.3f, 0f);
        s.Step();
        Assert.Equal(3, s.Physics.ContactCount);
    }
}
