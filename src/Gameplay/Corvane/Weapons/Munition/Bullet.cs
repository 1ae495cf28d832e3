using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>A munition that flies straight at constant velocity on a kinematic body; nothing steers it after launch.</summary>
public class Bullet : Munition
{
    /// <summary>Units per second before the munition speed multiplier; 0 or less is validated to 5.</summary>
    public float speed;

    private Rigidbody2D? body;

    /// <summary>Speed times the munition speed multiplier of the bullet's own side, read at launch.</summary>
    public float Speed => speed * (SceneObject.Layer == ProjectLayers.PlayerMunition
        ? CurrentMultiplier.PlayerMunitionSpeedMultiplier
        : CurrentMultiplier.EnemiesMunitionSpeedMultiplier);

    protected override void OnValidate()
    {
        base.OnValidate();
        if (speed <= 0f)
        {
            speed = 5f;
        }
    }

    protected override void OnCreate()
    {
        body = GetComponent<Rigidbody2D>();
        if (body == null)
        {
            body = SceneObject.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
        }
    }

    public override void Initialize(Vector3 weaponPosition, Quaternion firingRotation, Vector2 emitDirection)
    {
        if (body == null)
        {
            return;
        }

        Transform.Position = weaponPosition;
        if (firingRotation.LengthSquared() < float.Epsilon)
        {
            firingRotation = Quaternion.Identity;
        }
        else
        {
            firingRotation = Quaternion.Normalize(firingRotation);
        }

        if (!isIndependentOfWeaponRotation)
        {
            var z = Rotations.ToEuler(firingRotation).Z;
            Transform.Rotation = Rotations.AboutZ(z + Math2D.VectorToDegree(emitDirection) - 90f);
        }

        var flight = Vector3.Transform(new Vector3(Normalized(emitDirection), 0f), firingRotation);
        body.velocity = Speed * Normalized(new Vector2(flight.X, flight.Y));
    }

    private static Vector2 Normalized(Vector2 v)
    {
        var length = v.Length();
        return length < 0.00001f ? Vector2.Zero : v / length;
    }
}
