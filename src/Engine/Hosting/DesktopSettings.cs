using System.Runtime.CompilerServices;

namespace Shardfall.Engine;

/// <summary>How the desktop window shows the game.</summary>
public enum WindowMode
{
    Windowed = 0,
    BorderlessFullscreen = 1,
}

/// <summary>
/// The desktop side of the player's settings: the window, the key and gamepad bindings and the comfort
/// switches. A plain record kept in <see cref="FileName"/> in the data folder. The window host writes
/// the window's size, place and display back while the game runs; the executable saves the record when
/// the game stops, and the settings screen saves it after every change.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "DesktopSettings.json";

    /// <summary>Where an unreadable settings file is moved before the defaults replace it.</summary>
    public const string CorruptFileName = "DesktopSettings.json.bad";

    public WindowMode windowMode;

    /// <summary>The window's client size in screen pixels; 0 lets the host fit the game to the display.</summary>
    public int windowWidth;

    public int windowHeight;

    /// <summary>Whether <see cref="windowX"/> and <see cref="windowY"/> hold a place to reopen the window at.</summary>
    public bool hasWindowPosition;

    public int windowX;

    public int windowY;

    /// <summary>The display the window was on (0 = the first); -1 for the system's choice.</summary>
    public int monitor = -1;

    public bool vsync = true;

    /// <summary>Scale the game by whole multiples only (crisper pixels, wider bars).</summary>
    public bool integerScaling;

    /// <summary>Comfort switches: camera shakes, full-screen flashes, floating damage numbers.</summary>
    public bool screenShake = true;

    public bool flashes = true;

    public bool damageNumbers = true;

    /// <summary>Every action's keys and gamepad buttons; an empty table means the defaults.</summary>
    public InputBindings bindings = new();

    private static readonly ConditionalWeakTable<Runtime, DesktopSettings> Current = new();
    private static readonly ConditionalWeakTable<Runtime, Storage> Homes = new();

    /// <summary>The file these settings were read from; kept so a blocked file is never saved over.</summary>
    private SavedFile? file;

    /// <summary>The settings in use by <paramref name="runtime"/>; defaults until <see cref="Use"/> gives others.</summary>
    public static DesktopSettings Of(Runtime runtime) => Current.GetValue(runtime, _ => new DesktopSettings());

    /// <summary>
    /// Makes <paramref name="settings"/> the ones <paramref name="runtime"/> uses and puts their bindings
    /// into its input. <paramref name="home"/> is the folder they are saved in (the player's data folder,
    /// also when the run plays in a folder of its own); by default the runtime's.
    /// </summary>
    public static void Use(Runtime runtime, DesktopSettings settings, Storage? home = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        Current.AddOrUpdate(runtime, settings);
        if (home != null)
        {
            Homes.AddOrUpdate(runtime, home);
        }

        settings.ApplyBindings(runtime.Input);
    }

    /// <summary>Saves the settings <paramref name="runtime"/> uses, with its live bindings, where they were loaded from.</summary>
    public static void SaveFor(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var settings = Of(runtime);
        settings.CaptureBindings(runtime.Input);
        settings.Save(Homes.TryGetValue(runtime, out var home) ? home : runtime.Storage, runtime.Log);
    }

    /// <summary>Gives <paramref name="input"/> these bindings, or the defaults when the table is empty.</summary>
    public void ApplyBindings(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (bindings.bindings.Count == 0)
        {
            input.ResetBindings();
            return;
        }

        input.Bindings = bindings.Clone();
    }

    /// <summary>Copies the input's live bindings into the record (after rebinding).</summary>
    public void CaptureBindings(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        bindings = input.Bindings.Clone();
    }

    /// <summary>
    /// Reads the settings from <paramref name="storage"/>. A missing or empty file gives the defaults; a
    /// file that is not valid settings is moved aside to <see cref="CorruptFileName"/> (so nothing is
    /// lost) and the defaults are used; a file that cannot be read at all (no permission, a pipe, too
    /// large, not UTF-8, a link out of the folder) is left as it is and never saved over. Either way the
    /// reason is logged.
    /// </summary>
    public static DesktopSettings Load(Storage storage, Log log)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(log);
        var file = new SavedFile(storage, FileName, writer: null);
        var read = file.Load();
        switch (read.Status)
        {
            case GuardedReadStatus.Read:
                try
                {
                    var settings = Json.FromJson<DesktopSettings>(read.Text);
                    settings.Clamp();
                    settings.file = file;
                    return settings;
                }
                catch (Exception e) when (e is FormatException or ArgumentException)
                {
                    file.SetAside(e.Message);
                    log.Warning($"{FileName} is not valid settings ({e.Message}); " + (file.State == SavedFileState.Blocked
                        ? "it could not be moved aside, is left as it is and not saved over; the defaults are used."
                        : $"it was moved to {CorruptFileName} and the defaults are used."));
                }

                break;
            case GuardedReadStatus.Unreadable:
                log.Warning($"{FileName} could not be read ({read.Reason}); it is left as it is and not saved over; the defaults are used.");
                break;
        }

        return new DesktopSettings { file = file };
    }

    /// <summary>
    /// Writes the whole record atomically (keeping the earlier file as "DesktopSettings.json.1"); a file
    /// that could not be read is not written over; a failure is logged and the settings stay in memory.
    /// </summary>
    public void Save(Storage storage, Log log)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(log);
        if (file is null || file.Storage.DataFolder != storage.DataFolder)
        {
            file = new SavedFile(storage, FileName, writer: null);
        }

        if (!file.CanSave)
        {
            return;
        }

        file.Submit(System.Text.Encoding.UTF8.GetBytes(Json.ToJson(this)));
        var failure = file.TakeFailureReport();
        if (failure != null)
        {
            log.Warning(failure);
        }
    }

    /// <summary>Brings values from an edited or older file into range.</summary>
    public void Clamp()
    {
        if (windowMode is not (WindowMode.Windowed or WindowMode.BorderlessFullscreen))
        {
            windowMode = WindowMode.Windowed;
        }

        if (windowWidth < 0 || windowHeight < 0 || windowWidth > 16384 || windowHeight > 16384)
        {
            windowWidth = 0;
            windowHeight = 0;
        }

        monitor = Math.Max(-1, monitor);
        bindings ??= new InputBindings();

        // A file written before an action existed lacks its binding: it gets the default one.
        foreach (var binding in InputBindings.CreateDefault().bindings)
        {
            if (bindings.Find(binding.name) == null)
            {
                bindings.bindings.Add(binding);
            }
        }
    }
}
