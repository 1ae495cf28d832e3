/*
 * Drives random movement, switching and destruction through the scene and predicts the contact log
 * from two sets of id pairs: those touching after the previous step and those touching now. Pairs
 * only in the old set are exits, pairs only in the new set are enters, and both are sorted by id
 * before being turned into log text. The new set then replaces the old one, so every round depends
 * on the one before it. The seed fixes the whole run, so a failure can be repeated.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

/// <summary>
/// Many circles moving, switching off and on and being destroyed over many steps, checked against a
/// brute-force model of which pairs touch: every enter and exit, in key order, and nothing else. The
/// sizes make the pair table grow and lose many records in one step, so its probing and removal are
/// exercised far beyond the small cases of the contact tests.
/// </summary>
public class PairTableChurnTests
{
    [Theory]
    [InlineData(1, 40, 0.6f)]
    [InlineData(2, 150, 0.9f)]
    [InlineData(3, 400, 0.4f)]
    public void Enters_and_exits_match_a_brute_force_model_under_churn(int seed, int count, float radius)
    {
        var s = new PhysicsScene(seed);
        var rng = new Random(seed);
        var circles = new List<CircleCollider2D>();
        for (var i = 0; i < count; i++)
        {
            circles.Add(s.Circle($"c{i:D3}", new Vector2(rng.NextSingle() * 20f, rng.NextSingle() * 20f), radius));
        }

        var touching = new HashSet<(int, int)>();
        for (var step = 0; step < 60; step++)
        {
            // A circle gets one action per round: about 3% toggle, 0.5% are destroyed once step
            // passes 10, and the rest move by up to 0.75 per axis. Switched-off circles move too,
            // so they can come back somewhere else.
            foreach (var c in circles.Where(c => c.IsAlive))
            {
                var roll = rng.NextDouble();
                if (roll < 0.03)
                {
                    c.SceneObject.SetActive(!c.SceneObject.ActiveSelf);
                }
                else if (roll < 0.035 && step > 10)
                {
                    s.Runtime.Destroy(c.SceneObject);
                }
                else
                {
                    var p = c.Transform.Position;
                    c.Transform.Position = new Vector3(
                        Math.Clamp(p.X + (rng.NextSingle() - 0.5f) * 1.5f, 0f, 20f), Math.Clamp(p.Y + (rng.NextSingle() - 0.5f) * 1.5f, 0f, 20f), 0f);
                }
            }

            s.Log.Clear();
            s.Step();

            var live = circles.Where(c => c.IsAlive && c.IsActiveAndEnabled).ToList();
            var now = new HashSet<(int, int)>();
            for (var i = 0; i < live.Count; i++)
            {
                for (var j = i + 1; j < live.Count; j++)
                {
                    if (live[i].Overlaps(live[j]))
                    {
                        // The lower id goes first, so a pair has the same key in every round;
                        // otherwise the set differences would report false exits and enters.
                        var (a, b) = Ordered(live[i], live[j]);
                        now.Add((a.SceneObject.Id, b.SceneObject.Id));
                    }
                }
            }

            // Phase 0 is an exit and 1 an enter. Exits come from the old set, so their ids may
            // belong to circles that are now off or destroyed, which is why names are looked up in
            // the full list.
            var expected = new List<(int A, int B, int Phase)>();
            expected.AddRange(touching.Except(now).Select(p => (p.Item1, p.Item2, 0)));
            expected.AddRange(now.Except(touching).Select(p => (p.Item1, p.Item2, 1)));
            var expectedEntries = new List<string>();
            foreach (var (a, b, phase) in expected.OrderBy(e => e.A).ThenBy(e => e.B).ThenBy(e => e.Phase))
            {
                var lower = NameOf(circles, a);
                var higher = NameOf(circles, b);
                var what = phase == 0 ? "trigger.exit" : "trigger.enter";

                // The side that went away hears nothing of its exit.
                if (phase == 1 || IsActive(circles, a))
                {
                    expectedEntries.Add($"{lower}:{what}:{higher}");
                }

                if (phase == 1 || IsActive(circles, b))
                {
                    expectedEntries.Add($"{higher}:{what}:{lower}");
                }
            }

            // Stays are left out of the log comparison; the contact count covers the pairs that
            // merely go on touching.
            Assert.Equal(expectedEntries, s.Log.Entries.Where(e => !e.Contains(".stay:", StringComparison.Ordinal)).ToList());
            Assert.Equal(now.Count, s.Physics.ContactCount);
            touching = now;
        }
    }

    private static (Collider2D, Collider2D) Ordered(Collider2D x, Collider2D y) => x.SceneObject.Id < y.SceneObject.Id ? (x, y) : (y, x);

    private static string NameOf(List<CircleCollider2D> circles, int id) => circles.First(c => c.SceneObject.Id == id).SceneObject.Name;

    /// <summary>
    /// Tests whether the circle is alive before its active state. If both circles of a pair went
    /// away in the same round, neither side expects an exit entry.
    /// </summary>
    private static bool IsActive(List<CircleCollider2D> circles, int id)
    {
        var c = circles.First(c => c.SceneObject.Id == id);
        return c.IsAlive && c.IsActiveAndEnabled;
    }
}
