// How code adds commands
// ----------------------
// The draw list is rebuilt every frame by Graphics.BuildFrame and then read by a backend.
//   World: components implementing IDrawable register with runtime.Graphics.Register(this) while
//   enabled (OnEnable/OnDisable). For each camera the list calls Draw(list, camera); the drawable adds
//   world commands (AddQuad, AddRect, AddCircle, AddLine, AddPolyline) with a depth z (more negative is
//   nearer) and a sorting order. The list culls them against the camera's view and sorts them: far z
//   first, then ascending sorting order, then the order they were added.
//   UI: a UI system implements IUiDrawable and registers with runtime.Graphics.RegisterUi(this). After
//   all cameras, each UI drawable's DrawUi(list) runs in ascending UiOrder. UI commands are in screen
//   pixels with y down from the top-left (AddUiQuad, AddUiRect, AddGlyph); they are drawn in the order
//   they are added, each clipped to the clip rectangle in force when it was added (PushClip/PopClip,
//   nested clips intersect). Text is glyph quads from a font atlas texture, drawn by the same quad path
//   as images, so measuring text headless gives exactly what a window shows.
// Nothing here allocates once the arrays have grown to the frame's size.
using System.Numerics;

namespace Shardfall.Engine;

/// <summary>A component (or anything with an object) that draws into the world once per camera.</summary>
public interface IDrawable
{
    /// <summary>The object whose layer decides which cameras see this drawable.</summary>
    SceneObject SceneObject { get; }

    /// <summary>Adds this drawable's world commands for one camera.</summary>
    void Draw(DrawList list, Camera camera);
}

/// <summary>Something that draws screen-space commands after the world (the UI toolkit's canvases).</summary>
public interface IUiDrawable
{
    /// <summary>Ascending order of drawing among UI drawables; equal orders go by registration order.</summary>
    int UiOrder { get; }

    void DrawUi(DrawList list);
}

public enum DrawShape : byte
{
    /// <summary>A textured or solid quadrilateral.</summary>
    Quad,

    /// <summary>A quad from a font atlas; drawn exactly like <see cref="Quad"/>.</summary>
    Glyph,

    /// <summary>A filled circle: <see cref="DrawCommand.P0"/> is the centre, <see cref="DrawCommand.Radius"/> its radius.</summary>
    Circle,

    /// <summary>
    /// A UI triangle P0, P1, P2 (P3 repeats P2). <see cref="DrawCommand.Uv"/> is the texture rectangle its
    /// bounding box maps onto (left to right, top to bottom as seen), so each corner samples the point of
    /// that rectangle at the same relative place (radial fills of UI images).
    /// </summary>
    Triangle,
}

/// <summary>
/// One draw command. Quad corners P0..P3 run bottom-left, bottom-right, top-right, top-left as seen on
/// screen (world commands are in world units with y up, UI commands in screen pixels with y down).
/// <see cref="Uv"/> is normalised with (0,0) at the texture's top-left: P0 samples (xMin, yMax), P1
/// (xMax, yMax), P2 (xMax, yMin), P3 (xMin, yMin). A null texture draws the vertex colours alone.
/// </summary>
public struct DrawCommand
{
    public DrawShape Shape;
    public Texture? Texture;
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;
    public Rect Uv;
    public Color32 C0;
    public Color32 C1;
    public Color32 C2;
    public Color32 C3;
    public float Radius;

    /// <summary>How the command's pixels combine with what is drawn before it.</summary>
    public BlendMode Blend;

    /// <summary>World depth; more negative is nearer and draws later.</summary>
    public float Z;

    public int SortingOrder;

    /// <summary>UI only: the clip rectangle in screen pixels, when <see cref="Clipped"/>.</summary>
    public Rect Clip;

    public bool Clipped;
}

/// <summary>One camera's share of the world commands and the view it draws them with.</summary>
public struct CameraPass
{
    public Camera Camera;

