using System.Diagnostics;
using Rl = Raylib_cs;

namespace Shardfall.Engine.Raylib;

/// <summary>Settings of the desktop window host.</summary>
public sealed class RaylibHostOptions
{
    public string Title { get; set; } = "Shardfall";

    /// <summary>The window's first size; null uses the logical screen size.</summary>
    public int? WindowWidth { get; set; }

    public int? WindowHeight { get; set; }

    /// <summary>Borderless fullscreen on the current monitor.</summary>
    public bool Fullscreen { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>Whether to play the engine's mix on the sound device (when one opens).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>When set, a screenshot is saved after this many frames and the host stops (developer and CI runs).</summary>
    public int? ScreenshotAfterFrames { get; set; }

    /// <summary>When set, the host stops after this many frames.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Hidden window (tests that only need the GL context and screenshots).</summary>
    public bool Hidden { get; set; }
}

/// <summary>
/// Runs a runtime in a desktop window: a resizable portrait window, the game drawn at its fixed logical
/// resolution (<see cref="Graphics.ScreenWidth"/> x <see cref="Graphics.ScreenHeight"/>) scaled to fit with bars,
/// the runtime's target frame rate with vsync, input polled each frame, the engine's mix streamed to
/// the sound device, and F12 screenshots into "screenshots/" in the data folder. The window's close
/// button ends the run unless <see cref="HostControl.CanClose"/> says no; the game ends it with
/// <see cref="HostControl.RequestQuit"/>.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly Runtime runtime;
    private readonly RaylibHostOptions options;
    private readonly RaylibInput input = new();
    private readonly Stopwatch clock = new();
    private RaylibRenderer? renderer;
    private RaylibAudioOutput? audio;
    private bool open;
    private bool closeAsked;
    private int appliedFps = int.MinValue;
    private int unshownFrames;
    private bool screenshotPending;
    private bool f12Held;

    public RaylibHost(Runtime runtime, RaylibHostOptions? options = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.options = options ?? new RaylibHostOptions();
    }

    /// <summary>Most frames in a row that are run without being shown because a scene was loaded at their end.</summary>
    public const int MaxUnshownFrames = 8;

    /// <summary>Frames shown so far (frames drawn before a freshly loaded scene started are run but not shown, nor counted).</summary>
    public int FramesRun { get; private set; }

    /// <summary>Paths of the screenshots saved so far, oldest first.</summary>
    public List<string> Screenshots { get; } = new();

    /// <summary>True when a sound device plays the mix.</summary>
    public bool AudioPlaying => audio != null && ReferenceEquals(runtime.Audio.Output, audio);

    /// <summary>Opens the window (once); <see cref="Run"/> calls it when needed.</summary>
    public void Open()
    {
        if (open)
        {
            return;
        }

        var g = runtime.Graphics;
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= Rl.ConfigFlags.VSyncHint;
        }

