namespace Corvane;

/// <summary>
/// A weapon whose output outlives it: when its agent is eliminated the weapon is detached and told to
/// finish what is in flight and then remove itself.
/// </summary>
public interface IDecommissionable
{
    void Decommision();
}