    /// <summary>Where on the logical screen the camera draws, in pixels, y down from the top-left.</summary>
    public Rect PixelRect;

    /// <summary>The world rectangle the camera sees (y up).</summary>
    public Rect View;

    public Color Background;
    public bool ClearBackground;
    public int Start;
    public int Count;
}

/// <summary>
/// The frame's drawing: per camera, world commands in draw order; then UI commands in screen pixels.
/// Arrays are reused from frame to frame. See the note at the top of this file.
/// </summary>
public sealed class DrawList
{
    private const float CullMargin = 0.01f;

    // A level in play draws several hundred world and UI commands (bullets, particles, the HUD and an
    // open panel): the arrays start past that, so play does not grow them on the frame a new high is
    // reached (about 110 KB at once when they doubled from 256).
    private const int InitialCommands = 1024;

    private DrawCommand[] world = new DrawCommand[InitialCommands];
    private DrawCommand[] worldSorted = new DrawCommand[InitialCommands];
    private SortKey[] keys = new SortKey[InitialCommands];
    private int worldCount;
    private CameraPass[] passes = new CameraPass[4];
    private int passCount;
    private bool inPass;
    private Rect view;
    private DrawCommand[] ui = new DrawCommand[InitialCommands];
    private int uiCount;
    private Rect[] clipStack = new Rect[8];
    /// <summary>The depth of world drawables drawn in front of all others (enemy fire): nearer than anything a scene places.</summary>
    public const float FrontDepth = -1_000_000f;

    private int clipDepth;
    private int culled;

    /// <summary>The logical screen size this frame was built for.</summary>
    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    /// <summary>Frames built so far; backends may use it to tell frames apart.</summary>
    public int FrameNumber { get; private set; }

    public int PassCount => passCount;

    public ReadOnlySpan<CameraPass> Passes => passes.AsSpan(0, passCount);

    /// <summary>All world commands of the frame, pass after pass, each pass in draw order.</summary>
    public ReadOnlySpan<DrawCommand> World => worldSorted.AsSpan(0, worldCount);

    public ReadOnlySpan<DrawCommand> Ui => ui.AsSpan(0, uiCount);

    /// <summary>World commands dropped this frame because they lay outside their camera's view.</summary>
    public int CulledCount => culled;

    /// <summary>The world commands of one camera pass, in draw order.</summary>
    public ReadOnlySpan<DrawCommand> PassCommands(int pass)
    {
        var p = passes[pass];
        return worldSorted.AsSpan(p.Start, p.Count);
    }

    /// <summary>The world rectangle of the camera pass in progress; drawables may use it to skip work.</summary>
    public Rect CurrentView => view;

    /// <summary>Empties the list for a new frame.</summary>
    public void Clear(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        FrameNumber++;
        Array.Clear(world, 0, worldCount);
        Array.Clear(worldSorted, 0, worldCount);
        Array.Clear(ui, 0, uiCount);
        for (var i = 0; i < passCount; i++)
        {
            passes[i] = default;
        }

        worldCount = 0;
        uiCount = 0;
        passCount = 0;
        clipDepth = 0;
        culled = 0;
        inPass = false;
    }

    /// <summary>Starts a camera's pass; world commands added until <see cref="EndPass"/> belong to it.</summary>
    public void BeginPass(Camera camera)
    {
        if (inPass)
        {
            EndPass();
        }

        if (passCount == passes.Length)
        {
            Array.Resize(ref passes, passes.Length * 2);
        }

        view = camera.ViewRect;
        passes[passCount] = new CameraPass
        {
            Camera = camera,
            PixelRect = camera.PixelRect,
            View = view,
            Background = camera.backgroundColor,
            ClearBackground = camera.clearBackground,
            Start = worldCount,
        };
        inPass = true;
    }

    /// <summary>Sorts the pass's commands into draw order.</summary>
    public void EndPass()
    {
        if (!inPass)
        {
            return;
        }

        ref var p = ref passes[passCount];
        p.Count = worldCount - p.Start;
        Array.Sort(keys, p.Start, p.Count);
        for (var i = p.Start; i < worldCount; i++)
        {
            worldSorted[i] = world[keys[i].Index];
        }

        passCount++;
        inPass = false;
    }

