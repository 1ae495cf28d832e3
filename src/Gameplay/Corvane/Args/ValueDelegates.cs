using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Typed companions of the hottest events (score and coins, vitals, particle hits). A publisher that
/// has one raises it right after its <see cref="CoreDelegate"/> event, with the same values, and it
/// allocates nothing: the record of the generic event is only made when a generic handler is
/// attached, so the framework's own per-frame listeners (HUD texts, vitals bars, hit effects) use
/// these and a busy level makes no garbage for them.
/// </summary>
public delegate void TotalHandler(int total);

/// <summary>A snapshot of an agent's vitals, taken after the change that raised it.</summary>
public delegate void VitalsHandler(Vitals vitals);

/// <summary>One particle collision: heading in degrees, world position, object hit.</summary>
public delegate void ParticleHitHandler(float hitAngle, Vector3 hitPosition, SceneObject? hitGO);
