using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Autopilot;

/// <summary>
/// The autopilot's part for the skills: it steers toward a skill core that has dropped in reach, and
/// while the skill panel is shown it confirms the selected skill (Enter on every other frame, so each
/// press is a fresh one); on the run-end screen it confirms the restart the same way. It allocates
/// nothing per frame.
/// </summary>
public sealed class SkillPilot
{
    /// <summary>How far from the ship a skill core still draws it.</summary>
    public const float LureRadius = 6f;

    private int frame;

    /// <summary>Skill confirmations pressed so far.</summary>
    public int Confirmations { get; private set; }

    /// <summary>
    /// Presses Enter while the skill panel or the run-end screen is shown (each selects its first button
    /// when it opens); true when the frame belongs to one of them.
    /// </summary>
    public bool Drive(InputSnapshot snapshot)
    {
        if (UIManager.Instance is not { IsShown: true } && GameOverManager.Instance is not { IsShown: true })
        {
            return false;
        }

        frame++;
        if (frame % 2 == 0)
        {
            snapshot.SetKey(Key.Enter, true);
            Confirmations++;
        }

        return true;
    }

    /// <summary>A pull toward the nearest active skill core within <see cref="LureRadius"/>, zero without one.</summary>
    public static Vector2 Lure(Vector2 position)
    {
        var header = PickupPool.Instance?.PoolHierarchy;
        if (header == null)
        {
            return Vector2.Zero;
        }

        var best = LureRadius;
        var pull = Vector2.Zero;
        var children = header.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].SceneObject;
            if (!go.ActiveSelf || go.GetComponent<SkillPickup>() == null)
            {
                continue;
            }

            var p = go.Transform.Position;
            var to = new Vector2(p.X, p.Y) - position;
            var distance = to.Length();
            if (distance < best && distance > 1e-3f)
            {
                best = distance;
                pull = to / distance * 1.5f;
            }
        }

        return pull;
    }
}
