/*
 * Checks which overlapping pairs count as contacts and of what kind, using trigger flags, attached
 * bodies and the layer matrix. The tests place circles that overlap by construction, run a step
 * and read the contact log, so a missing entry means a rule rejected the pair and not that the
 * shapes were apart. Entry order is checked too: pairs follow the order the objects were made in,
 * and both sides of a pair are logged together.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

public class PairRuleTests
{
    /// <summary>
    /// None means no body component at all, which differs from Static: two solids without bodies
    /// ignore each other, while a static body on one of them is enough for a collision.
    /// </summary>
    public enum Body
    {
        None,
        Dynamic,
        Kinematic,
        Static,
    }

    [Theory]
    [InlineData(true, Body.None, true, Body.None, "trigger")]
    [InlineData(true, Body.None, false, Body.None, "trigger")]
    [InlineData(false, Body.Kinematic, true, Body.None, "trigger")]
    [InlineData(true, Body.Dynamic, false, Body.Kinematic, "trigger")]
    [InlineData(false, Body.None, false, Body.None, null)]
    [InlineData(false, Body.Dynamic, false, Body.None, "collision")]
    [InlineData(false, Body.None, false, Body.Kinematic, "collision")]
    [InlineData(false, Body.Static, false, Body.None, "collision")]
    [InlineData(false, Body.Static, false, Body.Static, "collision")]
    [InlineData(false, Body.Dynamic, false, Body.Dynamic, "collision")]
    public void Pair_kind_follows_trigger_flags_and_bodies(bool triggerA, Body bodyA, bool triggerB, Body bodyB, string? expected)
    {
        var s = new PhysicsScene();
        // Keeps solids with a dynamic body from being pushed apart, so every case is judged on the
        // same overlap of two circles 0.4 apart.
        s.Physics.SeparateDynamicBodies = false;
        var a = s.Circle("a", Vector2.Zero, trigger: triggerA);
        var b = s.Circle("b", new Vector2(0.4f, 0f), trigger: triggerB);
        AddBody(a.SceneObject, bodyA);
        AddBody(b.SceneObject, bodyB);

        s.Step();

        var want = expected == null ? Array.Empty<string>() : new[] { $"a:{expected}.enter:b", $"b:{expected}.enter:a" };
        Assert.Equal(want, s.Log.Entries);
    }

    private static void AddBody(SceneObject obj, Body body)
    {
        if (body != Body.None)
        {
            PhysicsScene.AddBody(obj, body switch
            {
                Body.Dynamic => RigidbodyType2D.Dynamic,
                Body.Kinematic => RigidbodyType2D.Kinematic,
                _ => RigidbodyType2D.Static,
            });
        }
    }

    /// <summary>
    /// The rows cover a blocked pair in both orders, a layer blocked against itself, and layers 0
    /// and 31 at the ends of the range. Blocking 3 with 4 must leave 3 with 3 and 4 with 4 alone.
    /// </summary>
    [Theory]
    [InlineData(3, 4, false)]
    [InlineData(4, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(4, 4, true)]
    [InlineData(5, 5, false)]
    [InlineData(5, 6, true)]
    [InlineData(0, 31, true)]
    public void The_layer_matrix_decides_which_layers_touch(int layerA, int layerB, bool touch)
    {
        var s = new PhysicsScene();
        s.Physics.SetLayerCollision(3, 4, false);
        s.Physics.SetLayerCollision(5, 5, false);
        s.Circle("a", Vector2.Zero, layer: layerA);
        s.Circle("b", new Vector2(0.3f, 0f), layer: layerB);

        s.Step();

        Assert.Equal(touch, s.Log.Entries.Count > 0);
        Assert.Equal(touch, s.Physics.GetLayerCollision(layerA, layerB));
        Assert.Equal(touch, s.Physics.GetLayerCollision(layerB, layerA));
    }

    [Fact]
    public void Layer_matrix_defaults_to_all_and_masks_follow_changes()
    {
        var s = new PhysicsScene();
        Assert.Equal(LayerMask.All, s.Physics.GetLayerCollisionMask(7));

        // One call clears a bit in two masks, bit 2 for layer 7 and bit 7 for layer 2. Setting it
        // again with the arguments swapped must restore both.
        s.Physics.SetLayerCollision(7, 2, false);
        Assert.Equal(~(1 << 2), s.Physics.GetLayerCollisionMask(7));
        Assert.Equal(~(1 << 7), s.Physics.GetLayerCollisionMask(2));

        s.Physics.SetLayerCollision(2, 7, true);
        Assert.Equal(LayerMask.All, s.Physics.GetLayerCollisionMask(7));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Physics.SetLayerCollision(32, 0, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Physics.GetLayerCollision(0, -1));
    }

    [Fact]
    public void Bullets_meet_only_enemies_and_a_layer_change_takes_effect_at_the_next_step()
    {
        const int enemies = 8;
        const int bullets = 9;
        var s = new PhysicsScene();
        for (var layer = 0; layer < 32; layer++)
        {
            s.Physics.SetLayerCollision(bullets, layer, layer == enemies);
        }

        s.Circle("enemy", Vector2.Zero, 0.5f, layer: enemies);
        var b1 = s.Circle("b1", new Vector2(0.1f, 0f), 0.1f, layer: bullets);
        s.Circle("b2", new Vector2(0.15f, 0f), 0.1f, layer: bullets);
        // It overlaps b1, 0.15 away against summed radii of 0.2, but the matrix keeps them apart.
        // That makes it the partner b1 gains once its layer changes.
        s.Circle("neutral", new Vector2(-0.05f, 0f), 0.1f, layer: 0);

        s.Step();
        Assert.Equal(
            new[] { "enemy:trigger.enter:b1", "b1:trigger.enter:enemy", "enemy:trigger.enter:b2", "b2:trigger.enter:enemy", "enemy:trigger.enter:neutral", "neutral:trigger.enter:enemy" },
            s.Log.Entries);

        s.Log.Clear();
        // On layer 0 b1 still meets the enemy, so that contact goes on as a stay with no exit and
        // new enter. It now also meets "neutral", but not b2, because bullets still ignore layer
        // 0.
        b1.SceneObject.Layer = 0;
        s.Step();
        Assert.Equal(
            new[] { "enemy:trigger.stay:b1", "b1:trigger.stay:enemy", "enemy:trigger.stay:b2", "b2:trigger.stay:enemy", "enemy:trigger.stay:neutral", "neutral:trigger.stay:enemy", "b1:trigger.enter:neutral", "neutral:trigger.enter:b1" },
            s.Log.Entries);
    }
}
