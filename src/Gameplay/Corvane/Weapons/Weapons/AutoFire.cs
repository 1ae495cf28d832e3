namespace Corvane;

/// <summary>Whether the player's weapons fire on their own: always, never, or as the saved settings say.</summary>
public enum AutoFire
{
    Disabled = 0,
    Enabled = 1,
    ByGameManager = 2,
}
