using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

/// <summary>
/// A layer far more crowded than the layers it meets (hundreds of bullets against a few enemies) is
/// gridded on its own and looked up by the few. The touching pairs after every step are exactly the
/// brute-force ones, with circles and boxes on both sides, crowd members too large for the crowd's
/// cells, colliders of the few too large for the main grid, and a layer that meets itself.
/// </summary>
public class CrowdedLayerPairTests
{
    private const int Bullets = 3;
    private const int Enemies = 4;
    private const int Walls = 5;

    [Theory]
    [InlineData(21, 400, false, false)]
    [InlineData(22, 600, true, false)]
    [InlineData(23, 600, true, true)]
    public void Touching_pairs_match_a_brute_force_count_with_a_crowded_layer(int seed, int bullets, bool boxes, bool giants)
    {
        var s = new PhysicsScene(seed);
        var physics = s.Physics;
        for (var layer = 0; layer < 32; layer++)
        {
            physics.SetLayerCollision(Bullets, layer, layer == Enemies || layer == Walls);
            physics.SetLayerCollision(Walls, layer, layer == Bullets);
        }

        var rng = new Random(seed);
        var colliders = new List<Collider2D>();
        for (var i = 0; i < bullets; i++)
        {
            var at = new Vector2(rng.NextSingle() * 20f, rng.NextSingle() * 20f);
            colliders.Add(boxes && i % 7 == 0
                ? s.Box($"bb{i}", at, new Vector2(0.1f + rng.NextSingle() * 0.3f, 0.1f + rng.NextSingle() * 0.3f), layer: Bullets)
                : s.Circle($"b{i}", at, 0.05f + rng.NextSingle() * 0.15f, layer: Bullets));
        }

        if (giants)
        {
            // A beam on the crowded layer, far larger than its cells, and a wall larger than the main grid's.
            colliders.Add(s.Box("beam", new Vector2(10f, 10f), new Vector2(0.4f, 14f), layer: Bullets));
            colliders.Add(s.Box("rampart", new Vector2(10f, 2f), new Vector2(18f, 1f), layer: Walls));
        }

        for (var i = 0; i < 30; i++)
        {
            var at = new Vector2(rng.NextSingle() * 20f, rng.NextSingle() * 20f);
            colliders.Add(i % 3 == 0 && boxes
                ? s.Box($"w{i}", at, new Vector2(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle()), layer: Walls)
                : s.Circle($"e{i}", at, 0.4f + rng.NextSingle() * 0.4f, layer: Enemies));
        }

        foreach (var c in colliders)
        {
            c.Transform.LocalRotation = Rotations.AboutZ(boxes ? rng.NextSingle() * 90f : 0f);
        }

        for (var step = 0; step < 12; step++)
        {
            foreach (var c in colliders)
            {
                var p = c.Transform.Position;
                c.Transform.Position = new Vector3(
                    Math.Clamp(p.X + (rng.NextSingle() - 0.5f), 0f, 20f), Math.Clamp(p.Y + (rng.NextSingle() - 0.5f), 0f, 20f), 0f);
            }

            s.Step();
            Assert.Equal(BruteForcePairs(physics, colliders), physics.ContactCount);
        }
    }

    internal static int BruteForcePairs(PhysicsWorld physics, List<Collider2D> colliders)
    {
        var expected = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var a = colliders[i];
                var b = colliders[j];
                if (a.IsActiveAndEnabled && b.IsActiveAndEnabled &&
                    physics.GetLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer) && a.Overlaps(b))
                {
                    expected++;
                }
            }
        }

        return expected;
    }
}
