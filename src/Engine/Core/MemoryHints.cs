using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Shardfall.Engine;

/// <summary>
/// Hints that ask the processor to fetch an object into cache ahead of its use. The per-step loops over
/// thousands of objects (the hook walks, the physics gather, contact delivery) visit objects that sit
/// far apart in memory; fetching a few iterations ahead lets those waits overlap instead of queueing.
/// A hint never changes a result: where the processor has no prefetch instruction it does nothing, and
/// an address the collector has moved since only costs the wasted hint (a prefetch never faults).
/// </summary>
internal static class MemoryHints
{
    /// <summary>How many items ahead the loops fetch an object; a second object it leads to is fetched half as far ahead.</summary>
    public const int Distance = 32;

    /// <summary>Fetches the first two cache lines of <paramref name="o"/> (header and the fields that follow); nothing for null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o)
    {
        if (!Sse.IsSupported || o == null)
        {
            return;
        }

        var address = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(address);
        Sse.Prefetch0(address + 64);
    }
}
