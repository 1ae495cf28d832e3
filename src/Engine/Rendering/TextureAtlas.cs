namespace Shardfall.Engine;

/// <summary>
/// Packs the small textures a runtime draws into a few shared pages, so that a frame whose sprites all
/// come from code draws from a handful of textures and a backend can batch it in a handful of draw
/// calls. Draw commands keep naming their own textures; a backend asks <see cref="Resolve"/> which page
/// (and which rectangle of it) to draw a texture from. Content lists its sprites' textures when it is
/// built (<see cref="Pack"/>) and they are placed together before the first draw; any other texture is
/// packed the first time it is resolved.
/// <para>
/// Each packed texture sits on a page with <see cref="Padding"/> pixels around it that repeat its edge
/// pixels, so neither filtering nor rounding at the edge picks up a neighbour. The pages sample the
/// nearest pixel, as pixel art wants; a texture meant for linear filtering (soft glows) is enlarged
/// with linear filtering as it is copied (up to <see cref="MaxSmoothScale"/> times), so it keeps looking
/// smooth on a nearest-pixel page and draws in the same batch as the sprites around it; one too large
/// to enlarge (past <see cref="MaxSmoothSize"/>) goes on a linear page. Pages are 2048 pixels square,
/// which every OpenGL 3.3 driver in use offers. Textures larger than <see cref="MaxPackedSize"/> on a side keep
/// their own texture. A page
/// copies a texture again when the texture's version changes. When every page is full the atlas starts
/// over (pages are dropped and textures are packed again as they are drawn), so textures of scenes long
/// gone do not hold space. The first point-filtered page holds a white block that draws untextured
/// commands, so they join the batch of the sprites around them.
/// </para>
/// </summary>
public sealed class TextureAtlas
{
    public const int PageSize = 2048;
    public const int Padding = 2;
    public const int MaxPackedSize = 512;
    public const int MaxPages = 4;
    public const int MaxSmoothScale = 4;

    /// <summary>A texture for linear filtering is enlarged at most to this size on its longer side.</summary>
    public const int MaxSmoothSize = 256;
    private const int WhiteSize = 4;

    private readonly Dictionary<Texture, Placement> placements = new(ReferenceEqualityComparer.Instance);
    private readonly List<Page> pages = new();
    private readonly List<Texture> pending = new();
    private Page? whitePage;
    private int generation;

    /// <summary>Pages in use.</summary>
    public int PageCount => pages.Count;

    /// <summary>Textures placed on a page.</summary>
    public int PackedCount { get; private set; }

    /// <summary>Times the atlas started over because every page was full.</summary>
    public int Restarts => generation;

    /// <summary>The pages, in the order they were opened.</summary>
    public IEnumerable<Texture> Pages => pages.Select(p => p.Texture);

    /// <summary>
    /// The texture to draw <paramref name="texture"/> from and the rectangle of it (normalised, (0,0) at
    /// the top-left) that the texture's own coordinates map onto: a page and the texture's place on it,
    /// or the texture itself and the unit rectangle when it is not packed. A null texture resolves to the
    /// white block. A texture not seen before is packed now if it fits.
    /// </summary>
    public Texture Resolve(Texture? texture, out Rect region)
    {
        if (pending.Count > 0)
        {
            PlacePending();
        }

        if (texture == null)
        {
            var white = WhitePage();
            region = white.WhiteRegion;
            return white.Texture;
        }

        if (!placements.TryGetValue(texture, out var placement))
        {
            placement = Place(texture);
        }

        if (placement.Page == null)
        {
            region = Rect.Unit;
            return texture;
        }

        if (placement.Version != texture.Version)
        {
            placement.Page.Copy(texture, placement.X, placement.Y, placement.Scale);
            placement.Version = texture.Version;
            placements[texture] = placement;
        }

        region = placement.Region;
        return placement.Page.Texture;
    }

    /// <summary>
    /// Lists textures to place (content does this when it is built). They are placed together, largest
    /// first for a tight packing, before the first texture is resolved after that: so a runtime that
    /// never draws (tests, headless runs) never fills a page, and one that draws uploads its pages with
    /// the content already on them.
    /// </summary>
    public void Pack(IEnumerable<Texture> textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        pending.AddRange(textures);
    }

