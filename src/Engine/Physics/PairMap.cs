namespace Shardfall.Engine;

/// <summary>
/// Open-addressing map from a 64-bit pair key to an int, cleared in O(1) by bumping a stamp.
/// Its capacity only grows (doubling when half full), so after warm-up it never allocates.
/// </summary>
internal sealed class PairMap
{
    private ulong[] keys;
    private int[] values;
    private int[] stamps;
    private int stamp = 1;
    private int mask;
    private int shift;

    public PairMap(int capacity = 256)
    {
        var size = 16;
        while (size < capacity * 2)
        {
            size <<= 1;
        }

        keys = new ulong[size];
        values = new int[size];
        stamps = new int[size];
        SetSize(size);
    }

    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
    }

    public bool TryGetValue(ulong key, out int value)
    {
        var i = Slot(key);
        while (stamps[i] == stamp)
        {
            if (keys[i] == key)
            {
                value = values[i];
                return true;
            }

            i = (i + 1) & mask;
        }

        value = -1;
        return false;
    }

    /// <summary>The value slot of <paramref name="key"/>, inserted with <paramref name="valueIfNew"/> when absent.</summary>
    public ref int GetOrAdd(ulong key, int valueIfNew, out bool existed)
    {
        if ((Count + 1) * 2 > keys.Length)
        {
            Grow();
        }

        var i = Slot(key);
        while (stamps[i] == stamp)
        {
            if (keys[i] == key)
            {
                existed = true;
                return ref values[i];
            }

            i = (i + 1) & mask;
        }

        stamps[i] = stamp;
        keys[i] = key;
        values[i] = valueIfNew;
        Count++;
        existed = false;
        return ref values[i];
    }

    private int Slot(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> shift);

    private void SetSize(int size)
    {
        mask = size - 1;
        shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        var oldStamps = stamps;
        var oldStamp = stamp;
        var size = oldKeys.Length * 2;
        keys = new ulong[size];
        values = new int[size];
        stamps = new int[size];
        SetSize(size);
        stamp = 1;
        for (var j = 0; j < oldKeys.Length; j++)
        {
            if (oldStamps[j] != oldStamp)
            {
                continue;
            }

            var i = Slot(oldKeys[j]);
            while (stamps[i] == stamp)
            {
                i = (i + 1) & mask;
            }

            stamps[i] = stamp;
            keys[i] = oldKeys[j];
            values[i] = oldValues[j];
        }
    }
}
