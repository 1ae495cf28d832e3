using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The project's layer contact matrix for the framework's layers (21 to 31). Only the pairs the
/// gameplay relies on touch; every other pair that involves one of these layers, including pairs with
/// the engine's own layers 0 to 20, is switched off, so that a field's big trigger box or a bullet
/// never wakes a component that has nothing to do with it. Pairs among layers 0 to 20 keep the engine's
/// defaults.
/// </summary>
public static class ProjectPhysics
{
    /// <summary>The engine's default layer, where objects that set no layer (the game fields among them) sit.</summary>
    public const int DefaultLayer = 0;

    /// <summary>The pairs of project layers that touch each other in play.</summary>
    public static IReadOnlyList<(int A, int B)> Contacts { get; } = new[]
    {
        (ProjectLayers.Player, ProjectLayers.EnemyMunition),
        (ProjectLayers.Player, ProjectLayers.Pickups),
        (ProjectLayers.Player, ProjectLayers.Enemies),
        (ProjectLayers.Enemies, ProjectLayers.PlayerMunition),
        (ProjectLayers.PlayerMunition, ProjectLayers.EnemyMunition),

        // A ram on the effects layer (the city) meets the enemies that crash into it.
        (ProjectLayers.FX, ProjectLayers.Enemies),
        (ProjectLayers.DespawningField, ProjectLayers.Enemies),
        (ProjectLayers.DespawningField, ProjectLayers.PlayerMunition),
        (ProjectLayers.DespawningField, ProjectLayers.EnemyMunition),
        (ProjectLayers.DespawningField, ProjectLayers.Pickups),
        (ProjectLayers.DespawningField, ProjectLayers.Backgrounds),
        (ProjectLayers.DespawningField, ProjectLayers.BackgroundObjects),
        (ProjectLayers.DespawningField, ProjectLayers.EnemyPlaceholders),

        // The ground-enemies spawning field sits on the engine's default layer; it must meet the
        // placeholders riding the treadmill to turn them into enemies.
        (DefaultLayer, ProjectLayers.EnemyPlaceholders),
        (ProjectLayers.ParticleDestroyer, ProjectLayers.PlayerMunition),
        (ProjectLayers.ParticleDestroyer, ProjectLayers.EnemyMunition),
    };

    /// <summary>Writes the matrix into <paramref name="physics"/>; applying it again changes nothing.</summary>
    public static void Apply(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        for (var a = 0; a < 32; a++)
        {
            for (var b = ProjectLayers.DespawningField; b <= ProjectLayers.BackgroundObjects; b++)
            {
                physics.SetLayerCollision(a, b, false);
            }
        }

        foreach (var (a, b) in Contacts)
        {
            physics.SetLayerCollision(a, b, true);
        }
    }
}