    private void PlacePending()
    {
        var batch = pending.Distinct(ReferenceEqualityComparer.Instance).Cast<Texture>()
            .Where(t => !placements.ContainsKey(t)).OrderByDescending(t => t.Height).ThenByDescending(t => t.Width).ToList();
        pending.Clear();
        foreach (var t in batch)
        {
            Place(t);
        }
    }

    /// <summary>
    /// Packs the textures of every sprite an art holder offers: its public properties and fields that
    /// are sprites or collections of sprites (so sprites added to the holder later are packed too).
    /// </summary>
    public void PackSpritesOf(object art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var type = art.GetType();
        var values = type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0)
            .Select(p => p.GetValue(art))
            .Concat(type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(f => f.GetValue(art)));
        var textures = new List<Texture>();
        foreach (var value in values)
        {
            switch (value)
            {
                case Sprite sprite:
                    textures.Add(sprite.Texture);
                    break;
                case IEnumerable<Sprite> many:
                    textures.AddRange(many.Where(m => m != null).Select(m => m.Texture));
                    break;
            }
        }

        Pack(textures);
    }

    /// <summary>Where a texture is packed: its page and the pixel of the page its top-left pixel went to.</summary>
    public bool TryGetPlacement(Texture texture, out Texture page, out int x, out int y)
    {
        if (pending.Count > 0)
        {
            PlacePending();
        }

        if (placements.TryGetValue(texture, out var p) && p.Page != null)
        {
            (page, x, y) = (p.Page.Texture, p.X, p.Y);
            return true;
        }

        (page, x, y) = (null!, 0, 0);
        return false;
    }

    /// <summary>A uv rectangle of a texture carried into the region it occupies on its page.</summary>
    public static Rect Map(in Rect region, in Rect uv) =>
        new(region.x + uv.x * region.width, region.y + uv.y * region.height, uv.width * region.width, uv.height * region.height);

    private Placement Place(Texture texture)
    {
        if (texture.Width > MaxPackedSize || texture.Height > MaxPackedSize)
        {
            return Remember(texture, default);
        }

        var scale = 1;
        var filter = texture.Filter;
        if (filter == TextureFilter.Bilinear)
        {
            scale = Math.Min(MaxSmoothScale, MaxSmoothSize / Math.Max(texture.Width, texture.Height));
            filter = scale >= 2 ? TextureFilter.Point : TextureFilter.Bilinear;
            scale = Math.Max(scale, 1);
        }

        foreach (var page in pages)
        {
            if (page.Texture.Filter == filter && page.TryPlace(texture, scale, out var placement))
            {
                return Remember(texture, placement);
            }
        }

        if (pages.Count == MaxPages)
        {
            StartOver();
        }

        var fresh = OpenPage(filter);
        return Remember(texture, fresh.TryPlace(texture, scale, out var placed) ? placed : default);
    }

    private Placement Remember(Texture texture, Placement placement)
    {
        placements[texture] = placement;
        if (placement.Page != null)
        {
            PackedCount++;
        }

        return placement;
    }

    private Page WhitePage() => whitePage ??= pages.FirstOrDefault(p => p.HasWhite) ?? OpenPage(TextureFilter.Point);

    private Page OpenPage(TextureFilter filter)
    {
        var page = new Page(new Texture($"Atlas {generation}.{pages.Count} ({filter})", PageSize, PageSize, filter), withWhite: whitePage == null && filter == TextureFilter.Point);
        if (page.HasWhite)
        {
            whitePage = page;
        }

        pages.Add(page);
        return page;
    }

    private void StartOver()
    {
        generation++;
        pages.Clear();
        placements.Clear();
        whitePage = null;
        PackedCount = 0;
    }

    private struct Placement
    {
        public Page? Page;
        public int X;
        public int Y;
        public int Version;
        public int Scale;
        public Rect Region;
    }

    /// <summary>One page, filled shelf by shelf from the top.</summary>
    private sealed class Page
    {
        private int shelfX;
        private int shelfY;
        private int shelfHeight;

        public Page(Texture texture, bool withWhite)
        {
            Texture = texture;
            if (!withWhite)
            {
                return;
            }

            HasWhite = true;
            var white = new Texture("white", WhiteSize, WhiteSize);
            white.Fill(new Color32(255, 255, 255, 255));
            TryPlace(white, 1, out var p);

            // The middle of the block, well inside it, so no filtering reaches its edge.
            var size = (float)PageSize;
            WhiteRegion = new Rect((p.X + 1) / size, (p.Y + 1) / size, (WhiteSize - 2) / size, (WhiteSize - 2) / size);
        }

        public Texture Texture { get; }

        public bool HasWhite { get; }

        public Rect WhiteRegion { get; }

        /// <summary>Places the texture, enlarged <paramref name="scale"/> times, on the current shelf or a new one; false when the page is full.</summary>
        public bool TryPlace(Texture t, int scale, out Placement placement)
        {
            var w = t.Width * scale + 2 * Padding;
            var h = t.Height * scale + 2 * Padding;
            if (shelfX + w > PageSize)
            {
                shelfY += shelfHeight;
                shelfX = 0;
                shelfHeight = 0;
            }

            if (shelfY + h > PageSize || w > PageSize)
            {
                placement = default;
                return false;
            }

            var x = shelfX + Padding;
            var y = shelfY + Padding;
            shelfX += w;
            shelfHeight = Math.Max(shelfHeight, h);
            Copy(t, x, y, scale);
            var size = (float)PageSize;
            placement = new Placement
            {
                Page = this,
                X = x,
                Y = y,
                Scale = scale,
                Version = t.Version,
                Region = new Rect(x / size, y / size, t.Width * scale / size, t.Height * scale / size),
            };
            return true;
        }

        /// <summary>
        /// Copies the texture's pixels to (x, y), enlarged <paramref name="scale"/> times by linear
        /// filtering (1: as they are), and repeats the edge pixels into the padding around them.
        /// </summary>
        public void Copy(Texture t, int x, int y, int scale)
        {
            var page = Texture.Pixels;
            var width = t.Width * scale;
            var height = t.Height * scale;
            for (var row = -Padding; row < height + Padding; row++)
            {
                var r = Math.Clamp(row, 0, height - 1);
                var target = (y + row) * PageSize + x;
                if (scale == 1)
                {
                    Array.Copy(t.Pixels, r * t.Width, page, target, t.Width);
                }
                else
                {
                    for (var col = 0; col < width; col++)
                    {
                        page[target + col] = Sample(t, (col + 0.5f) / scale - 0.5f, (r + 0.5f) / scale - 0.5f);
                    }
                }

                for (var col = -Padding; col < 0; col++)
                {
                    page[target + col] = page[target];
                }

                for (var col = width; col < width + Padding; col++)
                {
                    page[target + col] = page[target + width - 1];
                }
            }

            Texture.Apply();
        }

        /// <summary>The texture at a fractional pixel position, blended from its four nearest pixels (edges clamped).</summary>
        private static Color32 Sample(Texture t, float fx, float fy)
        {
            var x0 = (int)MathF.Floor(fx);
            var y0 = (int)MathF.Floor(fy);
            var ax = fx - x0;
            var ay = fy - y0;
            var c00 = Pixel(t, x0, y0);
            var c10 = Pixel(t, x0 + 1, y0);
            var c01 = Pixel(t, x0, y0 + 1);
            var c11 = Pixel(t, x0 + 1, y0 + 1);
            byte Mix(byte a, byte b, byte c, byte d) =>
                (byte)MathF.Round((a * (1f - ax) + b * ax) * (1f - ay) + (c * (1f - ax) + d * ax) * ay);
            return new Color32(Mix(c00.r, c10.r, c01.r, c11.r), Mix(c00.g, c10.g, c01.g, c11.g), Mix(c00.b, c10.b, c01.b, c11.b), Mix(c00.a, c10.a, c01.a, c11.a));
        }

        private static Color32 Pixel(Texture t, int x, int y) => t.Pixels[Math.Clamp(y, 0, t.Height - 1) * t.Width + Math.Clamp(x, 0, t.Width - 1)];
    }
}
