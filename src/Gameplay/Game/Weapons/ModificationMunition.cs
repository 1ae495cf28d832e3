using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

public enum MunitionType
{
    Player = 0,
    Enemy = 1,
}

/// <summary>
/// Gives a bullet a strength, so that player bullets and enemy bullets that meet wear each other down:
/// each clash costs both 1, shows the clash effect where they met, and returns a bullet whose strength is
/// used up to its pool. A beam strike (<see cref="TakeHit"/>) costs 2. The strength is the authored one
/// again every time the bullet comes out of its pool.
/// </summary>
public sealed class ModificationMunition : Component
{
    public int MunitionStrength = 2;
    public MunitionType munitionType;

    private int authoredStrength;
    private ModificationMunition? clashedWith;
    private int clashStep = -1;

    /// <summary>Raised once per clash, on the bullet that handled it.</summary>
    public static event Action<ModificationMunition, ModificationMunition>? Clashed;

    protected override void OnCreate() => authoredStrength = MunitionStrength;

    protected override void OnEnable()
    {
        MunitionStrength = authoredStrength;
        clashedWith = null;
        clashStep = -1;
    }

    /// <summary>
    /// A clash is handled once, by whichever of the two bullets hears of it first in a physics step: both
    /// strengths drop by 1, one effect is shown, and each bullet whose strength is used up goes back to its pool.
    /// </summary>
    protected override void OnTriggerEnter(Collider2D other)
    {
        var go = other.SceneObject;
        if (go.GetComponent<Bullet>() == null || !SceneObject.ActiveInHierarchy || !go.ActiveInHierarchy)
        {
            return;
        }

        var them = go.GetComponent<ModificationMunition>();
        if (them == null || them.munitionType == munitionType)
        {
            return;
        }

        var step = Physics.StepCount;
        if (ReferenceEquals(clashedWith, them) && clashStep == step)
        {
            return;
        }

        them.clashedWith = this;
        them.clashStep = step;
        clashedWith = them;
        clashStep = step;

        MunitionStrength -= 1;
        them.MunitionStrength -= 1;
        Logger.Debug("bullet musuh : ", them.MunitionStrength, static s => s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ShowClash(other);
        Clashed?.Invoke(this, them);
        if (MunitionStrength <= 0)
        {
            ReturnToPool();
        }

        if (them.MunitionStrength <= 0)
        {
            them.ReturnToPool();
        }
    }

    /// <summary>A beam strike: strength −2; a bullet whose strength is used up goes back to its pool.</summary>
    public void TakeHit()
    {
        MunitionStrength -= 2;
        if (MunitionStrength <= 0)
        {
            ReturnToPool();
        }
    }

    /// <summary>Back to the pool of the bullet's side (or switched off, with the munition's message, without one).</summary>
    public void ReturnToPool()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var munition = GetComponent<Munition>();
        if (munition != null)
        {
            munition.Despawn();
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    private void ShowClash(Collider2D other)
    {
        RunSounds.Play(RunSounds.Hit);
        var p = Transform.Position;
        var bounds = other.Bounds;
        var at = System.Numerics.Vector2.Clamp(new System.Numerics.Vector2(p.X, p.Y), bounds.Min, bounds.Max);
        OneShotEffect.Show(Runtime, GameSetting.Instance?.efekTambarakan, new System.Numerics.Vector3(at.X, at.Y, p.Z));
    }
}
