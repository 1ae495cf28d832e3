namespace Corvane;

/// <summary>A player weapon that moves through authored stages; the player pushes its shared weapons stage through this.</summary>
public interface IStagedWeapon
{
    /// <summary>Out-of-range values and the current value are ignored.</summary>
    int StageIndex { get; set; }
}
