using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>A pickup that offers the skill panel (with <see cref="choices"/> skills) when the ship, tagged "Player", collects it.</summary>
public sealed class SkillPickup : Component
{
    public int choices = 3;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (SceneObject.ActiveInHierarchy && other.SceneObject.CompareTag("Player"))
        {
            SkillSystem.Instance?.OfferSkills(choices);
        }
    }
}
