using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

/// <summary>
/// Colliders of very different sizes (specks, the common size, some just past what the grid takes, a
/// few spanning much of the field, turned boxes) on three layers with a mixed contact matrix, moving
/// for many steps: the touching pairs after every step are exactly the brute-force ones. The grid puts
/// each collider in the cell of its centre and grows every lookup by the largest half extent it holds,
/// and sets apart what is too large for it; this checks no pair is lost or doubled at those seams.
/// </summary>
public class MixedSizePairTests
{
    private const int Bullets = 3;
    private const int Enemies = 4;
    private const int Walls = 5;

    [Theory]
    [InlineData(11, 120)]
    [InlineData(12, 300)]
    public void Touching_pairs_match_a_brute_force_count_across_sizes_and_layers(int seed, int count)
    {
        var s = new PhysicsScene(seed);
        var physics = s.Physics;
        for (var layer = 0; layer < 32; layer++)
        {
            physics.SetLayerCollision(Bullets, layer, layer == Enemies);
            physics.SetLayerCollision(Walls, layer, layer == Enemies);
        }

        var rng = new Random(seed);
        var colliders = new List<Collider2D>();
        for (var i = 0; i < count; i++)
        {
            var at = new Vector2(rng.NextSingle() * 30f, rng.NextSingle() * 30f);
            var roll = rng.NextDouble();
            Collider2D c = roll switch
            {
                < 0.45 => s.Circle($"b{i}", at, 0.05f + rng.NextSingle() * 0.1f, layer: Bullets),
                < 0.75 => s.Circle($"e{i}", at, 0.4f + rng.NextSingle() * 0.3f, layer: Enemies),
                < 0.85 => s.Circle($"big{i}", at, 1.2f + rng.NextSingle() * 1.5f, layer: Enemies),
                < 0.95 => s.Box($"w{i}", at, new Vector2(0.3f + rng.NextSingle() * 2f, 0.3f + rng.NextSingle() * 4f), layer: Walls),
                _ => s.Box($"huge{i}", at, new Vector2(8f + rng.NextSingle() * 10f, 1f), layer: Walls),
            };
            c.Transform.LocalRotation = Rotations.AboutZ(rng.NextSingle() * 90f);
            colliders.Add(c);
        }

        for (var step = 0; step < 25; step++)
        {
            foreach (var c in colliders)
            {
                var p = c.Transform.Position;
                c.Transform.Position = new Vector3(
                    Math.Clamp(p.X + (rng.NextSingle() - 0.5f) * 2f, 0f, 30f), Math.Clamp(p.Y + (rng.NextSingle() - 0.5f) * 2f, 0f, 30f), 0f);
            }

            s.Step();

            var expected = 0;
            for (var i = 0; i < colliders.Count; i++)
            {
                for (var j = i + 1; j < colliders.Count; j++)
                {
                    var a = colliders[i];
                    var b = colliders[j];
                    if (physics.GetLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer) && a.Overlaps(b))
                    {
                        expected++;
                    }
                }
            }

            Assert.Equal(expected, physics.ContactCount);
        }
    }
}
