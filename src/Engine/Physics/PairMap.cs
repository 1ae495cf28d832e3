using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Open-addressing map from a 64-bit pair key to an int, cleared in O(1) by bumping a stamp. Key,
/// value and stamp share a slot, so a probe touches one cache line. Its capacity only grows (doubling
/// when three quarters full), so after warm-up it never allocates.
/// </summary>
internal sealed class PairMap
{
    private Slot[] slots;
    private int stamp = 1;
    private int mask;
    private int shift;

    public PairMap(int capacity = 256)
    {
        var size = 16;
        while (size * 3 < capacity * 4)
        {
            size <<= 1;
        }

        slots = new Slot[size];
        SetSize(size);
    }

    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(slots);
            stamp = 1;
        }
    }

    public bool TryGetValue(ulong key, out int value)
    {
        var i = Home(key);
        while (true)
        {
            ref var s = ref slots[i];
            if (s.Stamp != stamp)
            {
                value = -1;
                return false;
            }

            if (s.Key == key)
            {
                value = s.Value;
                return true;
            }

            i = (i + 1) & mask;
        }
    }

    /// <summary>The value of <paramref name="key"/>, inserted with <paramref name="valueIfNew"/> when absent.</summary>
    public int GetOrAdd(ulong key, int valueIfNew, out bool existed)
    {
        if ((Count + 1) * 4 > slots.Length * 3)
        {
            Grow();
        }

        var i = Home(key);
        while (true)
        {
            ref var s = ref slots[i];
            if (s.Stamp != stamp)
            {
                s.Stamp = stamp;
                s.Key = key;
                s.Value = valueIfNew;
                Count++;
                existed = false;
                return valueIfNew;
            }

            if (s.Key == key)
            {
                existed = true;
                return s.Value;
            }

            i = (i + 1) & mask;
        }
    }

    private int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> shift);

    private void SetSize(int size)
    {
        mask = size - 1;
        shift = 64 - BitOperations.Log2((uint)size);
    }

    private void Grow()
    {
        var old = slots;
        var oldStamp = stamp;
        slots = new Slot[old.Length * 2];
        SetSize(slots.Length);
        stamp = 1;
        for (var j = 0; j < old.Length; j++)
        {
            if (old[j].Stamp != oldStamp)
            {
                continue;
            }

            var i = Home(old[j].Key);
            while (slots[i].Stamp == stamp)
            {
                i = (i + 1) & mask;
            }

            slots[i] = old[j] with { Stamp = stamp };
        }
    }

    private struct Slot
    {
        public ulong Key;
        public int Value;
        public int Stamp;
    }
}
