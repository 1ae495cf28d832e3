using System.Numerics;

namespace Corvane;

/// <summary>One stage of a munition weapon: rate, munition template, scale and shot pattern.</summary>
public class WeaponMunitionStage
{
    /// <summary>Shots per second.</summary>
    public float Rate;

    /// <summary>What is fired; its name is also the munition pool's key.</summary>
    public Munition? MunitionPrefab;

    /// <summary>Local scale given to every munition fired; a zero vector is validated to (1, 1, 1).</summary>
    public Vector3 MunitionScale = Vector3.One;

    /// <summary>Each munition's rotation gets a random extra angle within ± this many degrees.</summary>
    public float ScatterAngle;

    /// <summary>Munitions per shot; 1 or less fires a single munition.</summary>
    public int BulletsNumber;

    /// <summary>Total fan angle in degrees for several munitions.</summary>
    public float ArcAngleSpread;

    /// <summary>The firing sound: one clip of the set per shot, at its volume.</summary>
    public VolumetricAC FiringSFX = new();

    public float FiringSfxCoolDownTime;

    /// <summary>Authoring-time corrections.</summary>
    public void Validate()
    {
        if (MunitionScale == Vector3.Zero)
        {
            MunitionScale = Vector3.One;
        }
    }
}
