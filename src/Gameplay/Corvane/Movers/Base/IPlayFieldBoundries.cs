using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The play rectangle the player ship is kept inside: (x, y) its lower-left corner, in world units.
/// The level's play field implements it; a zero size means it has not been computed yet.
/// </summary>
public interface IPlayFieldBoundries
{
    Rect Boundries { get; }
}
