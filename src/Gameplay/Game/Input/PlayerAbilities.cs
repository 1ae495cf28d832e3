namespace Shardfall.Game;

/// <summary>A special ability a skill grants the touch-controlled player; activated on demand.</summary>
public interface ISpecialAbility
{
    void Activate(PlayerController player);
}

/// <summary>A passive effect a skill grants the touch-controlled player; applied every frame.</summary>
public interface IPassiveEffect
{
    void Apply(PlayerController player);
}
