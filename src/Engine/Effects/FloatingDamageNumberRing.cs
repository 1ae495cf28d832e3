using System.Globalization;
using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A fixed set of reusable floating labels cloned from one template when the set is made, so showing a
/// number in play creates nothing. A label is taken from those not showing; when every label is
/// showing, the one shown longest ago starts over. The texts of whole numbers are made once each.
/// </summary>
public sealed class FloatingDamageNumberRing
{
    private const int CachedNumbers = 10_000;

    private static readonly string?[] Texts = new string?[CachedNumbers];

    private readonly FloatingDamageNumber[] labels;
    private int next;

    public FloatingDamageNumberRing(FloatingDamageNumber template, int size)
    {
        ArgumentNullException.ThrowIfNull(template);
        labels = new FloatingDamageNumber[Math.Max(1, size)];
        for (var i = 0; i < labels.Length; i++)
        {
            var label = template.Runtime.Clone(template, Vector3.Zero, Quaternion.Identity);
            label.reusable = true;
            label.SceneObject.SetActive(false);
            labels[i] = label;
        }
    }

    /// <summary>How many labels the ring holds.</summary>
    public int Size => labels.Length;

    /// <summary>Labels showing now.</summary>
    public int Showing => labels.Count(l => l.IsAlive && l.SceneObject.ActiveSelf);

    /// <summary>Shows <paramref name="text"/> at <paramref name="worldPosition"/> on an idle label (or the oldest); null when the labels are gone with their scene.</summary>
    public FloatingDamageNumber? Show(Vector3 worldPosition, string text, Color color)
    {
        var pick = -1;
        for (var k = 0; k < labels.Length; k++)
        {
            var i = (next + k) % labels.Length;
            if (labels[i].IsAlive && !labels[i].SceneObject.ActiveSelf)
            {
                pick = i;
                break;
            }
        }

        if (pick < 0)
        {
            pick = next;
        }

        next = (pick + 1) % labels.Length;
        var label = labels[pick];
        if (!label.IsAlive)
        {
            return null;
        }

        label.Show(worldPosition, text, color);
        return label;
    }

    /// <summary>The text of a whole number, made once for numbers below ten thousand.</summary>
    public static string TextOf(int number)
    {
        if ((uint)number < CachedNumbers)
        {
            return Texts[number] ??= number.ToString(CultureInfo.InvariantCulture);
        }

        return number.ToString(CultureInfo.InvariantCulture);
    }
}
