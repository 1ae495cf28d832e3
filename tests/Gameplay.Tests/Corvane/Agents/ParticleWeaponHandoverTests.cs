/*
 * Checks what happens to an enemy's particle weapons when it is eliminated, using a weapon double
 * that does nothing except note its decommissioning. The test parents one weapon to an enemy,
 * kills the enemy, then compares the old instance with the one now in the enemy's array.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Agents;

/// <summary>A weapon standing in for a particle weapon: it records being decommissioned.</summary>
public sealed class LingeringWeapon : Weapon, IDecommissionable
{
    public bool Decommissioned { get; private set; }

    public override float Rate => 0f;

    public override void Fire(Vector2 agentDirection)
    {
    }

    public override void StartFiringSoundCoroutine()
    {
    }

    public void Decommision() => Decommissioned = true;
}

public class ParticleWeaponHandoverTests : GameplayFixture
{
    [Fact]
    public void An_eliminated_agent_leaves_its_particle_weapons_in_the_world_and_takes_fresh_copies()
    {
        var drone = Create("Drone", ProjectLayers.Enemies);
        var emitter = Create("Emitter", position: new Vector3(2f, 3f, 0f));
        emitter.Transform.SetParent(drone.Transform, true);
        var old = emitter.AddComponent<LingeringWeapon>();
        var enemy = drone.AddComponent<Enemy>(e =>
        {
            e.health = 1f;
            e.particleWeapons = new Weapon[] { old };
        });

        // Five damage against one health eliminates the enemy, and the swap has already happened
        // when the call returns.
        enemy.TakeHit(5f);

        var fresh = Assert.IsType<LingeringWeapon>(enemy.particleWeapons[0]);
        Assert.NotSame(old, fresh);
        Assert.True(old.Decommissioned);
        // The old weapon is detached but stays active, while the copy takes over its name, parent
        // and position.
        Assert.Null(old.Transform.Parent);
        Assert.True(old.SceneObject.ActiveInHierarchy);
        Assert.Same(enemy.Transform, fresh.Transform.Parent);
        Assert.Equal("Emitter", fresh.Name);
        Assert.Equal(new Vector3(2f, 3f, 0f), fresh.Transform.Position);
    }
}
