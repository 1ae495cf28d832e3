using System.Numerics;
using Shardfall.Content;
using Shardfall.Engine.Raylib;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Shardfall.Engine.Raylib.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "shardfall-window-tests", Guid.NewGuid().ToString("N"));

    public WindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        if (Directory.Exists(dataDir) && Environment.GetEnvironmentVariable("SHARDFALL_KEEP_SCREENSHOTS") == null)
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Opens the real window for a few frames of the demo, with a pure green marker in the top-left of
    /// the field, and checks the screenshot: drawn content, the marker near the top-left (world y up
    /// shows up on screen), black bars beside the 1:2 camera.
    /// </summary>
    [Fact]
    public void Window_draws_the_demo_and_saves_a_screenshot()
    {
        if (!HasDisplay())
        {
            return;
        }

        var rt = new Runtime(new RuntimeOptions { DataFolder = dataDir, Headless = false });
        using var host = new RaylibHost(rt, new RaylibHostOptions { WindowWidth = 540, WindowHeight = 960, ScreenshotAfterFrames = 12, Audio = false, VSync = false });
        host.Open();
        ContentCatalog.Register(rt);
        rt.Scenes.LoadNow(Shardfall.Content.Demo.DemoScene.Name);
        var marker = rt.CreateObject("Marker");
        marker.Transform.Position = new Vector3(-4f, 9f, -5f);
        marker.AddComponent<SpriteRenderer>(r => r.sprite = Sprites.SolidRect("Marker", 16, 16, new Color(0f, 1f, 0f)));

        host.Run();

        var path = Assert.Single(host.Screenshots);
        output.WriteLine($"screenshot: {path}");
        Assert.StartsWith(Path.Combine(dataDir, "screenshots"), path);
        Assert.Matches(@"shardfall-\d+\.png$", path);

        var (width, height, pixels) = ReadPng(path);
        Assert.Equal((540, 960), (width, height));

        var background = new Rl.Color(0x07, 0x09, 0x14, 255);
        var drawn = pixels.Count(p => Distance(p, background) > 40 && Distance(p, new Rl.Color(0, 0, 0, 255)) > 40);
        Assert.True(drawn > width * height / 100, $"only {drawn} pixels differ from the background");

        // The marker: world (-4, 9) is 48 px right of the field's left edge (x = 30) and 48 px below the top.
        Assert.Equal(new Rl.Color(0, 255, 0, 255), pixels[48 * width + 78]);
        var greenBelowMiddle = 0;
        for (var y = height / 2; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                if (p.R == 0 && p.G == 255 && p.B == 0)
                {
                    greenBelowMiddle++;
                }
            }
        }

        Assert.Equal(0, greenBelowMiddle);

        // Bars: the camera keeps 1:2 on a 540 x 960 screen, leaving 30 black columns each side.
        Assert.All(new[] { 0, 15, 29, 510, 539 }, x => Assert.Equal(new Rl.Color(0, 0, 0, 255), pixels[480 * width + x]));
        Assert.NotEqual(new Rl.Color(0, 0, 0, 255), pixels[480 * width + 35]);
    }

    /// <summary>
    /// The game's start scene passes through the boot scene and back before its world exists; the first
    /// frame the window shows is already the started scene, not a black or half-built frame.
    /// </summary>
    [Fact]
    public void The_first_frame_shown_is_the_started_first_scene()
    {
        if (!HasDisplay())
        {
            return;
        }

        var rt = new Runtime(new RuntimeOptions { DataFolder = dataDir, Headless = false });
        using var host = new RaylibHost(rt, new RaylibHostOptions { WindowWidth = 540, WindowHeight = 960, ScreenshotAfterFrames = 1, Audio = false, VSync = false });
        host.Open();
        ContentCatalog.Register(rt);
        rt.Scenes.LoadNow(ContentCatalog.FirstScene);

        host.Run();

        var (width, height, pixels) = ReadPng(Assert.Single(host.Screenshots));
        var colours = pixels.Select(p => (p.R, p.G, p.B)).Distinct().Count();
        Assert.True(colours > 16, $"the first frame shown has {colours} colours on {width}x{height}");
        Assert.Equal(1, host.FramesRun);
        Assert.True(rt.Time.FrameCount >= 1);
    }

    /// <summary>A scene that loads itself again every frame is still shown, after a bounded run of unshown frames.</summary>
    [Fact]
    public void A_scene_reloaded_every_frame_is_still_shown()
    {
        if (!HasDisplay())
        {
            return;
        }

        var rt = new Runtime(new RuntimeOptions { DataFolder = dataDir, Headless = false });
        using var host = new RaylibHost(rt, new RaylibHostOptions { WindowWidth = 540, WindowHeight = 960, MaxFrames = 2, Audio = false, VSync = false });
        host.Open();
        rt.Scenes.Add("loop", (r, _) => r.CreateObject("reloader").AddComponent<Reloader>());
        rt.Scenes.LoadNow("loop");

        host.Run();

        Assert.Equal(2, host.FramesRun);
        Assert.Equal(2 * (RaylibHost.MaxUnshownFrames + 1), rt.Time.FrameCount);
    }

    /// <summary>Loads its own scene again every frame.</summary>
    private sealed class Reloader : Component
    {
        protected override void OnUpdate() => Scenes.Load(Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The level drawn in the window: the renderer issues the batches the engine's rule counts for the
    /// same draw list (one per run of atlas page in each view), a handful of them.
    /// </summary>
    [Fact]
    public void The_renderer_issues_the_batches_the_draw_list_counts()
    {
        if (!HasDisplay())
        {
            return;
        }

        var rt = new Runtime(new RuntimeOptions { DataFolder = dataDir, Headless = false });
        using var host = new RaylibHost(rt, new RaylibHostOptions { WindowWidth = 540, WindowHeight = 960, ScreenshotAfterFrames = 90, Audio = false, VSync = false });
        host.Open();
        ContentCatalog.Register(rt);
        rt.Scenes.LoadNow(Shardfall.Content.Play.PlayScene.Name);

        host.Run();

        var (batches, textures) = DrawBatches.Count(rt.Graphics.DrawList, rt.Graphics.Atlas);
        output.WriteLine($"batches={host.LastFrameBatches} counted={batches} textures={textures} commands={rt.Graphics.DrawList.World.Length + rt.Graphics.DrawList.Ui.Length}");
        Assert.Equal(batches, host.LastFrameBatches);
        Assert.InRange(host.LastFrameBatches, 2, 6);
    }

    /// <summary>
    /// A window remembers where it was: the host writes its size and place into the settings while it
    /// runs, a scale request resizes it, and a new window opened with those settings comes back at that
    /// size and place.
    /// </summary>
    [Fact]
    public void Window_size_and_place_are_kept_in_the_settings_and_restored()
    {
        if (!HasDisplay())
        {
            return;
        }

        var settings = new DesktopSettings { windowWidth = 400, windowHeight = 700, hasWindowPosition = true, windowX = 150, windowY = 90 };
        var first = new Runtime(new RuntimeOptions { DataFolder = dataDir, Headless = false });
        using (var host = new RaylibHost(first, new RaylibHostOptions { Settings = settings, Audio = false, VSync = false, MaxFrames = 3 }))
        {
            host.Run();
        }

        Assert.Equal((400, 700, 150, 90), (settings.windowWidth, settings.windowHeight, settings.windowX, settings.windowY));

        var second = new Runtime(new RuntimeOptions { DataFolder = dataDir, Headless = false });
        using (var host = new RaylibHost(second, new RaylibHostOptions { Settings = settings, Audio = false, VSync = false, MaxFrames = 4 }))
        {
            host.RunOneFrame(1 / 60.0);
            WindowControl.Of(second).RequestScale(0.75f);
            host.Run();
        }

        Assert.Equal((405, 720), (settings.windowWidth, settings.windowHeight));
        Assert.True(settings.hasWindowPosition);
        Assert.Equal(0.75f, WindowControl.Of(second).CurrentScale, 3);
    }

    private bool HasDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            output.WriteLine("SKIPPED: no display (DISPLAY is not set); run the tests under xvfb-run to include the window test.");
            return false;
        }

        return true;
    }

    private static unsafe (int Width, int Height, Rl.Color[] Pixels) ReadPng(string path)
    {
        var image = Rl.Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"could not read {path}");
            var colors = Rl.Raylib.LoadImageColors(image);
            try
            {
                var pixels = new Rl.Color[image.Width * image.Height];
                new ReadOnlySpan<Rl.Color>(colors, pixels.Length).CopyTo(pixels);
                return (image.Width, image.Height, pixels);
            }
            finally
            {
                Rl.Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    private static int Distance(Rl.Color a, Rl.Color b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
