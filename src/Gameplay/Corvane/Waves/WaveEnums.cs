namespace Corvane;

/// <summary>An edge of the play field.</summary>
public enum RectSide
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
}

/// <summary>An edge of the play field, or <see cref="Random"/> for one drawn per spawn.</summary>
public enum RectSideRandom
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
    Random = 4,
}
