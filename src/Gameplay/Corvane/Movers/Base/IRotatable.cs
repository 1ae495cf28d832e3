namespace Corvane;

/// <summary>A rotator of one axis of a <see cref="RotationManager"/>.</summary>
public interface IRotatable
{
    /// <summary>Given the angle (degrees) the manager held for this axis last frame, returns the new angle.</summary>
    float EditRotation(float angle);
}
