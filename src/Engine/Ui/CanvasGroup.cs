namespace Shardfall.Engine;

/// <summary>
/// Fades and gates a UI subtree: <see cref="alpha"/> multiplies the opacity of everything below it,
/// <see cref="interactable"/> = false makes the widgets below it non-interactable, and
/// <see cref="blocksRaycasts"/> = false lets the pointer pass through them. Groups combine down the
/// hierarchy (alphas multiply, the flags must hold at every level) unless <see cref="ignoreParentGroups"/>.
/// An alpha of 0 hides the subtree but, as long as it blocks raycasts, it still catches the pointer.
/// </summary>
public sealed class CanvasGroup : UiBehaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    protected override void OnValidate()
    {
        base.OnValidate();
        alpha = Math.Clamp(alpha, 0f, 1f);
    }
}

/// <summary>
/// Clips the drawing of its object's descendants to its rectangle, and ignores pointers outside it
/// for them. Scroll views put one on their viewport. Nested masks clip to their intersection.
/// </summary>
public sealed class RectMask : UiBehaviour
{
}
