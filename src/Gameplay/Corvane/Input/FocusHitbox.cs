using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Shows the ship's hit box while the focus button is held (<see cref="PlayerInput.IsFocusPressed"/>):
/// <see cref="marker"/>, an authored child drawn over the ship at the size of the collider that takes
/// hits, is switched on and off with the button. Without a marker it does nothing.
/// </summary>
public sealed class FocusHitbox : Component
{
    public SceneObject? marker;

    protected override void OnEnable() => Show(false);

    protected override void OnUpdate() => Show(PlayerInput.IsFocusPressed);

    private void Show(bool visible)
    {
        if (marker.Exists() && marker!.ActiveSelf != visible)
        {
            marker.SetActive(visible);
        }
    }
}
