/*
 * Checks the maps' backdrops both in a running level and as plain pixels. The first test loads
 * each map's level, reads its layers, lets it play for 40 seconds and then looks at the pool, the
 * drifting objects and the draw batches; the other two read sprites without loading a level. The
 * brightness test blends the layers itself with Over, reduces each colour to one number with Luma
 * and compares percentiles, so that a few stray pixels do not decide the result.
 */
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Content.Records;
using Shardfall.Content.World;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>
/// Each map's backdrop: its own three scrolling layers sliding at their own speeds and its own drifting
/// objects in the level, a look apart from the other maps, dim enough that every enemy and every enemy
/// shot stands out against it, and drawn without breaking the frame's batches.
/// </summary>
public class BackdropTests : ContentFixture
{
    public static TheoryData<int> Maps() => new(Enumerable.Range(0, MapRecords.MapCount));

    private MapBackdrops Backdrops => PlayContent.For(Runtime).Backdrops;

    /// <summary>
    /// Loads twice because the map choice lives in the player data, which the first load brings in;
    /// the second builds the level for that map.
    /// </summary>
    private void LoadMap(int map)
    {
        LoadLevel();
        DATA.d!.playerData.currentMap = map;
        LoadLevel();
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_level_scrolls_its_maps_three_layers_in_parallax_and_sends_its_maps_objects_across_from_a_pool_that_never_grows(int map)
    {
        LoadMap(map);
        var look = MapLooks.Of(map);
        var layers = ScrollingBackground.Instance!.BackgroundLayers.Select(l => l!).ToArray();

        Assert.Equal(3, layers.Length);
        Assert.All(layers, l => Assert.All(l.BackgroundsSequence, tile => Assert.Contains(look.Name, tile, StringComparison.Ordinal)));

        // Back to front: each layer nearer than the one before and faster, so they slide over each other.
        for (var i = 1; i < layers.Length; i++)
        {
            Assert.True(layers[i].DepthIndex > layers[i - 1].DepthIndex, "layer " + i + " is not in front of the one before");
            Assert.True(layers[i].Speed > layers[i - 1].Speed, "layer " + i + " is not faster than the one behind it");
        }

        // Takes the last child of the pool hierarchy as the header of the drifting objects. Its
        // child count must be the same after the run, which shows that no clones were added.
        var header = BackgroundObjectsSpawner.Instance!.PoolHierarchy!.Children.Last();
        var clones = header.ChildCount;
        Host.RunSeconds(40);
        Assert.Equal(clones, header.ChildCount);
        var own = Backdrops.ObjectsOf(map).Select(t => t.Name).ToHashSet();
        // Clones are matched by the end of their name, so anything put in front of the template's
        // name does no harm.
        var drifting = Runtime.FindObjectsOfType<MoverRotator>()
            .Where(m => m.SceneObject.ActiveInHierarchy && own.Any(name => m.SceneObject.Name.EndsWith(name, StringComparison.Ordinal)))
            .ToList();
        Assert.NotEmpty(drifting);
        Assert.All(drifting, m => Assert.True(m.Speed > MapBackdrops.FarSpeed && m.Speed < WorldTemplates.GroundSpeed, "an object drifts out of its place in the parallax"));

        var (batches, _) = DrawBatches.Count(Runtime.Graphics.DrawList, Runtime.Graphics.Atlas);
        Assert.InRange(batches, 1, 6);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Every_map_has_its_own_sky_scenery_and_objects()
    {
        var art = Backdrops.Art;
        // Only the first sky tile of each map is averaged. The loops then visit each pair of maps
        // once.
        var skies = Enumerable.Range(0, MapRecords.MapCount).Select(m => MeanColour(art.SkyOf(m).First())).ToList();
        for (var a = 0; a < skies.Count; a++)
        {
            for (var b = a + 1; b < skies.Count; b++)
            {
                Assert.True(Distance(skies[a], skies[b]) > 0.02f, "maps " + a + " and " + b + " share a sky colour");
            }
        }

        var objects = Enumerable.Range(0, MapRecords.MapCount).Select(m => art.ObjectsOf(m).Select(s => s.Name).ToList()).ToList();
        Assert.All(objects, o => Assert.InRange(o.Count, 2, 4));
        // The sum equals the distinct count only if no object name occurs twice, within a map or
        // across maps.
        Assert.Equal(objects.Sum(o => o.Count), objects.SelectMany(o => o).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_backdrop_stays_dim_beside_every_enemy_and_every_enemy_shot(int map)
    {
        var art = Backdrops.Art;
        var sky = art.SkyOf(map).First();
        var far = art.FarOf(map).First();
        var dust = art.DustOf(map).First();
        var wash = MapPalettes.Wash(map);
        var ground = new List<float>();
        for (var y = 0; y < sky.Texture.Height; y++)
        {
            for (var x = 0; x < sky.Texture.Width; x++)
            {
                // Blends from back to front: sky, far layer, colour wash, dust. The far layer is
                // sampled in proportion, so at half the sky's width x = 100 reads its pixel 50,
                // while dust is read at the sky's own coordinates.
                Color c = sky.Texture.GetPixel(x, y);
                c = Over(far.Texture.GetPixel(x * far.Texture.Width / sky.Texture.Width, y * far.Texture.Height / sky.Texture.Height), c);
                c = Over(wash.WithAlpha(wash.a * 0.55f), c);
                c = Over(dust.Texture.GetPixel(x, y), c);
                ground.Add(Luma(c));
            }
        }

        // A few stars may shine; the ground the play is seen against may not.
        var backdrop = Percentile(ground, 0.98f);
        Assert.True(backdrop < 0.22f, "map " + map + "'s backdrop is too bright: " + backdrop);

        // The sky's middle colour stands in for whatever lies behind an object where it is
        // translucent.
        var middle = Color.FromHex(MapLooks.Of(map).SkyMiddle);
        foreach (var template in Backdrops.ObjectsOf(map))
        {
            var r = template.GetComponent<SpriteRenderer>()!;
            var lumas = Opaque(r.sprite!).Select(p => Luma(Over(p.WithAlpha(p.a * r.color.a), middle))).ToList();
            Assert.True(Percentile(lumas, 0.95f) < 0.3f, template.Name + " is too bright for a backdrop: " + Percentile(lumas, 0.95f));
        }

        var content = PlayContent.For(Runtime);
        foreach (var enemy in content.Enemies)
        {
            // The renderer with the largest sprite area is taken as the body; one without a sprite
            // counts as 0 and sorts last.
            var body = enemy.GetComponentsInChildren<SpriteRenderer>(true).OrderByDescending(r => r.sprite?.Rect.width * r.sprite?.Rect.height ?? 0f).First();
            // The 75th percentile asks that at least about a quarter of the body be bright enough:
            // against a backdrop of 0.20 it must exceed 0.35.
            var bright = Percentile(Opaque(body.sprite!).Select(p => Luma(p * body.color)).ToList(), 0.75f);
            Assert.True(bright > backdrop + 0.15f, enemy.Name + " does not stand out on map " + map + ": " + bright + " against " + backdrop);
        }

        foreach (var munition in content.EnemyMunitions)
        {
            // A shot may carry its renderer on a child; the first one found is then used. Shots
            // need a wider margin than enemies, 0.25 instead of 0.15.
            var r = munition.GetComponent<SpriteRenderer>() ?? munition.SceneObject.GetComponentsInChildren<SpriteRenderer>(true)[0];
            var bright = Percentile(Opaque(r.sprite!).Select(p => Luma(p * r.color)).ToList(), 0.75f);
            Assert.True(bright > backdrop + 0.25f, munition.SceneObject.Name + " does not stand out on map " + map + ": " + bright + " against " + backdrop);
        }
    }

    /// <summary>
    /// The Rec. 709 weights add up to 1, so white gives 1 and green counts most.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    /// <summary>
    /// The lower colour is treated as opaque, so the result is too: white at alpha 0.25 over black
    /// gives a grey of 0.25.
    /// </summary>
    private static Color Over(Color top, Color under)
    {
        var a = Math.Clamp(top.a, 0f, 1f);
        return new Color(top.r * a + under.r * (1f - a), top.g * a + under.g * (1f - a), top.b * a + under.b * (1f - a), 1f);
    }

    private static float Distance(Color a, Color b) => MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    /// <summary>
    /// Sorts the caller's list in place. With 200 values a share of 0.75 picks index 150; the Min
    /// keeps a share of 1 on the last value.
    /// </summary>
    private static float Percentile(List<float> values, float share)
    {
        Assert.NotEmpty(values);
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)(share * values.Count))];
    }

    /// <summary>
    /// Reads only the sprite's own rectangle of its texture and skips pixels at or below half
    /// opacity, so soft edges do not count.
    /// </summary>
    private static IEnumerable<Color> Opaque(Sprite sprite)
    {
        var rect = sprite.Rect;
        for (var y = (int)rect.y; y < (int)rect.yMax; y++)
        {
            for (var x = (int)rect.x; x < (int)rect.xMax; x++)
            {
                Color p = sprite.Texture.GetPixel(x, y);
                if (p.a > 0.5f)
                {
                    yield return p;
                }
            }
        }
    }

    /// <summary>
    /// Average throws on an empty list, so a sprite without opaque pixels fails the test.
    /// </summary>
    private static Color MeanColour(Sprite sprite)
    {
        var all = Opaque(sprite).ToList();
        return new Color(all.Average(p => p.r), all.Average(p => p.g), all.Average(p => p.b));
    }
}
