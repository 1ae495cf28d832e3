using System.Numerics;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.World;

/// <summary>
/// The five maps' backdrops, painted in code: per map two sky tiles (the map's ground and stars, opaque,
/// the level's main background), three far tiles of the map's scenery at 8 pixels per unit, three tiles of
/// near dust in the map's colours, and the map's drifting objects. The tiles of a layer join seamlessly in
/// a loop (their noise repeats over the layer's tiles together). Pixels are painted once per process and
/// copied into each runtime's own textures, since every test runtime builds the content again.
/// </summary>
public sealed class BackdropArt
{
    /// <summary>Sky tiles per map.</summary>
    public const int SkyTiles = 2;

    /// <summary>Far and dust tiles per map.</summary>
    public const int LoopTiles = 3;

    /// <summary>Pixels per world unit of the far scenery (coarser: it is far away and soft).</summary>
    public const float FarPixelsPerUnit = 8f;

    private const int W = PlayArt.TileWidthPx;
    private const int H = PlayArt.TileHeightPx;
    private const int FarW = W / 2;
    private const int FarH = H / 2;

    // The far scenery stays faint: it gives the map its character without competing with the play.
    private const float FarOpacity = 0.6f;

    private static readonly int[] Bayer = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };

    private static readonly Lazy<Painted> Pixels = new(Paint);

    public BackdropArt()
    {
        var painted = Pixels.Value;
        Skies = painted.Skies.Select(p => p.ToSprite(PlayArt.PixelsPerUnit)).ToArray();
        Far = painted.Far.Select(p => p.ToSprite(FarPixelsPerUnit)).ToArray();
        Dust = painted.Dust.Select(p => p.ToSprite(PlayArt.PixelsPerUnit)).ToArray();
        Objects = painted.Objects.Select(p => p.ToSprite(PlayArt.PixelsPerUnit)).ToArray();
        ObjectCounts = painted.ObjectCounts;
    }

    /// <summary>Sky tiles, <see cref="SkyTiles"/> per map in map order.</summary>
    public Sprite[] Skies { get; }

    /// <summary>Far scenery tiles, <see cref="LoopTiles"/> per map in map order.</summary>
    public Sprite[] Far { get; }

    /// <summary>Near dust tiles, <see cref="LoopTiles"/> per map in map order.</summary>
    public Sprite[] Dust { get; }

    /// <summary>Every map's drifting objects, map after map (<see cref="ObjectsOf"/> gives one map's).</summary>
    public Sprite[] Objects { get; }

    private int[] ObjectCounts { get; }

    public IEnumerable<Sprite> SkyOf(int map) => Skies.Skip(map * SkyTiles).Take(SkyTiles);

    public IEnumerable<Sprite> FarOf(int map) => Far.Skip(map * LoopTiles).Take(LoopTiles);

    public IEnumerable<Sprite> DustOf(int map) => Dust.Skip(map * LoopTiles).Take(LoopTiles);

    public IEnumerable<Sprite> ObjectsOf(int map) => Objects.Skip(ObjectCounts.Take(map).Sum()).Take(ObjectCounts[map]);

    private sealed record Picture(string Name, int Width, int Height, Color32[] Pixels)
    {
        public Sprite ToSprite(float pixelsPerUnit)
        {
            var texture = new Texture(Name, Width, Height);
            Array.Copy(Pixels, texture.Pixels, Pixels.Length);
            return new Sprite(Name, texture, new Rect(0, 0, Width, Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
        }
    }

    private sealed record Painted(List<Picture> Skies, List<Picture> Far, List<Picture> Dust, List<Picture> Objects, int[] ObjectCounts);

    private static Painted Paint()
    {
        var skies = new List<Picture>();
        var far = new List<Picture>();
        var dust = new List<Picture>();
        var objects = new List<Picture>();
        var counts = new int[MapLooks.Count];
        for (var m = 0; m < MapLooks.Count; m++)
        {
            var look = MapLooks.Of(m);
            for (var i = 0; i < SkyTiles; i++)
            {
                skies.Add(SkyTile(look, m, i));
            }

            for (var i = 0; i < LoopTiles; i++)
            {
                far.Add(FarTile(look, m, i));
                dust.Add(DustTile(look, m, i));
            }

            var own = MapObjects(look, m);
            counts[m] = own.Count;
            objects.AddRange(own);
        }

        return new Painted(skies, far, dust, objects, counts);
    }

    private static Texture Canvas(string name, int width, int height) => new(name, width, height);

    private static Picture Done(Texture t) => new(t.Name, t.Width, t.Height, t.Pixels);

    /// <summary>The map's ground (lighter in the middle, with a slow mottling that repeats over both tiles) and its stars.</summary>
    private static Picture SkyTile(MapLook look, int map, int index)
    {
        var t = Canvas("Sky" + look.Name + (char)('A' + index), W, H);
        var edge = Color.FromHex(look.SkyEdge);
        var middle = Color.FromHex(look.SkyMiddle);
        var seed = 700 + map * 31;
        var period = H * SkyTiles;
        PaintTile(t, index, (x, gy) =>
        {
            var u = x / (float)(W - 1);
            var centre = 1f - MathF.Abs(u - 0.5f) * 2f;
            var mottle = PixelArt.Fbm(x, gy, 90f, period, seed);
            return Color.Lerp(edge, middle, Math.Clamp(centre * centre * 0.75f + (mottle - 0.5f) * 0.9f, 0f, 1f));
        });

        var tints = look.StarTints.Select(Color.FromHex).ToArray();
        for (var i = 0; i < 220; i++)
        {
            var x = (int)(PixelArt.Hash(i, 1, seed + index) % W);
            var y = 2 + (int)(PixelArt.Hash(i, 2, seed + index) % (H - 4));
            PixelArt.Blend(t, x, y, tints[i % tints.Length].WithAlpha(0.15f + 0.4f * PixelArt.Hash01(i, 3, seed + index)));
        }

        for (var i = 0; i < 18; i++)
        {
            var x = 2 + (int)(PixelArt.Hash(i, 5, seed + index) % (W - 4));
            var y = 3 + (int)(PixelArt.Hash(i, 6, seed + index) % (H - 6));
            var tint = tints[PixelArt.Hash(i, 7, seed + index) % (uint)tints.Length];
            PixelArt.Blend(t, x, y, tint.WithAlpha(0.85f));
            foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                PixelArt.Blend(t, x + dx, y + dy, tint.WithAlpha(0.3f));
            }
        }

        return Done(t);
    }

    /// <summary>One far tile of the map's scenery, transparent where there is none.</summary>
    private static Picture FarTile(MapLook look, int map, int index)
    {
        var t = Canvas("Far" + look.Name + (char)('A' + index), FarW, FarH);
        var shadow = Color.FromHex(look.FarShadow);
        var light = Color.FromHex(look.FarLight);
        var seed = 900 + map * 17;
        var period = FarH * LoopTiles;
        PaintTile(t, index, (x, gy) =>
        {
            var c = look.Far switch
            {
                FarScenery.LitClouds => LitCloud(x, gy, period, seed, shadow, light),
                FarScenery.PrismShafts => PrismShaft(x, gy, period, seed, shadow, light),
                FarScenery.Girders => Girder(x, gy, shadow, light),
                FarScenery.DarkNebula => DarkCloud(x, gy, period, seed, shadow, light),
                _ => Vein(x, gy, period, seed, shadow, light),
            };
            return c.WithAlpha(c.a * FarOpacity);
        });
        return Done(t);
    }

    /// <summary>
    /// Paints every pixel of tile <paramref name="index"/> of a loop from its column and its row counted
    /// upward from the bottom of the loop's first tile (texture rows run top to bottom, and a tile's top
    /// continues the tile above it); fully transparent results leave the pixel alone.
    /// </summary>
    private static void PaintTile(Texture t, int index, Func<int, int, Color> paint)
    {
        for (var y = 0; y < t.Height; y++)
        {
            var gy = index * t.Height + (t.Height - 1 - y);
            for (var x = 0; x < t.Width; x++)
            {
                var c = paint(x, gy);
                if (c.a > 0f)
                {
                    t.Pixels[y * t.Width + x] = c;
                }
            }
        }
    }

    /// <summary>Quantises a colour's opacity to <paramref name="steps"/> levels with an ordered dither, as the pixel art around it.</summary>
    private static Color Dither(Color c, int x, int y, int steps)
    {
        var threshold = (Bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f;
        var level = Math.Clamp(c.a, 0f, 1f) * steps;
        var step = (int)level + (level - (int)level > threshold ? 1 : 0);
        return c.WithAlpha(step / (float)steps);
    }

    private static float Mask(float n, float from, float width) => Math.Clamp((n - from) / width, 0f, 1f);

    private static Color LitCloud(int x, int gy, int period, int seed, Color shadow, Color light)
    {
        var here = Mask(PixelArt.Fbm(x, gy, 36f, period, seed), 0.5f, 0.18f);
        if (here <= 0f)
        {
            return Color.Clear;
        }

        // The light comes from above: a cloud's upper rim, where the cloud thins toward the top, glows.
        var above = Mask(PixelArt.Fbm(x, gy + 3, 36f, period, seed), 0.5f, 0.18f);
        var rim = Math.Clamp((here - above) * 2.5f, 0f, 1f);
        return Color.Lerp(shadow, light, rim * 0.8f).WithAlpha(0.3f + 0.3f * here);
    }

    private static Color PrismShaft(int x, int gy, int period, int seed, Color shadow, Color light)
    {
        // Facets: a triangle lattice of 10-pixel cells, each a little lighter or darker.
        var cx = x / 10;
        var cy = (gy / 10) % (period / 10);
        var upper = (x % 10) > (gy % 10) ? 1 : 0;
        var facet = PixelArt.Hash01(cx * 2 + upper, cy, seed);
        var haze = Mask(PixelArt.Fbm(x, gy, 30f, period, seed + 5), 0.42f, 0.3f);
        var colour = Color.Lerp(shadow, light, facet * 0.3f).WithAlpha(haze * (0.15f + 0.2f * facet));

        // Shafts rise to the right; (x / 2 + gy) repeats every 40 pixels, and 40 divides the loop's height.
        var v = ((x / 2 + gy) % 40) / 40f;
        var shaft = MathF.Max(0f, 1f - MathF.Abs(v - 0.5f) / 0.07f) * Mask(PixelArt.Fbm(x + 300, gy, 40f, period, seed + 9), 0.45f, 0.2f);
        return shaft > 0f ? Color.Lerp(colour.WithAlpha(1f), light, shaft).WithAlpha(MathF.Max(colour.a, 0.35f * shaft)) : colour;
    }

    private static Color Girder(int x, int gy, Color shadow, Color light)
    {
        // Two rails on each side with cross bracing between them, a strut every 40 pixels; a catwalk crosses the
        // field once per tile. The pattern repeats every 40 pixels, so any tiles join.
        var side = x < FarW / 2 ? x : FarW - 1 - x;
        var local = gy % 40;
        var rail = side is 1 or 2 or 9 or 10;
        var strut = side is > 2 and < 9 && local is 0 or 1;
        var brace = side is > 2 and < 9 && (Math.Abs(side - 3 - local * 6 / 40) < 1 || Math.Abs(side - 8 + local * 6 / 40) < 1);
        var walk = gy % FarH is 70 or 71 && side >= 11;
        if (rail || strut)
        {
            return (side is 1 or 9 ? light : shadow).WithAlpha(0.8f);
        }

        if (brace)
        {
            return shadow.WithAlpha(0.7f);
        }

        return walk ? Color.Lerp(shadow, light, 0.35f).WithAlpha(0.3f) : Color.Clear;
    }

    private static Color DarkCloud(int x, int gy, int period, int seed, Color shadow, Color light)
    {
        var n = PixelArt.Fbm(x, gy, 44f, period, seed);
        var body = Mask(n, 0.48f, 0.14f);
        if (body <= 0f)
        {
            return Color.Clear;
        }

        // A thin rim of light where the cloud ends; inside, the dark swallows the stars.
        var rim = body < 0.5f ? 1f - body * 2f : 0f;
        return Color.Lerp(shadow, light, rim * 0.6f).WithAlpha(0.25f + 0.55f * body);
    }

    private static Color Vein(int x, int gy, int period, int seed, Color shadow, Color light)
    {
        var n = PixelArt.Fbm(x, gy, 40f, period, seed);
        var ridge = 1f - MathF.Abs(n * 2f - 1f);
        var vein = Mask(ridge, 0.86f, 0.12f);
        var haze = Mask(PixelArt.Fbm(x + 200, gy, 50f, period, seed + 3), 0.55f, 0.25f) * 0.3f;
        if (vein <= 0f && haze <= 0f)
        {
            return Color.Clear;
        }

        var glint = vein > 0.9f && PixelArt.Hash01(x, gy % period, seed) > 0.93f;
        return glint ? Color.Lerp(light, Color.White, 0.4f).WithAlpha(0.6f) : Color.Lerp(shadow, light, vein).WithAlpha(MathF.Max(haze, 0.4f * vein));
    }

    /// <summary>Drifting dust in the map's two colours, with small chips of the map's material here and there.</summary>
    private static Picture DustTile(MapLook look, int map, int index)
    {
        var t = Canvas("Dust" + look.Name + (char)('A' + index), W, H);
        var a = Color.FromHex(look.DustA);
        var b = Color.FromHex(look.DustB);
        var seed = 1100 + map * 13;
        var period = H * LoopTiles;
        PaintTile(t, index, (x, gy) =>
        {
            var mask = Mask(PixelArt.Fbm(x, gy, 64f, period, seed), 0.55f, 0.2f);
            if (mask <= 0f)
            {
                return Color.Clear;
            }

            var hue = PixelArt.Fbm(x + 400, gy, 110f, period, seed + 7);
            return Dither(Color.Lerp(a, b, hue).WithAlpha(0.27f * mask), x, gy, 3);
        });

        var chipShadow = Color.FromHex(look.ObjectShadow);
        var chipLight = Color.FromHex(look.ObjectLight);
        for (var i = 0; i < 6; i++)
        {
            var size = 3 + (int)(PixelArt.Hash(i, 30 + index, seed) % 4);
            var cx = 6 + (int)(PixelArt.Hash(i, 31 + index, seed) % (W - 12));
            var cy = 6 + (int)(PixelArt.Hash(i, 32 + index, seed) % (H - 12));
            Chip(t, cx, cy, size, chipShadow, chipLight);
        }

        return Done(t);
    }

    /// <summary>A small diamond chip lit on its upper right.</summary>
    private static void Chip(Texture t, int cx, int cy, int size, Color shadow, Color light)
    {
        for (var dy = -size; dy <= size; dy++)
        {
            for (var dx = -size; dx <= size; dx++)
            {
                if (Math.Abs(dx) + Math.Abs(dy) > size)
                {
                    continue;
                }

                var lit = dx - dy > 0;
                PixelArt.Blend(t, cx + dx, cy + dy, (lit ? light : shadow).WithAlpha(0.55f));
            }
        }
    }

    private static List<Picture> MapObjects(MapLook look, int map)
    {
        var shadow = Color.FromHex(look.ObjectShadow);
        var light = Color.FromHex(look.ObjectLight);
        var seed = 1300 + map * 7;
        return map switch
        {
            0 => new List<Picture> { Spire("Spire", 30, 64, seed, shadow, light), Spire("SpireStub", 26, 40, seed + 1, shadow, light), Cloud("EmberCloud", 56, 26, seed, shadow, light) },
            1 => new List<Picture> { Crystal("Crystal", 16, 44, shadow, light), Cluster("CrystalCluster", 40, 40, shadow, light, sharp: false) },
            2 => new List<Picture> { Beam("Girder", 76, 12, shadow, light), Anvil("Anvil", 40, 26, shadow, light) },
            3 => new List<Picture> { Cloud("UmbralMass", 64, 52, seed, shadow, light), Cloud("UmbralWisp", 48, 30, seed + 2, shadow, light) },
            _ => new List<Picture> { Crystal("Shard", 10, 40, shadow, light), Cluster("ShardCluster", 36, 36, shadow, light, sharp: true) },
        };
    }

    /// <summary>A rock spire: a jagged column narrowing to its tip, its right flank lit.</summary>
    private static Picture Spire(string name, int width, int height, int seed, Color shadow, Color light)
    {
        var t = Canvas(name, width, height);
        for (var y = 0; y < height; y++)
        {
            var along = y / (float)(height - 1);
            var half = (0.18f + 0.82f * MathF.Pow(along, 0.7f)) * width * 0.5f;
            var jag = (PixelArt.Hash01(y / 4, 0, seed) - 0.5f) * 1.5f;
            var left = width * 0.5f - half + jag;
            var right = width * 0.5f + half + jag * 0.5f;
            for (var x = 0; x < width; x++)
            {
                if (x + 0.5f < left || x + 0.5f > right)
                {
                    continue;
                }

                var edge = right - (x + 0.5f);
                var c = edge < 2f ? light : Color.Lerp(shadow, light, 0.2f + 0.15f * (1f - along));
                t.Pixels[y * width + x] = c;
            }
        }

        return Done(t);
    }

    /// <summary>A soft cloud: a noisy ellipse, dithered toward its edge, lit along its top.</summary>
    private static Picture Cloud(string name, int width, int height, int seed, Color shadow, Color light)
    {
        var t = Canvas(name, width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width * 2f - 1f;
                var v = (y + 0.5f) / height * 2f - 1f;
                var d = u * u + v * v;
                var n = PixelArt.Fbm(x, y, 14f, 0, seed) - 0.5f;
                var body = Math.Clamp((1f - d + n * 0.9f) * 1.6f, 0f, 1f);
                if (body <= 0f)
                {
                    continue;
                }

                var top = Math.Clamp(-v * 0.8f + n, 0f, 1f) * (1f - body * 0.6f);
                t.Pixels[y * width + x] = Dither(Color.Lerp(shadow, light, top).WithAlpha(0.85f * body), x, y, 4);
            }
        }

        return Done(t);
    }

    /// <summary>A long crystal with pointed ends: a dark left facet, a middle one and a lit right facet.</summary>
    private static Picture Crystal(string name, int width, int height, Color shadow, Color light)
    {
        var t = Canvas(name, width, height);
        DrawCrystal(t, width * 0.5f, 0, width, height, shadow, light);
        return Done(t);
    }

    /// <summary>Three crystals from one base, leaning apart.</summary>
    private static Picture Cluster(string name, int width, int height, Color shadow, Color light, bool sharp)
    {
        var t = Canvas(name, width, height);
        var thin = sharp ? 0.6f : 1f;
        DrawCrystal(t, width * 0.3f, height * 0.3f, (int)(width * 0.3f * thin), (int)(height * 0.7f), shadow, light);
        DrawCrystal(t, width * 0.72f, height * 0.2f, (int)(width * 0.28f * thin), (int)(height * 0.8f), shadow, light);
        DrawCrystal(t, width * 0.5f, 0, (int)(width * 0.36f * thin), height, shadow, light);
        return Done(t);
    }

    private static void DrawCrystal(Texture t, float centreX, float top, int width, int height, Color shadow, Color light)
    {
        var tip = height * 0.22f;
        for (var y = 0; y < height; y++)
        {
            var fromEnd = Math.Min(y, height - 1 - y);
            var half = width * 0.5f * Math.Min(1f, (fromEnd + 0.5f) / tip);
            for (var dx = -width / 2; dx <= width / 2; dx++)
            {
                var x = (int)(centreX + dx);
                if (MathF.Abs(dx) > half)
                {
                    continue;
                }

                var facet = dx < -half * 0.33f ? 0f : dx > half * 0.33f ? 1f : 0.45f;
                PixelArt.Blend(t, x, (int)top + y, Color.Lerp(shadow, light, facet));
            }
        }
    }

    /// <summary>A steel I-beam: flanges above and below, a web with triangular cut-outs and rivets.</summary>
    private static Picture Beam(string name, int width, int height, Color shadow, Color light)
    {
        var t = Canvas(name, width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var flange = y < 2 || y >= height - 2;
                var cell = x % 12;
                var row = y - 2;
                var web = height - 4;
                var cut = !flange && row > 0 && row < web - 1 && cell > 1 && Math.Abs(cell - 6) < (cell < 6 ? row : web - row) * 0.9f;
                if (cut)
                {
                    continue;
                }

                var c = y == 0 ? light : flange ? Color.Lerp(shadow, light, 0.4f) : shadow;
                t.Pixels[y * width + x] = (flange && x % 12 == 6 ? light : c).WithAlpha(1f);
            }
        }

        return Done(t);
    }

    /// <summary>An anvil seen from the side: horn to the left, a flat face lit along its top, a waist and a foot.</summary>
    private static Picture Anvil(string name, int width, int height, Color shadow, Color light)
    {
        var t = Canvas(name, width, height);
        for (var y = 0; y < height; y++)
        {
            var v = y / (float)(height - 1);
            float left, right;
            if (v < 0.18f)
            {
                left = width * 0.2f;
                right = width * 0.95f;
            }
            else if (v < 0.38f)
            {
                // The horn tapers back from the face's left end toward the waist.
                left = width * (0.02f + (v - 0.18f) / 0.2f * 0.36f);
                right = width * 0.9f;
            }
            else if (v < 0.75f)
            {
                left = width * 0.38f;
                right = width * 0.74f;
            }
            else
            {
                left = width * 0.25f;
                right = width * 0.86f;
            }

            for (var x = 0; x < width; x++)
            {
                if (x < left || x > right)
                {
                    continue;
                }

                var c = y < 2 ? light : x > right - 2 ? Color.Lerp(shadow, light, 0.5f) : shadow;
                t.Pixels[y * width + x] = c;
            }
        }

        return Done(t);
    }
}
