using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// A shield bubble that blinks around an enemy: shown for <see cref="timeAppier"/> seconds, shrunk away
/// in 0.1 s, hidden for <see cref="timeDisappier"/> seconds, grown back to 0.3 in 0.1 s, and so on. The
/// bubble is a separate object made once before the enemy's first frame and moved onto the enemy every
/// frame. A pooled enemy hides its bubble when it is put away and shows it again, shown state and full
/// countdown, each time it comes back into play.
/// </summary>
public sealed class ShieldedEnemy : Component
{
    public const float ShownScale = 0.3f;
    public const float TweenTime = 0.1f;

    /// <summary>The bubble's template.</summary>
    public Transform? shield;

    public float timeAppier;
    public float timeDisappier;

    private bool isDisappier;
    private float currentTimeAppier;
    private float currentTimeDisappier;
    private Transform? shieldPriv;
    private readonly OwnedTween scaleTween = new();

    public bool IsDisappier => isDisappier;

    private bool HasBubble => shieldPriv != null && shieldPriv.SceneObject.IsAlive;

    /// <summary>The live bubble; none before the enemy's creation or without a template.</summary>
    public Transform? ShieldPriv => shieldPriv;

    /// <summary>The bubble is made with the enemy (for pooled enemies, while the level loads), not at its first frame in play.</summary>
    protected override void OnCreate()
    {
        if (shield != null)
        {
            shieldPriv = Clone(shield.SceneObject, Transform.Position, Quaternion.Identity).Transform;
        }
    }

    protected override void OnStart()
    {
        if (HasBubble)
        {
            shieldPriv!.SceneObject.SetActive(true);
        }

        Reset();
    }

    protected override void OnEnable()
    {
        if (HasBubble)
        {
            shieldPriv!.SceneObject.SetActive(true);
            Reset();
        }
    }

    protected override void OnUpdate()
    {
        if (HasBubble)
        {
            shieldPriv!.Position = Transform.Position;
        }

        if (!isDisappier)
        {
            currentTimeAppier -= Time.DeltaTime;
            if (currentTimeAppier <= 0f)
            {
                Disappier();
            }
        }
        else
        {
            currentTimeDisappier -= Time.DeltaTime;
            if (currentTimeDisappier <= 0f)
            {
                Appier();
            }
        }
    }

    protected override void OnDisable()
    {
        Logger.Debug("Debug onDisable shield!");
        scaleTween.Kill();
        if (HasBubble)
        {
            shieldPriv!.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        Logger.Debug("Debug onDestroy destroy!");
        if (HasBubble)
        {
            Destroy(shieldPriv!.SceneObject);
        }
    }

    /// <summary>Shows the bubble (grown to 0.3 in 0.1 s) and restarts the shown countdown.</summary>
    public void Appier()
    {
        isDisappier = false;
        currentTimeAppier = timeAppier;
        TweenBubble(ShownScale);
    }

    /// <summary>Hides the bubble (shrunk to 0 in 0.1 s) and restarts the hidden countdown.</summary>
    public void Disappier()
    {
        isDisappier = true;
        currentTimeDisappier = timeDisappier;
        TweenBubble(0f);
    }

    private void Reset()
    {
        isDisappier = false;
        currentTimeAppier = timeAppier;
        scaleTween.Kill();
        if (HasBubble)
        {
            shieldPriv!.LocalScale = new Vector3(ShownScale, ShownScale, ShownScale);
            shieldPriv.Position = Transform.Position;
        }
    }

    private void TweenBubble(float scale)
    {
        scaleTween.Kill();
        if (HasBubble)
        {
            scaleTween.Start(shieldPriv!.TweenScale(scale, TweenTime));
        }
    }
}
