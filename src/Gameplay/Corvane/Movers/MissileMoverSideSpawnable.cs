namespace Corvane;

/// <summary>A missile enemy entering from a side of the play field and homing on the player; its heading starts along the initial direction.</summary>
public class MissileMoverSideSpawnable : MissileMover, ISideSpawnable
{
    private FourDirection initialDirection;

    public virtual FourDirection InitialDirection
    {
        get => initialDirection;
        set
        {
            initialDirection = value;
            currentVector = Directions.FourDirectionToVector2(value);
        }
    }
}
