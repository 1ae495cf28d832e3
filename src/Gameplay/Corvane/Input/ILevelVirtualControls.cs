namespace Corvane;

/// <summary>
/// What the input handler needs of the level UI: its on-screen joystick and buttons, and a way to
/// show the controls the input method needs. The level UI implements it; the input handler looks it
/// up once, at its start-up stage.
/// </summary>
public interface ILevelVirtualControls
{
    Joystick? VirtualJoystick { get; }

    HoldButton? VirtualFire1Button { get; }

    HoldButton? VirtualBombButton { get; }

    void SetActiveVirtualControls(bool areVirtualControlsNeeded, bool isFireButtonNeeded, bool isMobileBombButtonNeeded);
}
