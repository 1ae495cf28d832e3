using System.Numerics;
using Rl = Raylib_cs;

namespace Shardfall.Engine.Raylib;

/// <summary>
/// Draws a <see cref="DrawList"/> into the window. Each camera pass gets a GL viewport over its pixel
/// rectangle (mapped through the letterbox) and an orthographic projection of its world view with y up,
/// which is where the world's y is flipped to the window's. UI commands follow with a projection of the
/// logical screen with y down, clipped by scissor rectangles. Commands are submitted in list order,
/// each drawn from the page of the runtime's <see cref="TextureAtlas"/> its texture sits on (untextured
/// quads and circles from the atlas's white block), all as quads; Raylib's batcher merges consecutive
/// quads that share a texture into one draw call. Everything is drawn with premultiplied alpha: textures
/// are uploaded premultiplied and each vertex colour is premultiplied too, with its alpha kept for
/// alpha-blended commands and set to 0 for additive ones, which then add their colour to what is below.
/// So alpha and additive commands go in one blend state and a change of blend mode does not end a
/// batch. The batches really issued are counted (<see cref="LastFrameBatches"/>).
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<Texture, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> evict = new();
    private readonly Log log;
    private readonly TextureAtlas atlas;
    private int frame;
    private uint whiteId;
    private BlendMode blend;
    private BatchCounter batches;
    private Color32[] uploadBuffer = Array.Empty<Color32>();
    private Texture? lastTexture;
    private Texture? lastPage;
    private Rect lastRegion;
    private uint lastId;
    private bool lastValid;

    public RaylibRenderer(Log log, TextureAtlas atlas)
    {
        this.log = log;
        this.atlas = atlas;
    }

    public int TextureCount => textures.Count;

    /// <summary>Draw batches (GL draw calls of the batcher) the last frame issued.</summary>
    public int LastFrameBatches { get; private set; }

    /// <summary>Draws the whole frame: bars, every camera pass, then the UI.</summary>
    public void Draw(DrawList list, in Letterbox render, Color screenClear)
    {
        frame++;
        batches.Reset();
        lastValid = false;
        whiteId = Rl.Rlgl.GetTextureIdDefault();
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
        Rl.Rlgl.DisableBackfaceCulling();
        blend = BlendMode.Alpha;
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.AlphaPremultiply);

        // The logical screen outside every camera.
        SetView(render, 0, 0, render.LogicalWidth, render.LogicalHeight, 0, render.LogicalWidth, render.LogicalHeight, 0);
        Solid(new Vector2(0, render.LogicalHeight), new Vector2(render.LogicalWidth, render.LogicalHeight),
            new Vector2(render.LogicalWidth, 0), Vector2.Zero, screenClear);

        var passes = list.Passes;
        for (var i = 0; i < passes.Length; i++)
        {
            DrawPass(list, i, passes[i], render);
        }

        SetView(render, 0, 0, render.LogicalWidth, render.LogicalHeight, 0, render.LogicalWidth, render.LogicalHeight, 0);
        DrawUi(list.Ui, render);
        Flush();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        LastFrameBatches = batches.Batches;

        RestoreDefaults(render);
        EvictUnused();
    }

    private void DrawPass(DrawList list, int index, in CameraPass pass, in Letterbox render)
    {
        var v = pass.View;
        var p = pass.PixelRect;
        SetView(render, p.x, p.y, p.width, p.height, v.xMin, v.xMax, v.yMin, v.yMax);
        blend = BlendMode.Alpha;
        if (pass.ClearBackground)
        {
            Solid(new Vector2(v.xMin, v.yMin), new Vector2(v.xMax, v.yMin), new Vector2(v.xMax, v.yMax), new Vector2(v.xMin, v.yMax), pass.Background);
        }

        var pixelsPerUnit = p.height * render.Scale / MathF.Max(1e-6f, v.height);
        var commands = list.PassCommands(index);
        for (var i = 0; i < commands.Length; i++)
        {
            Emit(commands[i], pixelsPerUnit);
        }

        Flush();
    }

    private void DrawUi(ReadOnlySpan<DrawCommand> ui, in Letterbox render)
    {
        var clipped = false;
        var clip = default(Rect);
        for (var i = 0; i < ui.Length; i++)
        {
            ref readonly var c = ref ui[i];
            if (c.Clipped != clipped || (c.Clipped && c.Clip != clip))
            {
                Flush();
                clipped = c.Clipped;
                clip = c.Clip;
                if (clipped)
                {
                    var w = render.LogicalToWindow(clip);
                    Rl.Rlgl.EnableScissorTest();
                    Rl.Rlgl.Scissor(w.X, render.WindowHeight - (w.Y + w.Height), w.Width, w.Height);
                }
                else
                {
                    Rl.Rlgl.DisableScissorTest();
                }
            }

            Emit(c, render.Scale);
        }

        Flush();
        Rl.Rlgl.DisableScissorTest();
    }

    private void Emit(in DrawCommand c, float pixelsPerUnit)
    {
        blend = c.Blend;

        if (c.Shape == DrawShape.Circle)
        {
            Circle(c.P0, c.Radius, c.C0, pixelsPerUnit);
            return;
        }

        // Runs of one texture are the common case (bullets, glyphs): their page is looked up once.
        if (!ReferenceEquals(c.Texture, lastTexture) || !lastValid)
        {
            lastPage = atlas.Resolve(c.Texture, out lastRegion);
            lastId = TextureId(lastPage);
            lastTexture = c.Texture;
            lastValid = true;
        }

        var page = lastPage!;
        var id = lastId;
        var uv = TextureAtlas.Map(lastRegion, c.Texture == null ? Rect.Unit : c.Uv);
        if (c.Shape == DrawShape.Triangle)
        {
            Triangle(c, page, id, uv);
            return;
        }

        Bind(page, id, 4);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        Vertex(c.P0, uv.xMin, uv.yMax, c.C0);
        Vertex(c.P1, uv.xMax, uv.yMax, c.C1);
        Vertex(c.P2, uv.xMax, uv.yMin, c.C2);
        Vertex(c.P3, uv.xMin, uv.yMin, c.C3);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A UI triangle whose bounding box shows the texture rectangle <paramref name="uv"/>: each corner
    /// samples the point of that rectangle at the corner's relative place in the box (y down on both).
    /// Rlgl only textures its quad mode (starting a triangle batch falls back to the default texture),
    /// so the triangle goes out as a quad whose last corner repeats the third.
    /// </summary>
    private void Triangle(in DrawCommand c, Texture page, uint textureId, Rect uv)
    {
        var min = Vector2.Min(Vector2.Min(c.P0, c.P1), c.P2);
        var max = Vector2.Max(Vector2.Max(c.P0, c.P1), c.P2);
        var size = max - min;
        var inverse = new Vector2(size.X > 1e-6f ? 1f / size.X : 0f, size.Y > 1e-6f ? 1f / size.Y : 0f);
        Bind(page, textureId, 4);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        TriangleVertex(c.P0, min, inverse, uv, c.C0);
        TriangleVertex(c.P1, min, inverse, uv, c.C1);
        TriangleVertex(c.P2, min, inverse, uv, c.C2);
        TriangleVertex(c.P2, min, inverse, uv, c.C2);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    private void TriangleVertex(Vector2 p, Vector2 min, Vector2 inverse, Rect uv, Color32 color)
    {
        var k = (p - min) * inverse;
        Vertex(p, uv.x + k.X * uv.width, uv.y + k.Y * uv.height, color);
    }

    private void Solid(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color)
    {
        Color32 c = color;
        blend = BlendMode.Alpha;
        var page = atlas.Resolve(null, out var white);
        Bind(page, TextureId(page), 4);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        Vertex(p0, white.xMin, white.yMax, c);
        Vertex(p1, white.xMax, white.yMax, c);
        Vertex(p2, white.xMax, white.yMin, c);
        Vertex(p3, white.xMin, white.yMin, c);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    /// <summary>A filled circle from the atlas's white block, each slice a quad whose last corner repeats the third, so it stays in the quad batch.</summary>
    private void Circle(Vector2 centre, float radius, Color32 c, float pixelsPerUnit)
    {
        var segments = Math.Clamp((int)MathF.Ceiling(radius * pixelsPerUnit * 0.75f), 12, 96);
        var page = atlas.Resolve(null, out var white);
        var u = white.x + white.width * 0.5f;
        var v = white.y + white.height * 0.5f;
        Bind(page, TextureId(page), 4 * segments);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        var step = MathF.Tau / segments;
        var prev = centre + new Vector2(radius, 0f);
        for (var i = 1; i <= segments; i++)
        {
            var (s, co) = MathF.SinCos(i * step);
            var next = centre + new Vector2(co * radius, s * radius);
            Vertex(centre, u, v, c);
            Vertex(prev, u, v, c);
            Vertex(next, u, v, c);
            Vertex(next, u, v, c);
            prev = next;
        }

        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    /// <summary>A vertex with its colour premultiplied for the current command's blend mode (additive: alpha 0).</summary>
    private void Vertex(Vector2 p, float u, float v, Color32 c)
    {
        var a = c.a;
        Rl.Rlgl.Color4ub(Premultiply(c.r, a), Premultiply(c.g, a), Premultiply(c.b, a), blend == BlendMode.Additive ? (byte)0 : a);
        Rl.Rlgl.TexCoord2f(u, v);
        Rl.Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Points the GL viewport at a logical rectangle (y down) and maps the given coordinates onto it:
    /// left/right across, bottom/top up the rectangle (pass top less than bottom for y-down spaces).
    /// </summary>
    private void SetView(in Letterbox render, float x, float y, float w, float h, float left, float right, float bottom, float top)
    {
        Flush();
        var win = render.LogicalToWindow(new Rect(x, y, w, h));
        Rl.Rlgl.Viewport(win.X, render.WindowHeight - (win.Y + win.Height), Math.Max(1, win.Width), Math.Max(1, win.Height));
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.Ortho(left, right, bottom, top, -10.0, 10.0);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
    }

    private static void RestoreDefaults(in Letterbox render)
    {
        Rl.Rlgl.Viewport(0, 0, render.WindowWidth, render.WindowHeight);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.Ortho(0, render.WindowWidth, render.WindowHeight, 0, 0.0, 1.0);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private static byte Premultiply(byte channel, byte alpha) => (byte)((channel * alpha + 127) / 255);

    private void Flush()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        batches.Break();
    }

    /// <summary>Room for <paramref name="vertices"/> more vertices, and the texture bound for them, counting each batch begun.</summary>
    private void Bind(Texture page, uint id, int vertices)
    {
        if (Rl.Rlgl.CheckRenderBatchLimit(vertices))
        {
            batches.Break();
        }

        batches.Add(page);
        Rl.Rlgl.SetTexture(id);
    }

    /// <summary>The GL texture of an engine texture, uploaded on first use and again whenever its version changes.</summary>
    private unsafe uint TextureId(Texture t)
    {
        if (textures.TryGetValue(t, out var e))
        {
            e.LastUsed = frame;
            if (e.Version != t.Version)
            {
                fixed (Color32* px = Premultiplied(t))
                {
                    Rl.Raylib.UpdateTexture(e.Native, px);
                }

                e.Version = t.Version;
                ApplyFilter(e.Native, t.Filter);
            }

            textures[t] = e;
            return e.Native.Id;
        }

        Rl.Texture2D native;
        fixed (Color32* px = Premultiplied(t))
        {
            var image = new Rl.Image
            {
                Data = px,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = Rl.PixelFormat.UncompressedR8G8B8A8,
            };
            native = Rl.Raylib.LoadTextureFromImage(image);
        }

        if (native.Id == 0)
        {
            log.Warning($"Could not upload {t}; it draws as a plain quad.");
            return whiteId;
        }

        ApplyFilter(native, t.Filter);
        Rl.Raylib.SetTextureWrap(native, Rl.TextureWrap.Clamp);
        textures[t] = new Entry { Native = native, Version = t.Version, LastUsed = frame };
        return native.Id;
    }

    /// <summary>The texture's pixels with their colour multiplied by their alpha, in a buffer reused from upload to upload.</summary>
    private Color32[] Premultiplied(Texture t)
    {
        var n = t.Pixels.Length;
        if (uploadBuffer.Length < n)
        {
            uploadBuffer = new Color32[n];
        }

        var source = t.Pixels;
        for (var i = 0; i < n; i++)
        {
            var c = source[i];
            uploadBuffer[i] = new Color32(Premultiply(c.r, c.a), Premultiply(c.g, c.a), Premultiply(c.b, c.a), c.a);
        }

        return uploadBuffer;
    }

    private static void ApplyFilter(Rl.Texture2D native, TextureFilter filter) =>
        Rl.Raylib.SetTextureFilter(native, filter == TextureFilter.Bilinear ? Rl.TextureFilter.Bilinear : Rl.TextureFilter.Point);

    /// <summary>Textures no frame drew for a while are released, so textures of unloaded scenes do not pile up.</summary>
    private void EvictUnused()
    {
        if (frame % 120 != 0)
        {
            return;
        }

        foreach (var (t, e) in textures)
        {
            if (frame - e.LastUsed > EvictAfterFrames)
            {
                evict.Add(t);
            }
        }

        foreach (var t in evict)
        {
            Rl.Raylib.UnloadTexture(textures[t].Native);
            textures.Remove(t);
        }

        evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
        {
            Rl.Raylib.UnloadTexture(e.Native);
        }

        textures.Clear();
    }

    private struct Entry
    {
        public Rl.Texture2D Native;
        public int Version;
        public int LastUsed;
    }
}
