using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// An extra turret with a continuous beam, one of the children of the scene object "WatchTower". Towers
/// are authored inactive and switched on one by one by the tower cards; from then on each strikes the
/// nearest target within its range every frame it is due, from its very first frame on target, until
/// the scene ends (it does not stop at game over).
/// </summary>
public sealed class WatchTower : ElectricDefence
{
    /// <summary>The name of the towers' parent object.</summary>
    public const string ParentName = "WatchTower";

    /// <summary>Where the tower's beam is drawn from, for content; the logic does not read it.</summary>
    public Transform? firepoint;

    protected override void OnUpdate() => ShootElectric2();

    /// <summary>
    /// Switches on the first inactive child of "WatchTower" in child order; false when there is no such
    /// object or every child is already on.
    /// </summary>
    public static bool ActivateNext(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var parent = runtime.Find(ParentName);
        if (parent == null)
        {
            return false;
        }

        foreach (var child in parent.Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf)
            {
                child.SceneObject.SetActive(true);
                return true;
            }
        }

        return false;
    }
}
