using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The play rectangle the player ship is kept inside: (x, y) its lower-left corner, in world units;
/// a zero size means it has not been computed yet. The level's <see cref="PlayField"/> provides it.
/// </summary>
public interface IPlayFieldBoundries
{
    Rect Boundries { get; }
}
