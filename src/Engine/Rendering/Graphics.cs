namespace Shardfall.Engine;

/// <summary>
/// The drawing system: knows the live cameras, world drawables and UI drawables, and once per frame
/// (step 10 of the frame) rebuilds <see cref="DrawList"/>: for every enabled camera in ascending depth,
/// the world drawables on layers it sees; then the UI drawables in ascending <see cref="IUiDrawable.UiOrder"/>.
/// A drawable that throws is logged once and skipped for that frame; the others still draw.
/// </summary>
public sealed class Graphics
{
    private readonly Runtime runtime;
    private readonly List<Camera> cameras = new();
    private readonly List<Camera> cameraOrder = new();
    private readonly Dictionary<IDrawable, int> slots = new(1024, ReferenceEqualityComparer.Instance);
    private readonly List<(IUiDrawable Drawable, int Sequence)> uiDrawables = new();
    private readonly HashSet<object> reported = new(ReferenceEqualityComparer.Instance);
    // Room (here and in the slots above) for the busiest wave groups' sprites, sprays and effects, so
    // play never grows them.
    private IDrawable?[] drawables = new IDrawable?[1024];
    private int drawableCount;
    private int holes;
    private bool building;
    private int screenWidth = 540;
    private int screenHeight = 960;
    private int cameraSequence;
    private int uiSequence;

    internal Graphics(Runtime runtime) => this.runtime = runtime;

    /// <summary>The logical screen width in pixels; the host sets it (headless: 540).</summary>
    public int ScreenWidth
    {
        get => screenWidth;
        set => screenWidth = Math.Max(1, value);
    }

    /// <summary>The logical screen height in pixels; the host sets it (headless: 960).</summary>
    public int ScreenHeight
    {
        get => screenHeight;
        set => screenHeight = Math.Max(1, value);
    }

    /// <summary>The colour of the screen outside every camera's rectangle.</summary>
    public Color ScreenClearColor { get; set; } = Color.Black;

    /// <summary>The last frame's commands.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>The pages the drawing backend draws this runtime's small textures from (content packs its sprites into it when it is built).</summary>
    public TextureAtlas Atlas { get; } = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
            {
                if (c.SceneObject.CompareTag("MainCamera"))
                {
                    return c;
                }
            }

            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Number of registered world drawables.</summary>
    public int DrawableCount => slots.Count;

    public int UiDrawableCount => uiDrawables.Count;

    /// <summary>Adds a world drawable (components call this from OnEnable). Registering twice is harmless.</summary>
    public void Register(IDrawable drawable)
    {
        ArgumentNullException.ThrowIfNull(drawable);
        if (slots.ContainsKey(drawable))
        {
            return;
        }

        if (drawableCount == drawables.Length)
        {
            // While the frame is being built the walk holds indices into the array, so it only grows.
            if (!building)
            {
                Compact();
            }

            if (drawableCount == drawables.Length)
            {
                Array.Resize(ref drawables, drawables.Length * 2);
            }
        }

        drawables[drawableCount] = drawable;
        slots[drawable] = drawableCount;
        drawableCount++;
    }

    /// <summary>Removes a world drawable (components call this from OnDisable).</summary>
    public void Unregister(IDrawable drawable)
    {
        if (!slots.Remove(drawable, out var slot))
        {
            return;
        }

        drawables[slot] = null;
        holes++;
        if (!building && holes > 64 && holes > drawableCount / 4)
        {
            Compact();
        }
    }

    public void RegisterUi(IUiDrawable drawable)
    {
        ArgumentNullException.ThrowIfNull(drawable);
        foreach (var (d, _) in uiDrawables)
        {
            if (ReferenceEquals(d, drawable))
            {
                return;
            }
        }

        uiDrawables.Add((drawable, ++uiSequence));
    }

    public void UnregisterUi(IUiDrawable drawable)
    {
        for (var i = uiDrawables.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(uiDrawables[i].Drawable, drawable))
            {
                uiDrawables.RemoveAt(i);
            }
        }
    }

    internal void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            camera.enableSequence = ++cameraSequence;
            cameras.Add(camera);
        }
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    /// <summary>Rebuilds the draw list for the current state of the world and UI.</summary>
    internal void BuildFrame()
    {
        var list = DrawList;
        list.Clear(screenWidth, screenHeight);
        building = true;
        try
        {
            SortCameras();
            foreach (var cam in cameraOrder)
            {
                if (!cam.IsActiveAndEnabled)
                {
                    continue;
                }

                list.BeginPass(cam);
                DrawWorld(list, cam);
                list.EndPass();
            }

            SortUi();
            for (var i = 0; i < uiDrawables.Count; i++)
            {
                var d = uiDrawables[i].Drawable;
                try
                {
                    d.DrawUi(list);
                }
                catch (Exception e)
                {
                    Report(d, e);
                }
            }
        }
        finally
        {
            building = false;
            if (holes > 0)
            {
                Compact();
            }
        }
    }

    private void DrawWorld(DrawList list, Camera cam)
    {
        var mask = cam.cullingMask;
        for (var i = 0; i < drawableCount; i++)
        {
            var d = drawables[i];
            if (d == null)
            {
                continue;
            }

            try
            {
                if ((mask & (1 << d.SceneObject.Layer)) != 0)
                {
                    d.Draw(list, cam);
                }
            }
            catch (Exception e)
            {
                Report(d, e);
            }
        }
    }

    private void Report(object drawable, Exception e)
    {
        if (reported.Add(drawable))
        {
            runtime.Log.Exception(e, $"Drawing {drawable}");
        }
    }

    private void SortCameras()
    {
        cameraOrder.Clear();
        cameraOrder.AddRange(cameras);
        for (var i = 1; i < cameraOrder.Count; i++)
        {
            var c = cameraOrder[i];
            var j = i - 1;
            while (j >= 0 && Before(c, cameraOrder[j]))
            {
                cameraOrder[j + 1] = cameraOrder[j];
                j--;
            }

            cameraOrder[j + 1] = c;
        }
    }

    private static bool Before(Camera a, Camera b) => a.depth != b.depth ? a.depth < b.depth : a.enableSequence < b.enableSequence;

    private void SortUi()
    {
        for (var i = 1; i < uiDrawables.Count; i++)
        {
            var e = uiDrawables[i];
            var j = i - 1;
            while (j >= 0 && UiBefore(e, uiDrawables[j]))
            {
                uiDrawables[j + 1] = uiDrawables[j];
                j--;
            }

            uiDrawables[j + 1] = e;
        }
    }

    private static bool UiBefore((IUiDrawable Drawable, int Sequence) a, (IUiDrawable Drawable, int Sequence) b)
    {
        var oa = a.Drawable.UiOrder;
        var ob = b.Drawable.UiOrder;
        return oa != ob ? oa < ob : a.Sequence < b.Sequence;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < drawableCount; r++)
        {
            var d = drawables[r];
            if (d == null)
            {
                continue;
            }

            drawables[w] = d;
            slots[d] = w;
            w++;
        }

        Array.Clear(drawables, w, drawableCount - w);
        drawableCount = w;
        holes = 0;
    }
}
