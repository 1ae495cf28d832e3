using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// The 2D physics of a runtime (<c>runtime.Physics</c>). Each fixed step, after the fixed updates, it
/// moves the bodies, reads every active collider's world shape, finds the touching pairs through a
/// grid broad phase filtered by the layer contact matrix, pushes dynamic bodies out of the solids of
/// everything else (static and kinematic bodies, colliders without a body), and raises the contact hooks by comparing this step's pairs with the last step's.
/// <para>
/// Events: one per pair of objects and kind (trigger or collision) per step, in ascending order of the
/// pair's object ids (lower id first), and for one pair an exit before an enter. Each event goes to the
/// lower-id side first, then the other side; on each side to the collider's object, then to the body's
/// object when the collider sits on a child of it; on each object to its components in order.
/// Enter is raised at the first step two colliders touch, including colliders that start inside each
/// other; stay at every later step while they touch; exit at the first step they no longer do. A side
/// that is deactivated, disabled or destroyed drops out of the pair at the next step, and the other side
/// then gets its exit (once); the side that went away receives nothing. Once a hook deactivates, disables
/// or destroys an object's collider, that object's remaining enter and stay events of the step are
/// skipped, and a skipped enter is forgotten, so no exit follows it.
/// </para>
/// The step allocates nothing once its buffers have grown to the scene's size.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int RegistryRoom = 256;

    private readonly Runtime runtime;
    private readonly List<Collider2D> colliders = new(RegistryRoom);

    /// <summary>
    /// Bodies in play. Made with room for a busy screen (pooled objects register when enabled), so a new
    /// high of bodies in play does not grow the list.
    /// </summary>
    private readonly List<Rigidbody2D> bodies = new(RegistryRoom);
    private readonly List<Collider2D> pending = new();
    private readonly int[] layerMasks = new int[32];
    private readonly int[] layerStart = new int[33];
    private readonly int[] layerCursor = new int[33];
    private readonly BroadPhase broadPhase = new();
    private readonly Collider2D?[] firstHit = new Collider2D?[1];
    private readonly QueryGrid?[] queryGrids = new QueryGrid?[32];
    private readonly List<int> queryCandidates = new();
    private int[] candidateMarks = new int[64];
    private int movedLayers;
    private int gatherCount;
    private StepCollider[] shapes = new StepCollider[64];
    private Aabb[] bounds = new Aabb[64];
    private int[] layers = new int[64];
    private int[] order = new int[64];
    private StepHot[] hot = new StepHot[64];

    /// <summary>World shapes of the step's colliders that are not circles (circles are complete in <see cref="hot"/>).</summary>
    private Shape2D[] boxShapes = new Shape2D[64];
    private int shapeCount;
    private int changes;
    private int gatherChanges;
    private int serialCounter;
    private int bodySerialCounter;
    private int queryCounter;
    private int stepNumber;
    private bool stepping;
    private Separation[] separations = new Separation[16];
    private int separationCount;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Array.Fill(layerMasks, ~0);
    }

    /// <summary>Acceleration applied to dynamic bodies (times their gravity scale), in units/s².</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether overlap queries report trigger colliders (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Whether dynamic bodies are pushed out of solids that are not dynamic bodies (default true). Two
    /// dynamic bodies are not pushed apart; their collision is only reported.
    /// </summary>
    public bool SeparateDynamicBodies { get; set; } = true;

    /// <summary>Edge of a broad-phase grid cell in world units; 0 (default) picks the mean size of the gridded colliders each step.</summary>
    public float BroadPhaseCellSize
    {
        get => broadPhase.CellSize;
        set => broadPhase.CellSize = value is > 0f and < float.PositiveInfinity ? value : 0f;
    }

    /// <summary>The grid cell edge the last step used (diagnostics).</summary>
    public float LastBroadPhaseCellSize => broadPhase.LastCellSize;

    /// <summary>Active and enabled colliders.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Active and enabled bodies.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Touching object pairs (per kind) after the last step.</summary>
    public int ContactCount => pairCount;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => stepNumber;

    /// <summary>Changes whenever a body registers, leaves or is destroyed (colliders cache their body by it).</summary>
    internal int BodyVersion { get; private set; }

    /// <summary>Changes whenever a component is attached to or removed from an object that has had a collider enabled (colliders cache their receivers' hooks by it).</summary>
    internal int ComponentsChanges { get; private set; }

    /// <summary>Called by an object that has had a collider enabled whenever a component is attached to it or removed from it.</summary>
    internal void NoteComponentsChanged() => ComponentsChanges++;

    // ----- layer contact matrix -----

    /// <summary>Lets colliders on layers <paramref name="a"/> and <paramref name="b"/> touch, or not. By default every pair of layers does.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            layerMasks[a] |= 1 << b;
            layerMasks[b] |= 1 << a;
        }
        else
        {
            layerMasks[a] &= ~(1 << b);
            layerMasks[b] &= ~(1 << a);
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return ((layerMasks[a] >> b) & 1) != 0;
    }

    /// <summary>The layers that layer <paramref name="layer"/> touches, as a mask.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return layerMasks[layer];
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        }
    }

    // ----- overlap queries -----

    /// <summary>
    /// Fills <paramref name="results"/> with active colliders on the layers of <paramref name="layerMask"/>
    /// that overlap or touch the circle, and returns how many it wrote (at most the buffer's length).
    /// Shapes are read from the current transforms. Order: by layer, then a stable internal order.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, int layerMask, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Query(Shape2D.Circle(center, radius), layerMask, results);
    }

    /// <summary>As <see cref="OverlapCircle"/>, for a box of full <paramref name="size"/> turned by <paramref name="angleDegrees"/> counter-clockwise.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Query(Shape2D.Box(center, size, angleDegrees), layerMask, results);
    }

    /// <summary>The first active collider on the layers of <paramref name="layerMask"/> containing the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        firstHit[0] = null;
        var found = Query(Shape2D.Circle(point, 0f), layerMask, firstHit!);
        var hit = found > 0 ? firstHit[0] : null;
        firstHit[0] = null;
        return hit;
    }

    /// <summary>
    /// Candidates come from the last step's colliders grouped by their layer then, looked up in the query
    /// grid of each wanted layer and tried in the layer's order, plus the colliders registered since;
    /// each is tested against its current layer and shape. A collider whose object changed layer while
    /// staying active is found under the new layer from the next step on.
    /// </summary>
    private int Query(in Shape2D query, int layerMask, Collider2D[] results)
    {
        if (results.Length == 0 || layerMask == 0)
        {
            return 0;
        }

        query.GetAabb(out var minX, out var minY, out var maxX, out var maxY);
        var stamp = ++queryCounter;
        var found = 0;
        for (var layer = 0; layer < 32 && found < results.Length; layer++)
        {
            if (((layerMask >> layer) & 1) == 0 || layerStart[layer] == layerStart[layer + 1])
            {
                continue;
            }

            var grid = GridOf(layer);
            queryCandidates.Clear();
            grid.Candidates(minX, minY, maxX, maxY, candidateMarks, stamp, queryCandidates);
            queryCandidates.Sort();
            for (var k = 0; k < queryCandidates.Count && found < results.Length; k++)
            {
                Consider(shapes[queryCandidates[k]].Collider, query, layerMask, stamp, minX, minY, maxX, maxY, results, ref found);
            }
        }

        for (var i = 0; i < pending.Count && found < results.Length; i++)
        {
            Consider(pending[i], query, layerMask, stamp, minX, minY, maxX, maxY, results, ref found);
        }

        return found;
    }

    /// <summary>The query grid of a layer, built again when this is its first query since the last step or since something on the layer moved.</summary>
    private QueryGrid GridOf(int layer)
    {
        var grid = queryGrids[layer] ??= new QueryGrid();
        var bit = 1 << layer;
        if (grid.BuiltAfter != gatherCount || (movedLayers & bit) != 0)
        {
            movedLayers &= ~bit;
            if (candidateMarks.Length < shapeCount)
            {
                candidateMarks = new int[shapes.Length];
            }

            grid.Build(shapes, order, layerStart[layer], layerStart[layer + 1], gatherCount);
        }

        return grid;
    }

    /// <summary>
    /// Called by the transform of an object with a collider whenever it or a parent moves, turns or
    /// scales, with the bit of the object's layer (every bit: the object changed layer): the query grids
    /// of those layers are stale.
    /// </summary>
    internal void NoteMoved(int layerBits) => movedLayers |= layerBits;

    private void Consider(Collider2D c, in Shape2D query, int layerMask, int stamp, float minX, float minY, float maxX, float maxY,
        Collider2D[] results, ref int found)
    {
        if (c.queryStamp == stamp)
        {
            return;
        }

        c.queryStamp = stamp;
        if (!c.IsActiveAndEnabled || (c.isTrigger && !QueriesHitTriggers) || ((layerMask >> c.SceneObject.Layer) & 1) == 0)
        {
            return;
        }

        var shape = c.ComputeWorldShape();
        shape.GetAabb(out var sMinX, out var sMinY, out var sMaxX, out var sMaxY);
        if (sMinX > maxX || minX > sMaxX || sMinY > maxY || minY > sMaxY)
        {
            return;
        }

        if (Shape2D.Overlap(query, shape))
        {
            results[found++] = c;
        }
    }

    // ----- registration (from the components' enable and disable hooks) -----

    internal void Register(Collider2D c)
    {
        if (c.registrySlot >= 0)
        {
            return;
        }

        if (c.serial == 0)
        {
            c.serial = ++serialCounter;
        }

        c.epoch++;
        enabledCount++;
        c.registrySlot = colliders.Count;
        colliders.Add(c);
        if (!c.pending)
        {
            if (pending.Count > 2 * colliders.Count + 64)
            {
                CompactPending();
            }

            c.pending = true;
            pending.Add(c);
        }
    }

    internal void Unregister(Collider2D c)
    {
        var slot = c.registrySlot;
        if (slot < 0)
        {
            return;
        }

        var last = colliders.Count - 1;
        if (slot != last)
        {
            var moved = colliders[last];
            colliders[slot] = moved;
            moved.registrySlot = slot;
        }

        colliders.RemoveAt(last);
        c.registrySlot = -1;
        changes++;
    }

    internal void Register(Rigidbody2D b)
    {
        if (b.registrySlot >= 0)
        {
            return;
        }

        if (b.serial == 0)
        {
            b.serial = ++bodySerialCounter;
        }

        b.registrySlot = bodies.Count;
        bodies.Add(b);
        BodyVersion++;
    }

    internal void Unregister(Rigidbody2D b)
    {
        var slot = b.registrySlot;
        if (slot < 0)
        {
            return;
        }

        var last = bodies.Count - 1;
        if (slot != last)
        {
            var moved = bodies[last];
            bodies[slot] = moved;
            moved.registrySlot = slot;
        }

        bodies.RemoveAt(last);
        b.registrySlot = -1;
        BodyVersion++;
    }

    private void CompactPending()
    {
        var w = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.registrySlot >= 0)
            {
                pending[w++] = c;
            }
            else
            {
                c.pending = false;
            }
        }

        pending.RemoveRange(w, pending.Count - w);
    }

    // ----- notifications from the lifecycle -----

    internal void OnObjectDestroyed(SceneObject obj)
    {
        // A destroyed object's colliders drop out of the next step by their destroyed flag; bodies
        // cached by colliders must be looked up again.
        _ = obj;
        BodyVersion++;
        changes++;
    }

    internal void OnComponentDestroyed(Component c)
    {
        changes++;
        if (c is Rigidbody2D)
        {
            BodyVersion++;
        }
    }

    /// <summary>After a scene unload: forgets contacts between objects that are both gone; survivors get their exits at the next step.</summary>
    internal void OnSceneUnloaded()
    {
        ForgetDeadPairs();
        CompactPending();
        BodyVersion++;
    }

    // ----- the step -----

    /// <summary>One physics step: move bodies, gather shapes, find pairs, separate, raise contact hooks.</summary>
    internal void Step(float dt)
    {
        if (stepping)
        {
            return;
        }

        stepping = true;
        try
        {
            stepNumber++;
            IntegrateBodies(dt);
            KeepLastStepColliders();
            Gather();
            broadPhase.FindPairs(hot, bounds, layers, shapeCount, order, layerStart, layerMasks);
            NarrowPhase();
            if (separationCount > 0)
            {
                Separate();
            }

            SortContacts();
            MergeContacts();
            DispatchContacts();
        }
        finally
        {
            stepping = false;
        }
    }

    private void IntegrateBodies(float dt)
    {
        var gravity = Gravity;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsActiveAndEnabled)
            {
                b.Integrate(dt, gravity);
            }
        }
    }

    /// <summary>
    /// Reads every registered collider into the step arrays (indexed like the registry), then lists the
    /// valid ones by layer (registry order within a layer) for the broad phase and the queries.
    /// </summary>
    private void Gather()
    {
        var n = colliders.Count;
        if (shapes.Length < n)
        {
            var size = shapes.Length;
            while (size < n)
            {
                size *= 2;
            }

            shapes = new StepCollider[size];
            bounds = new Aabb[size];
            layers = new int[size];
            order = new int[size];
            hot = new StepHot[size];
            boxShapes = new Shape2D[size];
        }

        if (n < shapeCount)
        {
            Array.Clear(shapes, n, shapeCount - n);
        }

        ReserveContacts(n);
        previousGather = lastGather;
        lastGather = new GatherCounts { Enabled = enabledCount, Components = ComponentsChanges, BodyVersion = BodyVersion };
        Array.Clear(layerStart);
        var bodyVersion = BodyVersion;
        for (var i = 0; i < n; i++)
        {
            if (i + MemoryHints.Distance < n)
            {
                MemoryHints.Fetch(colliders[i + MemoryHints.Distance]);
            }

            var c = colliders[i];
            ref var s = ref shapes[i];
            ref var h = ref hot[i];

            // References are compared before they are stored: in a settled scene they rarely change, and
            // a store into the array costs the collector's write barrier every step.
            if (s.Collider != c)
            {
                s.Collider = c;
            }

            if (!c.IsActiveAndEnabled)
            {
                layers[i] = -1;
                h.Flags = 0;
                s.Body = null;
                continue;
            }

            // A root object's placement is kept by the world, so its transform is not read here.
            ref var place = ref placed[c.placementSlot];
            var root = place.Root;
            var body = c.ResolveBody(bodyVersion, root);
            if (s.Body != body)
            {
                s.Body = body;
            }

            var flags = c.isTrigger ? StepHot.Trigger : 0;
            ref var b = ref bounds[i];
            if (root && c is CircleCollider2D circle)
            {
                var center = circle.CenterAt(place.Placement);
                var radius = circle.RadiusAt(place.Placement);
                flags |= StepHot.Circle;
                h.X = center.X;
                h.Y = center.Y;
                h.Radius = radius;
                b.MinX = center.X - radius;
                b.MinY = center.Y - radius;
                b.MaxX = center.X + radius;
                b.MaxY = center.Y + radius;
            }
            else
            {
                var shape = root ? c.WorldShapeAt(place.Placement) : c.ComputeWorldShape();
                if (shape.Kind == ShapeKind.Circle)
                {
                    flags |= StepHot.Circle;
                }
                else
                {
                    boxShapes[i] = shape;
                }

                h.X = shape.Center.X;
                h.Y = shape.Center.Y;
                h.Radius = shape.Radius;
                shape.GetAabb(out b.MinX, out b.MinY, out b.MaxX, out b.MaxY);
            }

            h.ObjectId = c.objectId;
            h.Serial = c.serial;
            h.Epoch = c.epoch;
            maxObjectId = Math.Max(maxObjectId, c.objectId);
            if (body != null)
            {
                flags |= StepHot.HasBody;
                h.BodyId = body.serial;
            }
            else
            {
                h.BodyId = 0;
            }

            if (float.IsFinite(b.MinX + b.MinY + b.MaxX + b.MaxY))
            {
                var layer = place.Layer;
                layers[i] = layer;
                layerStart[layer + 1]++;
            }
            else
            {
                layers[i] = -1;
            }

            // Read now, while the collider is in cache; contact hooks use it later.
            h.Flags = flags | ((ContactHookMask.Known | c.ReceiverHooks(body, this)) << StepHot.ReceiverShift);
        }

        for (var l = 0; l < 32; l++)
        {
            layerStart[l + 1] += layerStart[l];
        }

        Array.Copy(layerStart, layerCursor, 33);
        for (var i = 0; i < n; i++)
        {
            var layer = layers[i];
            if (layer >= 0)
            {
                order[layerCursor[layer]++] = i;
            }
        }

        shapeCount = n;
        gatherCount++;
        movedLayers = 0;
        gatherChanges = changes;
        for (var i = 0; i < pending.Count; i++)
        {
            pending[i].pending = false;
        }

        pending.Clear();
    }

    /// <summary>Classifies the broad phase's candidates (same object or body: none; trigger; collision; none without a body) and records those that touch.</summary>
    private void NarrowPhase()
    {
        var pairA = broadPhase.PairA;
        var pairB = broadPhase.PairB;
        var pairs = broadPhase.PairCount;
        BeginContacts(Math.Max(pairs, pairA.Length));
        separationCount = 0;
        var entries = hot;
        var found = touches;
        var count = 0;
        var bits = idBits;
        for (var p = 0; p < pairs; p++)
        {
            var ia = pairA[p];
            var ib = pairB[p];
            ref var a = ref entries[ia];
            ref var b = ref entries[ib];
            if (a.ObjectId == b.ObjectId || (a.BodyId != 0 && a.BodyId == b.BodyId))
            {
                continue;
            }

            var either = a.Flags | b.Flags;
            var trigger = (either & StepHot.Trigger) != 0;
            if (!trigger && (either & StepHot.HasBody) == 0)
            {
                continue;
            }

            if (a.ObjectId > b.ObjectId)
            {
                (ia, ib) = (ib, ia);
                a = ref entries[ia];
                b = ref entries[ib];
            }

            if (trigger && (a.Flags & b.Flags & StepHot.Circle) != 0)
            {
                // Two circles, the common case: the touch is written first and kept by the test, so
                // that its outcome is not a branch (the list has room for every candidate).
                var r = a.Radius + b.Radius;
                ref var t = ref found[count];
                t.Key = KeyOf(a.ObjectId, b.ObjectId, false, bits);
                t.A = ia;
                t.B = ib;
                count += (new Vector2(b.X, b.Y) - new Vector2(a.X, a.Y)).LengthSquared() > r * r ? 0 : 1;
                continue;
            }

            if (trigger)
            {
                if (!Shape2D.Overlap(ShapeOf(ia), ShapeOf(ib)))
                {
                    continue;
                }
            }
            else
            {
                if (!Shape2D.Contact(ShapeOf(ia), ShapeOf(ib), out var normal, out var depth, out _))
                {
                    continue;
                }

                if (SeparateDynamicBodies && depth > 0f)
                {
                    AddSeparation(shapes[ia].Body, shapes[ib].Body, normal, depth);
                }
            }

            found[count++] = new Touch { Key = KeyOf(a.ObjectId, b.ObjectId, !trigger, idBits), A = ia, B = ib };
        }

        touchCount = count;
    }

    /// <summary>The world shape of the collider at step index <paramref name="i"/> (circles are rebuilt from their hot entry).</summary>
    private Shape2D ShapeOf(int i)
    {
        ref var h = ref hot[i];
        return (h.Flags & StepHot.Circle) != 0 ? Shape2D.Circle(new Vector2(h.X, h.Y), h.Radius) : boxShapes[i];
    }

    private void AddSeparation(Rigidbody2D? a, Rigidbody2D? b, Vector2 normal, float depth)
    {
        var aDynamic = a is { bodyType: RigidbodyType2D.Dynamic };
        var bDynamic = b is { bodyType: RigidbodyType2D.Dynamic };
        if (aDynamic == bDynamic)
        {
            return;
        }

        if (separationCount == separations.Length)
        {
            Array.Resize(ref separations, separations.Length * 2);
        }

        separations[separationCount++] = aDynamic
            ? new Separation { Body = a!, Normal = -normal, Depth = depth }
            : new Separation { Body = b!, Normal = normal, Depth = depth };
    }

    /// <summary>
    /// Pushes each dynamic body out of the solids it sank into and removes its velocity into them.
    /// Several contacts along the same normal (a row of tiles) push once, not once per tile.
    /// </summary>
    private void Separate()
    {
        for (var i = 0; i < separationCount; i++)
        {
            ref var s = ref separations[i];
            var body = s.Body;
            if (body.separationStamp != stepNumber)
            {
                body.separationStamp = stepNumber;
                body.separationApplied = Vector2.Zero;
            }

            var needed = s.Depth - Vector2.Dot(body.separationApplied, s.Normal);
            if (needed > 0f)
            {
                var delta = s.Normal * needed;
                body.Shift(delta);
                body.separationApplied += delta;
            }

            var into = Vector2.Dot(body.velocity, s.Normal);
            if (into < 0f)
            {
                body.velocity -= s.Normal * into;
            }

            s.Body = null!;
        }

        separationCount = 0;
    }

    private struct Separation
    {
        public Rigidbody2D Body;
        public Vector2 Normal;
        public float Depth;
    }
}
