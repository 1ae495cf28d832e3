/*
 * Supplies the values carried by UI, mover and pickup event records; mover and pickup members from
 * 0 to 63 also index arrays of shared records.
 */
namespace Corvane;

public enum LevelUIEvent
{
    PauseButtonPressed = 0,
    ResumeButtonPressed = 1,
    MainMenuButtonPressed = 2,
    RetryButtonPressed = 3,
    NextLevelButtonPressed = 4,
    GameOverCanvasAppear = 5,
    LevelCompleteAppear = 6,
}

public enum MainUIEvent
{
    ButtonPressed = 0,
    ToggleChange = 1,
}

public enum MoverState
{
    Moving = 0,
    NotMoving = 1,
}

public enum PickupType
{
    /// <summary>
    /// Health missing 5 and healed by 8 passes 3 to the shield; the Health type drops that excess.
    /// </summary>
    Heal = 0,
    Health = 1,
    Shield = 2,
    HealthUpgrade = 3,
    ShieldUpgrade = 4,
    /// <summary>
    /// The effect's amount is seconds, added to the time remaining.
    /// </summary>
    Invincibilty = 5,
    Lives = 6,
    WeaponUpgrade = 7,
    VisualUpgrade = 8,
    SpeedChange = 9,
    Point = 10,
    Coin = 11,
    Bomb = 12,
}
