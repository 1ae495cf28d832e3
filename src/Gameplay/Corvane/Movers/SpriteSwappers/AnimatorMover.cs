using Shardfall.Engine;

namespace Corvane;

/// <summary>Feeds the mover's direction to a sprite animator's float parameters "X" and "Y" every frame.</summary>
public sealed class AnimatorMover : Component
{
    public SpriteAnimator? animator;
    public Mover? mover;

    private bool canSetAnimator;

    public bool CanSetAnimator => canSetAnimator;

    protected override void OnCreate()
    {
        if (animator == null)
        {
            Logger.Print("You need to manually assign an Animator to the AnimatorMover if you want to change the animator using player direction.\n" +
                         "Make sure your animator has two float parameters named \"X\" and \"Y\".");
        }

        if (mover == null)
        {
            mover = GetComponent<Mover>();
            if (mover == null)
            {
                Logger.Print("You need to assign a mover to the AnimatorMover");
            }
        }

        canSetAnimator = animator != null && mover != null;
        if (canSetAnimator)
        {
            // The parameters exist from creation (for pooled enemies, while the level loads), not from the first frame.
            animator!.SetFloat("X", 0f);
            animator.SetFloat("Y", 0f);
        }
    }

    protected override void OnUpdate()
    {
        if (!animator.Exists() || !mover.Exists())
        {
            return;
        }

        var d = mover!.CurrentDirection;
        animator!.SetFloat("X", d.X);
        animator.SetFloat("Y", d.Y);
    }
}
