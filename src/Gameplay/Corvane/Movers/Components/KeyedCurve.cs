namespace Corvane;

/// <summary>One key of a <see cref="KeyedCurve"/>.</summary>
public struct CurveKey
{
    public float time;

    public float value;

    public CurveKey(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>
/// An authored float function of time given by keys: linear between neighbouring keys, held at the
/// first key's value before it and the last key's value after it, 0 without keys. Keys are read in
/// time order whatever order they were authored in.
/// </summary>
public sealed class KeyedCurve
{
    public List<CurveKey> keys = new();

    public KeyedCurve()
    {
    }

    public KeyedCurve(params CurveKey[] keys)
    {
        this.keys.AddRange(keys);
    }

    /// <summary>A curve with the same value at every time.</summary>
    public static KeyedCurve Constant(float value) => new(new CurveKey(0f, value));

    /// <summary>A straight ramp from (t0, v0) to (t1, v1), held at both ends.</summary>
    public static KeyedCurve Linear(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public float Evaluate(float time)
    {
        var count = keys.Count;
        if (count == 0)
        {
            return 0f;
        }

        if (!IsSorted())
        {
            keys.Sort(static (a, b) => a.time.CompareTo(b.time));
        }

        if (time <= keys[0].time)
        {
            return keys[0].value;
        }

        for (var i = 1; i < count; i++)
        {
            var b = keys[i];
            if (time <= b.time)
            {
                var a = keys[i - 1];
                var span = b.time - a.time;
                return span > 0f ? a.value + (b.value - a.value) * ((time - a.time) / span) : b.value;
            }
        }

        return keys[count - 1].value;
    }

    private bool IsSorted()
    {
        for (var i = 1; i < keys.Count; i++)
        {
            if (keys[i].time < keys[i - 1].time)
            {
                return false;
            }
        }

        return true;
    }
}