    // ----- world commands (world units, y up) -----

    /// <summary>A quad given by its four world corners (bottom-left, bottom-right, top-right, top-left).</summary>
    public void AddQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Rect uv, Color color, float z, int sortingOrder,
        BlendMode blend = BlendMode.Alpha)
    {
        Color32 c = color;
        AddQuad(texture, p0, p1, p2, p3, uv, c, c, c, c, z, sortingOrder, blend);
    }

    /// <summary>A quad with a colour per corner (gradients, trails).</summary>
    public void AddQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Rect uv,
        Color32 c0, Color32 c1, Color32 c2, Color32 c3, float z, int sortingOrder, BlendMode blend = BlendMode.Alpha)
    {
        if (!inPass || (c0.a | c1.a | c2.a | c3.a) == 0)
        {
            return;
        }

        var lo = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var hi = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        if (Outside(lo, hi))
        {
            culled++;
            return;
        }

        ref var cmd = ref NextWorld(z, sortingOrder);
        cmd.Shape = DrawShape.Quad;
        cmd.Texture = texture;
        cmd.P0 = p0;
        cmd.P1 = p1;
        cmd.P2 = p2;
        cmd.P3 = p3;
        cmd.Uv = uv;
        cmd.C0 = c0;
        cmd.C1 = c1;
        cmd.C2 = c2;
        cmd.C3 = c3;
        cmd.Blend = blend;
    }

    /// <summary>
    /// A quad made by mapping the unit square centred on the origin ((-0.5,-0.5) to (0.5,0.5)) through
    /// <paramref name="transform"/>: scale by the size, rotate, then translate to the centre.
    /// </summary>
    public void AddQuad(Texture? texture, in Matrix3x2 transform, Rect uv, Color color, float z, int sortingOrder,
        BlendMode blend = BlendMode.Alpha) =>
        AddQuad(texture,
            Vector2.Transform(new Vector2(-0.5f, -0.5f), transform),
            Vector2.Transform(new Vector2(0.5f, -0.5f), transform),
            Vector2.Transform(new Vector2(0.5f, 0.5f), transform),
            Vector2.Transform(new Vector2(-0.5f, 0.5f), transform),
            uv, color, z, sortingOrder, blend);

    /// <summary>A filled axis-aligned world rectangle.</summary>
    public void AddRect(Rect rect, Color color, float z, int sortingOrder) =>
        AddQuad(null, new Vector2(rect.xMin, rect.yMin), new Vector2(rect.xMax, rect.yMin),
            new Vector2(rect.xMax, rect.yMax), new Vector2(rect.xMin, rect.yMax), Rect.Unit, color, z, sortingOrder);

    public void AddCircle(Vector2 center, float radius, Color color, float z, int sortingOrder, BlendMode blend = BlendMode.Alpha)
    {
        Color32 c = color;
        if (!inPass || c.a == 0 || !(radius > 0f))
        {
            return;
        }

        if (Outside(center - new Vector2(radius), center + new Vector2(radius)))
        {
            culled++;
            return;
        }

        ref var cmd = ref NextWorld(z, sortingOrder);
        cmd.Shape = DrawShape.Circle;
        cmd.P0 = center;
        cmd.Radius = radius;
        cmd.Uv = Rect.Unit;
        cmd.C0 = cmd.C1 = cmd.C2 = cmd.C3 = c;
        cmd.Blend = blend;
    }

    /// <summary>A straight segment <paramref name="width"/> world units wide, its colour blending from one end to the other.</summary>
    public void AddLine(Vector2 from, Vector2 to, float width, Color fromColor, Color toColor, float z, int sortingOrder)
    {
        var d = to - from;
        var len = d.Length();
        if (!(len > 1e-6f) || !(width > 0f))
        {
            return;
        }

        var n = new Vector2(-d.Y, d.X) * (width * 0.5f / len);
        Color32 a = fromColor;
        Color32 b = toColor;
        AddQuad(null, from - n, to - n, to + n, from + n, Rect.Unit, a, b, b, a, z, sortingOrder);
    }

    /// <summary>
    /// Connected segments through <paramref name="points"/>, the colour blending along the length from
    /// <paramref name="startColor"/> to <paramref name="endColor"/>; <paramref name="closed"/> joins the last point to the first.
    /// </summary>
    public void AddPolyline(ReadOnlySpan<Vector2> points, float width, Color startColor, Color endColor, float z, int sortingOrder, bool closed = false)
    {
        if (points.Length < 2)
        {
            return;
        }

        var segments = closed ? points.Length : points.Length - 1;
        var total = 0f;
        for (var i = 0; i < segments; i++)
        {
            total += Vector2.Distance(points[i], points[(i + 1) % points.Length]);
        }

        if (!(total > 0f))
        {
            return;
        }

        var run = 0f;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var seg = Vector2.Distance(a, b);
            var ca = Color.Lerp(startColor, endColor, run / total);
            run += seg;
            var cb = Color.Lerp(startColor, endColor, run / total);
            AddLine(a, b, width, ca, cb, z, sortingOrder);
        }
    }

    // ----- UI commands (screen pixels, y down) -----

    /// <summary>The clip rectangle in force for new UI commands, or null when none is.</summary>
    public Rect? CurrentClip => clipDepth == 0 ? null : clipStack[clipDepth - 1];

    /// <summary>Clips the following UI commands to <paramref name="screenRect"/>, intersected with the clip in force.</summary>
    public void PushClip(Rect screenRect)
    {
        if (clipDepth == clipStack.Length)
        {
            Array.Resize(ref clipStack, clipStack.Length * 2);
        }

        clipStack[clipDepth] = clipDepth == 0 ? screenRect : Rect.Intersect(clipStack[clipDepth - 1], screenRect);
        clipDepth++;
    }

    public void PopClip()
    {
        if (clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        clipDepth--;
    }

    /// <summary>An axis-aligned textured (or, with a null texture, solid) UI rectangle.</summary>
    public void AddUiQuad(Texture? texture, Rect screenRect, Rect uv, Color color) =>
        AddUi(DrawShape.Quad, texture, screenRect, uv, color);

    /// <summary>A UI quad by its corners in screen pixels (bottom-left, bottom-right, top-right, top-left as seen).</summary>
    public void AddUiQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Rect uv, Color color)
    {
        Color32 c = color;
        if (c.a == 0)
        {
            return;
        }

        var lo = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var hi = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        if (UiHidden(Rect.MinMaxRect(lo.X, lo.Y, hi.X, hi.Y)))
        {
            return;
        }

        ref var cmd = ref NextUi(DrawShape.Quad, texture, uv, c);
        cmd.P0 = p0;
        cmd.P1 = p1;
        cmd.P2 = p2;
        cmd.P3 = p3;
    }

    /// <summary>A UI triangle in screen pixels; <paramref name="uv"/> is the texture rectangle its bounding box maps onto.</summary>
    public void AddUiTriangle(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Rect uv, Color color)
    {
        Color32 c = color;
        if (c.a == 0)
        {
            return;
        }

        var lo = Vector2.Min(Vector2.Min(p0, p1), p2);
        var hi = Vector2.Max(Vector2.Max(p0, p1), p2);
        if (UiHidden(Rect.MinMaxRect(lo.X, lo.Y, hi.X, hi.Y)))
        {
            return;
        }

        ref var cmd = ref NextUi(DrawShape.Triangle, texture, uv, c);
        cmd.P0 = p0;
        cmd.P1 = p1;
        cmd.P2 = p2;
        cmd.P3 = p2;
    }

    public void AddUiRect(Rect screenRect, Color color) => AddUi(DrawShape.Quad, null, screenRect, Rect.Unit, color);

    /// <summary>One character: <paramref name="uv"/> is its cell in the font atlas.</summary>
    public void AddGlyph(Texture atlas, Rect screenRect, Rect uv, Color color) => AddUi(DrawShape.Glyph, atlas, screenRect, uv, color);

    private void AddUi(DrawShape shape, Texture? texture, Rect r, Rect uv, Color color)
    {
        Color32 c = color;
        if (c.a == 0 || UiHidden(r))
        {
            return;
        }

        ref var cmd = ref NextUi(shape, texture, uv, c);
        cmd.P0 = new Vector2(r.xMin, r.yMax);
        cmd.P1 = new Vector2(r.xMax, r.yMax);
        cmd.P2 = new Vector2(r.xMax, r.yMin);
        cmd.P3 = new Vector2(r.xMin, r.yMin);
    }

    private bool UiHidden(Rect bounds)
    {
        if (bounds.width <= 0f && bounds.height <= 0f)
        {
            return true;
        }

        return clipDepth > 0 && !clipStack[clipDepth - 1].Overlaps(bounds);
    }

    private ref DrawCommand NextUi(DrawShape shape, Texture? texture, Rect uv, Color32 c)
    {
        if (uiCount == ui.Length)
        {
            Array.Resize(ref ui, ui.Length * 2);
        }

        ref var cmd = ref ui[uiCount++];
        cmd = default;
        cmd.Shape = shape;
        cmd.Texture = texture;
        cmd.Uv = uv;
        cmd.C0 = cmd.C1 = cmd.C2 = cmd.C3 = c;
        if (clipDepth > 0)
        {
            cmd.Clipped = true;
            cmd.Clip = clipStack[clipDepth - 1];
        }

        return ref cmd;
    }

    private bool Outside(Vector2 lo, Vector2 hi) =>
        hi.X < view.xMin - CullMargin || lo.X > view.xMax + CullMargin || hi.Y < view.yMin - CullMargin || lo.Y > view.yMax + CullMargin;

    /// <summary>
    /// Makes room for <paramref name="worldCommands"/> world and <paramref name="uiCommands"/> UI commands
    /// (never shrinks), so that a scene that knows how much it draws at its busiest grows nothing in play.
    /// </summary>
    public void Reserve(int worldCommands, int uiCommands)
    {
        if (world.Length < worldCommands)
        {
            Array.Resize(ref world, worldCommands);
            Array.Resize(ref worldSorted, worldCommands);
            Array.Resize(ref keys, worldCommands);
        }

        if (ui.Length < uiCommands)
        {
            Array.Resize(ref ui, uiCommands);
        }
    }

    private ref DrawCommand NextWorld(float z, int sortingOrder)
    {
        if (worldCount == world.Length)
        {
            var n = world.Length * 2;
            Array.Resize(ref world, n);
            Array.Resize(ref worldSorted, n);
            Array.Resize(ref keys, n);
        }

        if (float.IsNaN(z))
        {
            z = 0f;
        }

        keys[worldCount] = new SortKey(z, sortingOrder, worldCount);
        ref var cmd = ref world[worldCount++];
        cmd = default;
        cmd.Z = z;
        cmd.SortingOrder = sortingOrder;
        return ref cmd;
    }

    /// <summary>Far z first (larger z is farther), then ascending sorting order, then the order of adding.</summary>
    private readonly struct SortKey : IComparable<SortKey>
    {
        public readonly float Z;
        public readonly int Order;
        public readonly int Index;

        public SortKey(float z, int order, int index)
        {
            Z = z;
            Order = order;
            Index = index;
        }

        public int CompareTo(SortKey other)
        {
            if (Z != other.Z)
            {
                return Z > other.Z ? -1 : 1;
            }

            if (Order != other.Order)
            {
                return Order < other.Order ? -1 : 1;
            }

            return Index.CompareTo(other.Index);
        }
    }
}
