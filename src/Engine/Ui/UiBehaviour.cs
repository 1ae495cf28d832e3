namespace Shardfall.Engine;

/// <summary>
/// Base of the UI components. Each one lives on an object with a <see cref="RectTransform"/>; one is
/// added when missing (when the component is added to a template, or when it is first created).
/// While active and enabled, a component is known to its rectangle transform, so the per-frame passes
/// reach it without searching. Subclasses that override the lifecycle hooks call the base version.
/// </summary>
public abstract class UiBehaviour : Component
{
    private RectTransform? rectTransform;

    /// <summary>The rectangle transform of this object (added when missing).</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform == null || !rectTransform.IsAlive)
            {
                rectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            }

            return rectTransform;
        }
    }

    protected override void OnValidate() => _ = RectTransform;

    protected override void OnCreate() => _ = RectTransform;

    protected override void OnEnable() => RectTransform.Attach(this);

    protected override void OnDisable()
    {
        if (rectTransform != null)
        {
            rectTransform.Detach(this);
        }
    }
}
