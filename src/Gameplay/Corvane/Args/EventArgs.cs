using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Base of every event payload. Handlers receive the base and cast it to the record their event
/// documents. Records never change after construction, so a handler may keep one. Most are created
/// fresh for each raise; a record whose only value is a member of an enumeration is made once per
/// member and shared by every raise of it (<see cref="EnumRecords{TEnum, TRecord}"/>), so frequent
/// events such as a mover starting and stopping allocate nothing.
/// </summary>
public abstract record EventArgs;

/// <summary>
/// One shared, immutable record per member of <typeparamref name="TEnum"/> (members 0 to 63); a value
/// outside that range gets a record of its own.
/// </summary>
internal sealed class EnumRecords<TEnum, TRecord>
    where TEnum : struct, Enum
    where TRecord : EventArgs
{
    private readonly TRecord[] shared;
    private readonly Func<TEnum, TRecord> make;

    public EnumRecords(Func<TEnum, TRecord> make)
    {
        this.make = make;
        var values = Enum.GetValues<TEnum>();
        var max = 0;
        foreach (var v in values)
        {
            var i = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
            if (i is >= 0 and < 64)
            {
                max = Math.Max(max, i + 1);
            }
        }

        shared = new TRecord[max];
        foreach (var v in values)
        {
            var i = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
            if (i is >= 0 and < 64)
            {
                shared[i] ??= make(v);
            }
        }
    }

    public TRecord For(TEnum value)
    {
        var i = System.Runtime.CompilerServices.Unsafe.As<TEnum, int>(ref value);
        return (uint)i < (uint)shared.Length && shared[i] != null ? shared[i] : make(value);
    }
}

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

/// <summary>A mover started or stopped moving; one shared record per state.</summary>
public sealed record MoverChangeArgs(MoverState State) : EventArgs
{
    private static readonly EnumRecords<MoverState, MoverChangeArgs> Shared = new(static s => new MoverChangeArgs(s));

    /// <summary>The shared record of <paramref name="state"/>.</summary>
    public static MoverChangeArgs For(MoverState state) => Shared.For(state);
}

/// <summary>A particle of a particle weapon hit something: heading in degrees, world position, object hit.</summary>
public sealed record ParticleHitArgs(float HitAngle, Vector3 HitPosition, SceneObject? HitGO) : EventArgs;

/// <summary>The type of one pickup effect just applied to the player; one shared record per type.</summary>
public sealed record PickupArgs(PickupType PickupType) : EventArgs
{
    private static readonly EnumRecords<PickupType, PickupArgs> Shared = new(static t => new PickupArgs(t));

    /// <summary>The shared record of <paramref name="type"/>.</summary>
    public static PickupArgs For(PickupType type) => Shared.For(type);
}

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
