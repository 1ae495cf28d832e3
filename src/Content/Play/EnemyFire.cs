using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// Keeps enemy fire readable: every munition an enemy weapon fires and every enemy spray is drawn in
/// front of the rest of the field (explosions, glows, ships), under the HUD only. Runs once on the
/// enemy templates, before any pool clones them.
/// </summary>
public static class EnemyFire
{
    /// <summary>Marks the fire of <paramref name="enemies"/> to be drawn in front; returns the munition templates it found.</summary>
    public static IReadOnlyCollection<Munition> BringToFront(IEnumerable<SceneObject> enemies)
    {
        ArgumentNullException.ThrowIfNull(enemies);
        var munitions = new HashSet<Munition>();
        foreach (var enemy in enemies)
        {
            foreach (var weapon in enemy.GetComponentsInChildren<WeaponMunitionEnemy>(true))
            {
                if (weapon.stage?.MunitionPrefab is { } munition)
                {
                    munitions.Add(munition);
                }
            }

            foreach (var spray in enemy.GetComponentsInChildren<WeaponParticleEnemy>(true))
            {
                foreach (var system in spray.SceneObject.GetComponentsInChildren<ParticleSystem>(true))
                {
                    system.drawInFront = true;
                }
            }
        }

        foreach (var munition in munitions)
        {
            foreach (var renderer in munition.SceneObject.GetComponentsInChildren<SpriteRenderer>(true))
            {
                renderer.drawInFront = true;
            }

            foreach (var system in munition.SceneObject.GetComponentsInChildren<ParticleSystem>(true))
            {
                system.drawInFront = true;
            }
        }

        return munitions;
    }
}
