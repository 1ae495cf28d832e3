namespace Shardfall.Engine;

/// <summary>
/// What the step reads of the transform of an object with a collider, kept by the world in a flat
/// array and written by the transform itself whenever it moves, turns, scales, changes parent or
/// layer. A root object's placement is complete here, so gathering its colliders never reads the
/// transform; a child's colliders are read from their transforms as before.
/// </summary>
internal struct PlacedTransform
{
    /// <summary>The root object's placement; not kept for a child (<see cref="Root"/> false).</summary>
    public Placement Placement;

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer;

    /// <summary>True when the transform has no parent, so <see cref="Placement"/> is current.</summary>
    public bool Root;
}

public sealed partial class PhysicsWorld
{
    private PlacedTransform[] placed = new PlacedTransform[RegistryRoom];
    private int[] freePlaced = new int[16];
    private int freePlacedCount;
    private int placedCount;

    /// <summary>The placement slot of <paramref name="t"/>, made on the first collider enabled on its object and kept until the object is torn down.</summary>
    internal int PlacementSlotOf(Transform t)
    {
        if (t.physicsSlot >= 0)
        {
            return t.physicsSlot;
        }

        int slot;
        if (freePlacedCount > 0)
        {
            slot = freePlaced[--freePlacedCount];
        }
        else
        {
            if (placedCount == placed.Length)
            {
                Array.Resize(ref placed, placed.Length * 2);
            }

            slot = placedCount++;
        }

        t.physicsSlot = slot;
        t.Place(ref placed[slot], turned: true);
        return slot;
    }

    /// <summary>The placement kept for slot <paramref name="slot"/>, for its transform to write.</summary>
    internal ref PlacedTransform PlacementAt(int slot) => ref placed[slot];

    /// <summary>Called as an object with a placement slot is torn down: the slot is free for another transform.</summary>
    internal void ReleasePlacement(Transform t)
    {
        var slot = t.physicsSlot;
        if (slot < 0)
        {
            return;
        }

        t.physicsSlot = -1;
        placed[slot] = default;
        if (freePlacedCount == freePlaced.Length)
        {
            Array.Resize(ref freePlaced, freePlaced.Length * 2);
        }

        freePlaced[freePlacedCount++] = slot;
    }
}