        if (options.Hidden)
        {
            flags |= Rl.ConfigFlags.HiddenWindow;
        }

        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(options.WindowWidth ?? g.ScreenWidth, options.WindowHeight ?? g.ScreenHeight, options.Title);
        if (!Rl.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no desktop display or OpenGL?).");
        }

        open = true;
        if (options.WindowWidth == null && options.WindowHeight == null && !options.Fullscreen)
        {
            FitToMonitor(g.ScreenWidth, g.ScreenHeight);
        }

        Rl.Raylib.SetWindowMinSize(Math.Max(1, g.ScreenWidth / 4), Math.Max(1, g.ScreenHeight / 4));
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        if (options.Fullscreen)
        {
            Rl.Raylib.ToggleBorderlessWindowed();
        }

        renderer = new RaylibRenderer(runtime.Log);
        if (options.Audio)
        {
            audio = new RaylibAudioOutput();
            runtime.Audio.SetOutput(audio);
        }

        runtime.Log.Print($"Window open: {Rl.Raylib.GetScreenWidth()}x{Rl.Raylib.GetScreenHeight()}, logical {g.ScreenWidth}x{g.ScreenHeight}.");
    }

    /// <summary>Runs frames until the window closes, the game quits or a frame limit is reached; then closes the window.</summary>
    public void Run()
    {
        Open();
        var control = HostControl.Of(runtime);
        clock.Restart();
        var last = clock.Elapsed.TotalSeconds;
        try
        {
            while (true)
            {
                if (control.QuitRequested || ShouldClose(control))
                {
                    break;
                }

                var now = clock.Elapsed.TotalSeconds;
                var delta = FramesRun == 0 ? 1.0 / Math.Max(1, TargetFps()) : now - last;
                last = now;
                if (!RunOneFrame(delta))
                {
                    break;
                }
            }
        }
        finally
        {
            control.NotifyStopping();
            Dispose();
        }
    }

    /// <summary>Runs one frame with the given real delta; returns false when a frame limit was reached.</summary>
    public bool RunOneFrame(double realDelta)
    {
        Open();
        ApplyFrameRate();
        var g = runtime.Graphics;
        var screenBox = new Letterbox(g.ScreenWidth, g.ScreenHeight, Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        var snapshot = input.Poll(screenBox);
        var f12 = snapshot.GetKey(Key.F12);
        if (f12 && !f12Held)
        {
            screenshotPending = true;
        }

        f12Held = f12;

        var scene = runtime.Scenes.ActiveScene;
        runtime.Frame(realDelta, snapshot);

        // A scene loaded at the end of this frame was drawn before any of its start-up ran (the level
        // builds its world then): the window keeps showing the last frame and the next frame, which
        // draws the started scene, is the one shown. Bounded, so a scene that loads every frame is still shown.
        if (runtime.Scenes.ActiveScene != scene && unshownFrames < MaxUnshownFrames)
        {
            unshownFrames++;
            return true;
        }

        unshownFrames = 0;
        FramesRun++;
        if (FramesRun == 1)
        {
            var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            runtime.Log.Print(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"First frame shown: frame {runtime.Time.FrameCount} of scene '{runtime.Scenes.ActiveScene.Name}', {sinceStart.TotalSeconds:F3} s after the process started."));
        }

        var renderBox = new Letterbox(g.ScreenWidth, g.ScreenHeight, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight());
        var finalShot = options.ScreenshotAfterFrames is { } n && FramesRun >= n;
        Rl.Raylib.BeginDrawing();
        renderer!.Draw(g.DrawList, renderBox, g.ScreenClearColor);
        if (screenshotPending || finalShot)
        {
            screenshotPending = false;
            SaveScreenshot();
        }

        Rl.Raylib.EndDrawing();
        return !finalShot && !(options.MaxFrames is { } max && FramesRun >= max);
    }

    /// <summary>Saves what the window shows now (inside a frame, after drawing) as screenshots/shardfall-&lt;frame&gt;.png.</summary>
    private void SaveScreenshot()
    {
        try
        {
            var storage = runtime.Storage;
            storage.CreateDirectory("screenshots");
            var path = storage.Resolve($"screenshots/shardfall-{runtime.Time.FrameCount}.png");
            var image = Rl.Raylib.LoadImageFromScreen();
            try
            {
                if (!Rl.Raylib.ExportImage(image, path))
                {
                    runtime.Log.Warning($"Could not write screenshot {path}.");
                    return;
                }
            }
            finally
            {
                Rl.Raylib.UnloadImage(image);
            }

            Screenshots.Add(path);
            runtime.Log.Print($"Screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StorageException)
        {
            runtime.Log.Warning($"Could not save a screenshot: {e.Message}");
        }
    }

    /// <summary>Shrinks a first window taller than the monitor (less room for a title bar and a task bar), keeping its shape.</summary>
    private static void FitToMonitor(int width, int height)
    {
        const int Margin = 80;
        var monitor = Rl.Raylib.GetCurrentMonitor();
        var room = Rl.Raylib.GetMonitorHeight(monitor) - Margin;
        if (room <= 0 || height <= room)
        {
            return;
        }

        var scale = room / (float)height;
        Rl.Raylib.SetWindowSize(Math.Max(1, (int)(width * scale)), room);
    }

    private bool ShouldClose(HostControl control)
    {
        if (!Rl.Raylib.WindowShouldClose() || closeAsked)
        {
            return false;
        }

        // Raylib keeps reporting the close once asked, so the game is asked once; after a refusal it
        // ends the run itself with RequestQuit.
        closeAsked = true;
        return control.AllowsClose();
    }

    private int TargetFps()
    {
        var fps = runtime.Time.TargetFrameRate;
        return fps <= 0 ? 60 : fps;
    }

    private void ApplyFrameRate()
    {
        var fps = TargetFps();
        if (fps != appliedFps)
        {
            Rl.Raylib.SetTargetFPS(fps);
            appliedFps = fps;
        }
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        if (audio != null)
        {
            if (ReferenceEquals(runtime.Audio.Output, audio))
            {
                runtime.Audio.SetOutput(null);
            }

            audio.Close();
            audio = null;
        }

        renderer?.Dispose();
        renderer = null;
        Rl.Raylib.CloseWindow();
        open = false;
    }
}
