using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>One entry of the skill list: a name, a description, an icon, what applying it does, and how often it was applied.</summary>
public sealed class Skill
{
    public const string NextLevelEffect = "Increases effect by 5%";

    private readonly Action? effect;

    public Skill(string name, string description, Sprite? icon, Action? effect)
    {
        Name = name;
        Description = description;
        Icon = icon;
        this.effect = effect;
    }

    public string Name { get; }

    public string Description { get; }

    public Sprite? Icon { get; }

    /// <summary>How often the skill was applied; it only grows.</summary>
    public int level;

    /// <summary>Runs the effect, then raises the level by one.</summary>
    public void Apply()
    {
        effect?.Invoke();
        level += 1;
    }

    /// <summary>The effect's strength at the current level: 1 at level 1, 5% more with each further level, 0 before the first.</summary>
    public float Strength => level <= 0 ? 0f : 1f + 0.05f * (level - 1);

    public string GetDetailedDescription() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}\n\nCurrent Level: {1}\nNext Level: {2}", Description, level, GetNextLevelEffect());

    public string GetNextLevelEffect() => NextLevelEffect;
}

/// <summary>An ability a skill grants the touch-controlled player; activated on demand.</summary>
public abstract class SpecialAbility : ISpecialAbility
{
    public abstract void Activate(PlayerController player);
}

/// <summary>An effect a skill grants the touch-controlled player; applied every frame.</summary>
public abstract class PassiveEffect : IPassiveEffect
{
    public abstract void Apply(PlayerController player);
}

/// <summary>
/// Halves the speed of play for five seconds of real time. The slow-down and its end go through the
/// level's one owner of the time scale, so a warp never unfreezes the pause screen or the card offer,
/// and its end is kept by the skill system, which outlives the ship and the scene.
/// </summary>
public sealed class TimeWarpAbility : SpecialAbility
{
    public const float Scale = 0.5f;
    public const float Seconds = 5f;

    public override void Activate(PlayerController player)
    {
        Corvane.TimeFreeze.SetRunningScale(Scale);
        var keeper = (Shardfall.Engine.Component?)SkillSystem.Instance ?? player;
        keeper.Invoke(static () => Corvane.TimeFreeze.SetRunningScale(1f), Seconds, realTime: true);
    }
}

/// <summary>Draws the collectibles within 5 units of the player toward it, 10 units per second (×2 for two effects), flattening them to z 0.</summary>
public sealed class MagneticPullEffect : PassiveEffect
{
    public const float Radius = 5f;
    public const float Speed = 10f;

    private readonly Collider2D[] found = new Collider2D[64];

    public override void Apply(PlayerController player)
    {
        var at = player.Transform.Position;
        var centre = new System.Numerics.Vector2(at.X, at.Y);
        var count = player.Physics.OverlapCircle(centre, Radius, LayerMask.All, found);
        var step = Speed * player.Time.DeltaTime;
        for (var i = 0; i < count; i++)
        {
            var go = found[i].SceneObject;
            if (go.GetComponent<Collectible>() == null)
            {
                continue;
            }

            var p = go.Transform.Position;
            var here = new System.Numerics.Vector2(p.X, p.Y);
            var to = centre - here;
            var distance = to.Length();
            var next = distance <= step ? centre : here + to / distance * step;
            go.Transform.Position = new System.Numerics.Vector3(next.X, next.Y, 0f);
        }

        Array.Clear(found, 0, count);
    }
}
