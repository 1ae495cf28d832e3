namespace Corvane;

/// <summary>Helpers over munition templates.</summary>
public static class MunitionTools
{
    /// <summary>The launch speed of a munition template: a bullet's speed, a missile mover's base speed, otherwise 1 (logged).</summary>
    public static float FindMunitionSpeed(Munition munition)
    {
        switch (munition)
        {
            case Bullet bullet:
                return bullet.Speed;
            case Missile missile:
                var mover = missile.GetComponent<MissileMover>();
                if (mover == null)
                {
                    Logger.Print("WeaponMunitionPlayer: You have used a missile munition but have forgotten to add a proper missile mover to it, or have created your own. Unable to find the speed of the missile to create the preview.");
                    return 1f;
                }

                return mover.speed;
            default:
                Logger.Print("WeaponMunitionPlayer: The munition you have in the munition prefab uses a type  that can't be recognized, unable to find the speed of the munition to create the review.");
                return 1f;
        }
    }
}
