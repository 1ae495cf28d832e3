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

    /// <summary>
    /// The window settings to open with and to keep up to date (size, place, display, mode, vsync,
    /// integer scaling); null uses <see cref="DesktopSettings.Of"/> of the runtime. Explicit
    /// <see cref="WindowWidth"/>, <see cref="WindowHeight"/> and <see cref="Fullscreen"/> win over it.
    /// </summary>
    public DesktopSettings? Settings { get; set; }

    /// <summary>The window's icon, drawn by the game; null keeps the system's.</summary>
    public Texture? Icon { get; set; }

    /// <summary>
    /// Replaces what each frame gets: called with the measured real delta and the polled input, it
    /// returns the delta and input the frame runs with (a replay), or null to end the run.
    /// </summary>
    public Func<double, InputSnapshot, (double Delta, InputSnapshot Input)?>? FrameInput { get; set; }
}

/// <summary>
/// Runs a runtime in a desktop window: a resizable portrait window, the game drawn at its fixed logical
/// resolution (<see cref="Graphics.ScreenWidth"/> x <see cref="Graphics.ScreenHeight"/>) scaled to fit with bars,
/// the runtime's target frame rate with vsync, input polled each frame, the engine's mix streamed to
/// the sound device, and F12 screenshots into "screenshots/" in the data folder. The window's close
/// button ends the run unless <see cref="HostControl.CanClose"/> says no; the game ends it with
/// <see cref="HostControl.RequestQuit"/>.
/// <para>
/// The host runs Raylib's frame steps itself (draw, swap, wait, poll) instead of its end-of-drawing
/// call: that call would also take Raylib's own F12 screenshot into the working folder, and doing the
/// wait here lets the host poll the window's events several times a frame so short presses are kept.
/// F11 and Alt+Enter switch between a window and borderless fullscreen; in developer mode F3 shows
/// the diagnostics overlay. The window's size, place and display are written back into the desktop
/// settings while it runs.
/// </para>
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly Runtime runtime;
    private readonly RaylibHostOptions options;
    private readonly RaylibInput input;
    private readonly Stopwatch clock = new();
    private readonly DesktopSettings settings;
    private readonly WindowControl window;
    private readonly DevOverlay overlay;
    private RaylibRenderer? renderer;
    private RaylibAudioOutput? audio;
    private bool open;
    private bool closeAsked;
    private bool closeSeen;
    private int unshownFrames;
    private bool screenshotPending;
    private bool f12Held;
    private bool f11Held;
    private bool enterHeld;
    private bool f3Held;
    private int appliedVersion;
    private bool appliedVSync;
    private double nextFrameAt;

    public RaylibHost(Runtime runtime, RaylibHostOptions? options = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.options = options ?? new RaylibHostOptions();
        settings = this.options.Settings ?? DesktopSettings.Of(runtime);
        window = WindowControl.Of(runtime);
        input = new RaylibInput(runtime.Log);
        overlay = new DevOverlay(runtime);
    }

    /// <summary>Whether the developer overlay is showing.</summary>
    public bool OverlayVisible => overlay.Visible;

    /// <summary>Most frames in a row that are run without being shown because a scene was loaded at their end.</summary>
    public const int MaxUnshownFrames = 8;

    /// <summary>Draw batches the renderer issued for the last frame shown.</summary>
    public int LastFrameBatches { get; private set; }

    /// <summary>Frames shown so far (frames drawn before a freshly loaded scene started are run but not shown, nor counted).</summary>
    public int FramesRun { get; private set; }

    /// <summary>Paths of the screenshots saved so far, oldest first.</summary>
    public List<string> Screenshots { get; } = new();

    /// <summary>True when a sound device plays the mix.</summary>
    public bool AudioPlaying => audio != null && ReferenceEquals(runtime.Audio.Output, audio);

    private static bool openGlPinned;

    /// <summary>
    /// Keeps the system's OpenGL library loaded for the life of the process. Closing a window lets the
    /// window layer unload it, and a window opened later in the same process (tests open several) could
    /// then call through function addresses of the unloaded copy.
    /// </summary>
    private static void PinOpenGl()
    {
        if (openGlPinned || !OperatingSystem.IsLinux())
        {
            return;
        }

        openGlPinned = true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so", out _);
        }
    }

    /// <summary>Opens the window (once); <see cref="Run"/> calls it when needed.</summary>
    public void Open()
    {
        if (open)
        {
            return;
        }

        var g = runtime.Graphics;
        var flags = Rl.ConfigFlags.ResizableWindow;
        appliedVSync = options.VSync && settings.vsync;
        if (appliedVSync)
        {
            flags |= Rl.ConfigFlags.VSyncHint;
        }

        if (options.Hidden)
        {
            flags |= Rl.ConfigFlags.HiddenWindow;
        }

        PinOpenGl();
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(flags);
        var remembered = options.WindowWidth == null && options.WindowHeight == null && settings.windowWidth > 0 && settings.windowHeight > 0;
        var width = options.WindowWidth ?? (remembered ? settings.windowWidth : g.ScreenWidth);
        var height = options.WindowHeight ?? (remembered ? settings.windowHeight : g.ScreenHeight);
        Rl.Raylib.InitWindow(width, height, options.Title);
        if (!Rl.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no desktop display or OpenGL?).");
        }

        open = true;
        WindowPlacement.Restore(settings, remembered || options.WindowWidth != null);
        if (!remembered && options.WindowWidth == null && options.WindowHeight == null)
        {
            FitToMonitor(g.ScreenWidth, g.ScreenHeight);
        }

        Rl.Raylib.SetWindowMinSize(Math.Max(1, g.ScreenWidth / 4), Math.Max(1, g.ScreenHeight / 4));
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        if (options.Icon != null)
        {
            WindowPlacement.SetIcon(options.Icon);
        }

        if (options.Fullscreen)
        {
            settings.windowMode = WindowMode.BorderlessFullscreen;
        }

        if (settings.windowMode == WindowMode.BorderlessFullscreen && !options.Hidden)
        {
            Rl.Raylib.ToggleBorderlessWindowed();
        }

        window.HasWindow = true;
        appliedVersion = window.Version;
        Rl.Raylib.PollInputEvents();
        input.Sample();

        renderer = new RaylibRenderer(runtime.Log, runtime.Graphics.Atlas);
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
        nextFrameAt = 0;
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
        catch
        {
            control.MarkFaulted();
            throw;
        }
        finally
        {
            control.NotifyStopping();
            Dispose();
        }
    }

    /// <summary>Runs one frame with the given real delta; returns false when a frame limit was reached or a replay ended.</summary>
    public bool RunOneFrame(double realDelta)
    {
        Open();
        ApplyWindowRequests();
        var g = runtime.Graphics;
        var renderBox = Box();
        var snapshot = input.Frame(renderBox, DpiScale());
        HandleHostKeys(snapshot);

        var delta = realDelta;
        if (options.FrameInput != null)
        {
            if (options.FrameInput(realDelta, snapshot) is not { } fed)
            {
                return false;
            }

            (delta, snapshot) = fed;
        }

        if (options.FrameInput == null)
        {
            // A replay's feed sets the focus the recorded run had; the live window's does not count then.
            HostControl.Of(runtime).IsFocused = options.Hidden || Rl.Raylib.IsWindowFocused();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var scene = runtime.Scenes.ActiveScene;
        runtime.Frame(delta, snapshot);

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

        var finalShot = options.ScreenshotAfterFrames is { } n && FramesRun >= n;
        Rl.Raylib.BeginDrawing();
        renderer!.Draw(g.DrawList, renderBox, g.ScreenClearColor);
        LastFrameBatches = renderer.LastFrameBatches;

        // The overlay's own text is left out of the frame's allocations.
        overlay.Record(realDelta, GC.GetAllocatedBytesForCurrentThread() - allocated);
        overlay.Draw(g.DrawList);
        if (screenshotPending || finalShot)
        {
            screenshotPending = false;
            SaveScreenshot();
        }

        if (finalShot)
        {
            runtime.Log.Print($"Draw batches in the last frame: {LastFrameBatches} (textures uploaded: {renderer.TextureCount}).");
        }

        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Raylib.SwapScreenBuffer();
        WaitForNextFrame();
        RememberWindow();
        return !finalShot && !(options.MaxFrames is { } max && FramesRun >= max);
    }

    /// <summary>The letterbox of the game in the window's drawable pixels.</summary>
    private Letterbox Box()
    {
        var g = runtime.Graphics;
        return new Letterbox(g.ScreenWidth, g.ScreenHeight, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight(), settings.integerScaling);
    }

    /// <summary>Drawable pixels per screen pixel (above 1 on high-density displays), for the mouse.</summary>
    private static float DpiScale()
    {
        var screen = Math.Max(1, Rl.Raylib.GetScreenWidth());
        return Rl.Raylib.GetRenderWidth() / (float)screen;
    }

    /// <summary>
    /// Waits out the rest of the frame at the runtime's target rate (vsync may already have), polling
    /// the window's events about every millisecond meanwhile so presses shorter than a frame are kept.
    /// Always polls once.
    /// </summary>
    private void WaitForNextFrame()
    {
        var period = 1.0 / TargetFps();
        if (!clock.IsRunning)
        {
            clock.Start();
        }

        var now = clock.Elapsed.TotalSeconds;
        nextFrameAt += period;
        if (nextFrameAt < now - period)
        {
            // Far behind (a load, a stall): start counting again instead of rushing frames to catch up.
            nextFrameAt = now;
        }

        while (true)
        {
            Poll();
            var left = nextFrameAt - clock.Elapsed.TotalSeconds;
            if (left <= 0.0015)
            {
                if (left > 0)
                {
                    Rl.Raylib.WaitTime(left);
                }

                break;
            }

            Thread.Sleep(1);
        }
    }

    private void Poll()
    {
        Rl.Raylib.PollInputEvents();
        closeSeen |= Rl.Raylib.WindowShouldClose();
        input.Sample();
    }

    /// <summary>F12 screenshot, F11 or Alt+Enter fullscreen, and in developer mode F3 for the overlay; each on its press.</summary>
    private void HandleHostKeys(InputSnapshot snapshot)
    {
        if (Pressed(snapshot.GetKey(Key.F12), ref f12Held))
        {
            screenshotPending = true;
        }

        var alt = snapshot.GetKey(Key.LeftAlt) || snapshot.GetKey(Key.RightAlt);
        var f11 = Pressed(snapshot.GetKey(Key.F11), ref f11Held);
        var altEnter = Pressed(snapshot.GetKey(Key.Enter) && alt, ref enterHeld);
        if ((f11 || altEnter) && !options.Hidden)
        {
            settings.windowMode = settings.windowMode == WindowMode.Windowed ? WindowMode.BorderlessFullscreen : WindowMode.Windowed;
            window.Refresh();
            ApplyWindowRequests();
        }

        if (Pressed(snapshot.GetKey(Key.F3), ref f3Held) && runtime.DeveloperMode)
        {
            overlay.Visible = !overlay.Visible;
        }
    }

    private static bool Pressed(bool now, ref bool held)
    {
        var pressed = now && !held;
        held = now;
        return pressed;
    }

    /// <summary>Shows the desktop settings again when the game changed them: mode, vsync, a new window scale.</summary>
    private void ApplyWindowRequests()
    {
        if (window.Version == appliedVersion)
        {
            return;
        }

        appliedVersion = window.Version;
        var borderless = Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode);
        if (!options.Hidden && borderless != (settings.windowMode == WindowMode.BorderlessFullscreen))
        {
            Rl.Raylib.ToggleBorderlessWindowed();
        }

        var vsync = options.VSync && settings.vsync;
        if (vsync != appliedVSync)
        {
            appliedVSync = vsync;
            if (vsync)
            {
                Rl.Raylib.SetWindowState(Rl.ConfigFlags.VSyncHint);
            }
            else
            {
                Rl.Raylib.ClearWindowState(Rl.ConfigFlags.VSyncHint);
            }
        }

        if (window.TakeRequestedScale() is { } scale && settings.windowMode == WindowMode.Windowed)
        {
            var g = runtime.Graphics;
            WindowPlacement.Resize((int)MathF.Round(g.ScreenWidth * scale), (int)MathF.Round(g.ScreenHeight * scale));
        }
    }

    /// <summary>Keeps the windowed size, place and display in the settings (not while fullscreen, so leaving it restores them).</summary>
    private void RememberWindow()
    {
        var g = runtime.Graphics;
        window.CurrentScale = Rl.Raylib.GetScreenHeight() / (float)Math.Max(1, g.ScreenHeight);
        if (options.Hidden || settings.windowMode != WindowMode.Windowed || Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode))
        {
            return;
        }

        WindowPlacement.Capture(settings);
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
        if (!(closeSeen || Rl.Raylib.WindowShouldClose()) || closeAsked)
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
        window.HasWindow = false;
        Rl.Raylib.CloseWindow();
        open = false;
    }
}
