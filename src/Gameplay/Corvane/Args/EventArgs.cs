using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Base of every event payload. Handlers receive the base and cast it to the record their event
/// documents. Records are created fresh for each raise and never changed afterwards.
/// </summary>
public abstract record EventArgs;

/// <summary>The bomb count after a change.</summary>
public sealed record BombArgs(int BombCount) : EventArgs;

/// <summary>The index of the boss phase whose sub-phase was just eliminated.</summary>
public sealed record BossSubPhaseArgs(int BossPhaseIndex) : EventArgs;

/// <summary>The level's coin total after a change.</summary>
public sealed record CoinsArgs(int CurrentCoins) : EventArgs;

/// <summary>The index of the level (or generated infinite level) starting or ending.</summary>
public sealed record LevelArgs(int LevelIndex) : EventArgs;

/// <summary>A level UI button or screen event.</summary>
public sealed record LevelUIEventArgs(LevelUIEvent UIEvent) : EventArgs;

/// <summary>A main menu button or toggle event.</summary>
public sealed record MainUIEventArgs(MainUIEvent UIEvent) : EventArgs;

/// <summary>A mover started or stopped moving.</summary>
public sealed record MoverChangeArgs(MoverState State) : EventArgs;

/// <summary>A particle of a particle weapon hit something: heading in degrees, world position, object hit.</summary>
public sealed record ParticleHitArgs(float HitAngle, Vector3 HitPosition, SceneObject? HitGO) : EventArgs;

/// <summary>The type of one pickup effect just applied to the player.</summary>
public sealed record PickupArgs(PickupType PickupType) : EventArgs;

/// <summary>The level's player ship and its current lives.</summary>
public sealed record PlayerSpawnArgs(Player? PlayerComponent, int PlayerLives) : EventArgs;

/// <summary>The level's score after a change.</summary>
public sealed record ScoreArgs(int CurrentScore) : EventArgs;

/// <summary>
/// A snapshot of an agent's vitals: health and full health, shield and full shield. The maxima
/// are not carried.
/// </summary>
public sealed record VitalsBarChangeArgs(
    float CurrentHealthBar,
    float CurrentFullHealthBar,
    float CurrentShieldhBar,
    float CurrentFullShieldBar) : EventArgs
{
    public VitalsBarChangeArgs(Vitals vitals)
        : this(vitals.Health, vitals.FullHealth, vitals.Shield, vitals.FullShield)
    {
    }
}
