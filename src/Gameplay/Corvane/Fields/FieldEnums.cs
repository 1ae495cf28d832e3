namespace Corvane;

/// <summary>Where a game field takes its base rectangle from.</summary>
public enum FieldSource
{
    Viewfield = 0,
    BackgroundDimensions = 1,
    Input = 2,
}

/// <summary>Letterbox ratios (width over height) for vertical levels.</summary>
public enum VerticalAspectRatio
{
    None = 0,
    Aspect3By4 = 1,
    Aspect4By5 = 2,
    Aspect9By16 = 3,
    Aspect10By16 = 4,
    Input = 5,
}
