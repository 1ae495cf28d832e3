/*
 * Names the directions, level orientations and axes, with None as the default value of each
 * direction type.
 */
namespace Corvane;

public enum VerticalDirection
{
    None = 0,
    Up = 1,
    Down = 2,
}

public enum HorizontalDirection
{
    None = 0,
    Right = 1,
    Left = 2,
}

public enum FourDirection
{
    None = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    Left = 4,
}

/// <summary>
/// Numbered clockwise from Up; a cast from FourDirection changes the meaning, as its Right (2) is
/// UpRight here.
/// </summary>
public enum EightDirection
{
    None = 0,
    Up = 1,
    UpRight = 2,
    Right = 3,
    DownRight = 4,
    Down = 5,
    DownLeft = 6,
    Left = 7,
    UpLeft = 8,
}

/// <summary>The orientation a level scrolls in.</summary>
public enum LevelType
{
    VerticalScrolling2D = 0,
    HorizontalScrolling2D = 1,
}

public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}
