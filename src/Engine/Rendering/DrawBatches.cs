namespace Shardfall.Engine;

/// <summary>
/// Counts draw batches: a batch is a run of consecutive drawn items that share the texture they are
/// drawn from (after the atlas) within one view (a camera pass, the screen, a UI clip rectangle).
/// Alpha and additive items share a batch: the backend draws both with premultiplied alpha (additive
/// as colour with zero alpha), so a blend change needs no new draw call. A backend that batches this
/// way feeds its items to a counter as it draws; the same rule applied to a whole draw list
/// (<see cref="Count"/>) tells, without a window, how many batches a frame will take.
/// </summary>
public struct BatchCounter
{
    private Texture? texture;
    private bool open;

    /// <summary>Batches begun since the counter was made or <see cref="Reset"/>.</summary>
    public int Batches { get; private set; }

    public void Reset() => this = default;

    /// <summary>An item drawn from <paramref name="drawnFrom"/>; true when it begins a batch.</summary>
    public bool Add(Texture drawnFrom)
    {
        if (open && ReferenceEquals(drawnFrom, texture))
        {
            return false;
        }

        open = true;
        texture = drawnFrom;
        Batches++;
        return true;
    }

    /// <summary>The view or clip changes, or the backend flushed: the next item begins a batch.</summary>
    public void Break() => open = false;
}

/// <summary>The batches and textures of a whole draw list, by the rule of <see cref="BatchCounter"/>.</summary>
public static class DrawBatches
{
    /// <summary>
    /// Walks a frame as a batching backend draws it: the screen's clear colour, each camera pass (its
    /// background, then its commands), then the UI commands, a new batch at every change of clip.
    /// </summary>
    public static (int Batches, int Textures) Count(DrawList list, TextureAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(atlas);
        var counter = new BatchCounter();
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        void Add(Texture? t)
        {
            var page = atlas.Resolve(t, out _);
            textures.Add(page);
            counter.Add(page);
        }

        Add(null);
        for (var i = 0; i < list.PassCount; i++)
        {
            counter.Break();
            if (list.Passes[i].ClearBackground)
            {
                Add(null);
            }

            foreach (ref readonly var c in list.PassCommands(i))
            {
                Add(c.Shape == DrawShape.Circle ? null : c.Texture);
            }
        }

        counter.Break();
        var clipped = false;
        var clip = default(Rect);
        foreach (ref readonly var c in list.Ui)
        {
            if (c.Clipped != clipped || (c.Clipped && c.Clip != clip))
            {
                counter.Break();
                clipped = c.Clipped;
                clip = c.Clip;
            }

            Add(c.Shape == DrawShape.Circle ? null : c.Texture);
        }

        return (counter.Batches, textures.Count);
    }
}
