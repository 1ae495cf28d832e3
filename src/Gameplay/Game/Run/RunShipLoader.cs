using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// Sits on the player ship and, before the ship's first frame, has the run record apply the run to it
/// (<see cref="ItemCollection.LoadItems"/>): recorded health, shield, bombs and the lasting cards. Once
/// per ship object, so a respawn (the same object switched on again) does not apply the cards twice.
/// </summary>
public sealed class RunShipLoader : Component
{
    protected override void OnStart()
    {
        var player = GetComponent<Player>();
        var record = ItemCollection.instance;
        if (player != null && record != null)
        {
            record.LoadItems(player);
        }
    }
}
