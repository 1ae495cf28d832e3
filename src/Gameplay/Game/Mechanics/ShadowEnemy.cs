using Shardfall.Engine;
using System.Numerics;

namespace Shardfall.Game;

/// <summary>
/// An enemy that shrinks out of sight from time to time: shown for <see cref="timeAppier"/> seconds,
/// tweened to scale 0 in 0.25 s, hidden for <see cref="timeDisappier"/> seconds, tweened back to the
/// scale it was authored with in 0.25 s. Countdowns run on scaled time. Each time the enemy comes back
/// into play it starts shown at its authored scale.
/// </summary>
public sealed class ShadowEnemy : Component
{
    public const float TweenTime = 0.25f;

    public float timeAppier;
    public float timeDisappier;

    private bool isDisappier;
    private float currentTimeAppier;
    private float currentTimeDisappier;
    private Vector3 authoredScale = Vector3.One;
    private readonly OwnedTween scaleTween = new();

    public bool IsDisappier => isDisappier;

    public Vector3 AuthoredScale => authoredScale;

    /// <summary>Keeps the authored scale and a tween object of its own in the tween pool (it plays one at a time).</summary>
    protected override void OnCreate()
    {
        authoredScale = Transform.LocalScale;
        Transform.ReserveTweens(1);
    }

    protected override void OnEnable()
    {
        isDisappier = false;
        currentTimeAppier = timeAppier;
        Transform.LocalScale = authoredScale;
    }

    protected override void OnDisable()
    {
        scaleTween.Kill();
        Transform.LocalScale = authoredScale;
    }

    protected override void OnUpdate()
    {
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

    /// <summary>Grows back to the authored scale and restarts the shown countdown.</summary>
    public void Appier()
    {
        isDisappier = false;
        currentTimeAppier = timeAppier;
        TweenTo(authoredScale);
    }

    /// <summary>Shrinks to 0 and restarts the hidden countdown.</summary>
    public void Disappier()
    {
        isDisappier = true;
        currentTimeDisappier = timeDisappier;
        TweenTo(Vector3.Zero);
    }

    private void TweenTo(Vector3 scale)
    {
        scaleTween.Start(Transform.TweenScale(scale, TweenTime));
    }
}
