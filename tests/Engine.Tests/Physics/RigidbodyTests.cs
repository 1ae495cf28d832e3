/*
 * Checks how bodies move: gravity, velocity, forces, drag, direct placement, and separation from
 * solids. The tests set up a body, run fixed steps of a sixtieth of a second and compare the
 * result with values worked out by hand. Gravity is zero in a PhysicsScene unless a test sets it,
 * so other motion comes only from what the test applies.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

public class RigidbodyTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Velocity is updated before position, so the first step already moves the body: with scale 1
    /// the velocity becomes -10/60, about -0.167, and y becomes that times 1/60, about -0.0028.
    /// Updating position first would leave y at 0.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, 1f, 0f, -10f * Dt, -10f * Dt * Dt)]
    [InlineData(RigidbodyType2D.Dynamic, 0.5f, 0f, -5f * Dt, -5f * Dt * Dt)]
    [InlineData(RigidbodyType2D.Dynamic, 0f, 0f, 0f, 0f)]
    [InlineData(RigidbodyType2D.Kinematic, 1f, 0f, 0f, 0f)]
    [InlineData(RigidbodyType2D.Static, 1f, 0f, 0f, 0f)]
    public void One_step_of_gravity_moves_only_dynamic_bodies_by_their_scale(
        RigidbodyType2D type, float gravityScale, float startVelocity, float expectedVelocity, float expectedY)
    {
        var s = new PhysicsScene();
        s.Physics.Gravity = new Vector2(0f, -10f);
        var obj = s.Object("body", Vector2.Zero, record: false);
        var body = obj.AddComponent<Rigidbody2D>(b => (b.bodyType, b.gravityScale, b.velocity) = (type, gravityScale, new Vector2(0f, startVelocity)));

        s.Step();

        Assert.Equal(expectedVelocity, body.velocity.Y, 5);
        Assert.Equal(expectedY, obj.Transform.Position.Y, 5);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, 2f)]
    [InlineData(RigidbodyType2D.Kinematic, 2f)]
    [InlineData(RigidbodyType2D.Static, 0f)]
    public void Velocity_moves_dynamic_and_kinematic_bodies_and_keeps_depth(RigidbodyType2D type, float expectedX)
    {
        var s = new PhysicsScene();
        var obj = s.Object("body", Vector2.Zero, record: false);
        obj.Transform.Position = new Vector3(0f, 0f, -3f);
        var body = obj.AddComponent<Rigidbody2D>(b => (b.bodyType, b.velocity) = (type, new Vector2(2f, 0f)));

        // Sixty steps make one second, so a velocity of 2 gives 2 units. The static body carries
        // the same velocity and must stay put, and the z of -3 must survive exactly.
        s.Step(60);

        Assert.Equal(expectedX, obj.Transform.Position.X, 3);
        Assert.Equal(-3f, obj.Transform.Position.Z);
        Assert.Equal(type == RigidbodyType2D.Static ? 0f : 2f, body.Position.X, 3);
    }

    [Fact]
    public void Impulses_forces_and_drag_change_the_velocity_of_dynamic_bodies_only()
    {
        var s = new PhysicsScene();
        var dynamic = s.Object("d", Vector2.Zero, record: false).AddComponent<Rigidbody2D>(b => b.mass = 2f);
        var kinematic = s.Object("k", Vector2.Zero, record: false).AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);

        // An impulse acts at once and is divided by mass: 4 / 2 = 2, with no step needed. The
        // kinematic body ignores it.
        dynamic.AddForce(new Vector2(4f, 0f), ForceMode2D.Impulse);
        kinematic.AddForce(new Vector2(4f, 0f), ForceMode2D.Impulse);
        Assert.Equal(new Vector2(2f, 0f), dynamic.velocity);
        Assert.Equal(Vector2.Zero, kinematic.velocity);

        // A plain force waits for the step: 120 / 2 / 60 = 1. It is used up there, so the second
        // step leaves the velocity at 1.
        dynamic.AddForce(new Vector2(0f, 120f));
        s.Step();
        Assert.Equal(1f, dynamic.velocity.Y, 4);
        s.Step();
        Assert.Equal(1f, dynamic.velocity.Y, 4);

        // Drag divides the velocity by 1 + drag * Dt, here 1 + 6/60 = 1.1, giving about 0.909.
        dynamic.drag = 6f;
        s.Step();
        Assert.Equal(1f / 1.1f, dynamic.velocity.Y, 4);
    }

    [Fact]
    public void MovePosition_and_MoveRotation_place_the_body_at_the_next_step()
    {
        var s = new PhysicsScene();
        var obj = s.Object("body", Vector2.Zero, record: false);
        var body = obj.AddComponent<Rigidbody2D>(b => (b.bodyType, b.velocity) = (RigidbodyType2D.Kinematic, new Vector2(1f, 0f)));

        body.MovePosition(new Vector2(5f, 6f));
        body.MoveRotation(30f);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        // The requested place replaces the velocity's motion for this step, so x is exactly 5 and
        // not 5 + Dt. The request is spent after that, and the next step moves by velocity again.
        s.Step();
        Assert.Equal(new Vector3(5f, 6f, 0f), obj.Transform.Position);
        Assert.Equal(30f, body.Rotation, 3);

        s.Step();
        Assert.Equal(5f + Dt, obj.Transform.Position.X, 4);
    }

    [Fact]
    public void Angular_velocity_turns_the_object()
    {
        var s = new PhysicsScene();
        var obj = s.Object("spinner", Vector2.Zero, record: false);
        obj.AddComponent<Rigidbody2D>(b => (b.bodyType, b.angularVelocity) = (RigidbodyType2D.Kinematic, 90f));

        s.Step(60);

        Assert.Equal(90f, obj.Transform.RotationZ, 1);
    }

    [Fact]
    public void A_body_on_a_child_moves_the_child_in_world_space()
    {
        var s = new PhysicsScene();
        var parent = s.Runtime.CreateObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.RotationZ = 90f;
        var child = s.Object("child", Vector2.Zero, record: false);
        // Without keeping its world place the child lands on the parent at (10, 0). Ten steps at 6
        // units a second add 1 to world x; velocity taken in the turned parent's space would end
        // at (10, 1).
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Rigidbody2D>(b => (b.bodyType, b.velocity) = (RigidbodyType2D.Kinematic, new Vector2(6f, 0f)));

        s.Step(10);

        Assert.Equal(11f, child.Transform.Position.X, 3);
        Assert.Equal(0f, child.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_falling_dynamic_ball_comes_to_rest_on_a_static_floor_with_one_enter_then_stays()
    {
        var s = new PhysicsScene();
        s.Physics.Gravity = new Vector2(0f, -10f);
        // The tops of floor and tile both lie at y = 0, so the ball rests with its centre near 0.5
        // while touching two solids at once.
        s.Box("floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f), trigger: false);
        s.Box("tile", new Vector2(0.3f, -0.5f), new Vector2(1f, 1f), trigger: false);
        var ball = s.Circle("ball", new Vector2(0f, 2f), 0.5f, trigger: false);
        var body = PhysicsScene.AddBody(ball.SceneObject, RigidbodyType2D.Dynamic);

        // The fall of 1.5 units takes roughly 33 steps, which leaves well over 100 of the 180 for
        // stays. A ball that bounced or jittered off the floor would log an exit or a second
        // enter.
        s.Step(180);

        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.501f);
        Assert.InRange(body.velocity.Y, -0.2f, 0f);
        Assert.Equal(1, s.Log.Count("ball:collision.enter:floor"));
        Assert.Equal(0, s.Log.Count("ball:collision.exit:floor"));
        Assert.True(s.Log.Count("ball:collision.stay:floor") > 100);
    }

    [Fact]
    public void A_dynamic_body_is_pushed_out_of_solids_only_while_separation_is_on_and_never_by_triggers()
    {
        var s = new PhysicsScene();
        s.Box("zone", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        var ball = s.Circle("ball", new Vector2(0.5f, 0f), 0.5f, trigger: false);
        PhysicsScene.AddBody(ball.SceneObject, RigidbodyType2D.Dynamic);
        s.Step(3);
        Assert.Equal(0.5f, ball.Transform.Position.X);

        // Separation has to be off before the wall appears, or the next step would already move
        // the ball. The contact is still reported while the ball stays in place.
        s.Physics.SeparateDynamicBodies = false;
        s.Box("wall", new Vector2(1f, 0f), new Vector2(1f, 4f), trigger: false);
        s.Step(3);
        Assert.Equal(0.5f, ball.Transform.Position.X);
        Assert.Equal(1, s.Log.Count("ball:collision.enter:wall"));

        s.Physics.SeparateDynamicBodies = true;
        // The wall's left face is at x = 0.5, so one step moves the ball of radius 0.5 back to x =
        // 0.
        s.Step();
        Assert.Equal(0f, ball.Transform.Position.X, 4);
    }
}
