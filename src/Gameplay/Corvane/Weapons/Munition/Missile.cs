using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>A munition steered by its homing missile mover; it despawns when its tracker reaches the target.</summary>
public class Missile : Munition
{
    private MissileMover? missileMover;

    public MissileMover? MissileMover => missileMover;

    /// <summary>
    /// Binds the homing mover (unless the missile ignores the firing rotation) and the self-destruct
    /// on reaching the target; a missile that ignores the firing rotation still self-destructs.
    /// </summary>
    protected override void OnCreate()
    {
        if (!isIndependentOfWeaponRotation)
        {
            missileMover = GetComponent<MissileMover>();
            if (missileMover == null)
            {
                Logger.Print("Missile: missile named: " + Name + " requires a missile mover of the proper type to operate. If it's fired from an enemy it needs a missile mover following player, if fired from a player it needs one following a random mover.");
                return;
            }
        }

        var tracker = GetComponent<Tracker>();
        if (tracker == null)
        {
            Logger.Print("Missile: missile named: " + Name + "  needs to have a tracker added to it to make things work.");
            return;
        }

        tracker.OnReachingTarget += SelfDestruct;
    }

    public override void Initialize(Vector3 weaponPosition, Quaternion firingRotation, Vector2 emitDirection)
    {
        Transform.Position = weaponPosition;
        if (isIndependentOfWeaponRotation || missileMover == null)
        {
            return;
        }

        missileMover.EmitDirection = emitDirection;
        missileMover.FiringRotation = firingRotation;
    }

    private void SelfDestruct(EventArgs? args) => Despawn();
}
