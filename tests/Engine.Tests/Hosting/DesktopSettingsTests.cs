/*
 * Checks how desktop settings survive saving and loading, and what happens when the file is
 * missing, damaged, unreadable or holds odd values. Tests write to a temporary folder, through
 * DesktopSettings.Save or directly, then call Load and compare the result as JSON. Key bindings
 * take an extra step: CaptureBindings copies them from an Input before saving, and ApplyBindings
 * puts them into another after loading. xUnit makes a new instance per test, so the folder, log
 * and list of warnings are not shared.
 */
namespace Shardfall.Engine.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Log log = new();
    private readonly List<string> warnings = new();

    public DesktopSettingsTests()
    {
        log.Sinks.Add(new ListSink(warnings));
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Every access builds a new Storage over the same folder, so Load does not reuse the instance
    /// that Save wrote with.
    /// </summary>
    private Storage Storage => new(folder.Path);

    [Fact]
    public void Window_and_bindings_round_trip_through_the_file()
    {
        var input = new Input();
        input.Rebind("Fire1", new[] { Key.Z });
        // The negative windowX must come back unchanged, whereas a negative width is reset on
        // loading.
        var settings = new DesktopSettings
        {
            windowMode = WindowMode.BorderlessFullscreen,
            windowWidth = 810,
            windowHeight = 1440,
            hasWindowPosition = true,
            windowX = -1200,
            windowY = 40,
            monitor = 1,
            vsync = false,
            integerScaling = true,
            screenShake = false,
        };
        settings.CaptureBindings(input);
        settings.Save(Storage, log);

        var loaded = DesktopSettings.Load(Storage, log);
        var fresh = new Input();
        loaded.ApplyBindings(fresh);

        Assert.Equal(Json.ToJson(settings), Json.ToJson(loaded));
        Assert.Equal(new[] { Key.Z }, fresh.Bindings.Find("Fire1")!.positiveKeys);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_file_written_before_an_action_existed_gets_that_actions_default_binding_and_keeps_the_rest()
    {
        var input = new Input();
        input.Rebind("Fire1", new[] { Key.Z });
        var settings = new DesktopSettings();
        settings.CaptureBindings(input);
        // Dropping the entry imitates a file that lacks this action. ApplyBindings has to fill it
        // from the defaults without touching the rebound Fire1.
        settings.bindings.bindings.RemoveAll(b => b.name == "Ability");
        settings.Save(Storage, log);

        var loaded = DesktopSettings.Load(Storage, log);
        var fresh = new Input();
        loaded.ApplyBindings(fresh);

        Assert.Equal(new[] { Key.Z }, fresh.Bindings.Find("Fire1")!.positiveKeys);
        Assert.Equal(Json.ToJson(InputBindings.CreateDefault().Find("Ability")!), Json.ToJson(fresh.Bindings.Find("Ability")!));
        Assert.Empty(warnings);
    }

    [Fact]
    public void No_file_gives_the_defaults_and_the_default_bindings()
    {
        var loaded = DesktopSettings.Load(Storage, log);
        var input = new Input();
        // A new Input may already hold the defaults, so a key is rebound first to prove that
        // ApplyBindings really replaces it.
        input.Rebind("Fire1", new[] { Key.Z });
        loaded.ApplyBindings(input);

        Assert.Equal(Json.ToJson(new DesktopSettings()), Json.ToJson(loaded));
        Assert.Equal(Json.ToJson(InputBindings.CreateDefault()), Json.ToJson(input.Bindings));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"windowWidth\":\"wide\"}")]
    public void An_unreadable_file_is_moved_aside_and_the_defaults_are_used(string text)
    {
        // Broken JSON and valid JSON with a wrong type are handled alike: the text is kept under
        // the corrupt name, the original name becomes free, and one warning is logged.
        File.WriteAllText(Path.Combine(folder.Path, DesktopSettings.FileName), text);

        var loaded = DesktopSettings.Load(Storage, log);

        Assert.Equal(Json.ToJson(new DesktopSettings()), Json.ToJson(loaded));
        Assert.Equal(text, File.ReadAllText(Path.Combine(folder.Path, DesktopSettings.CorruptFileName)));
        Assert.False(File.Exists(Path.Combine(folder.Path, DesktopSettings.FileName)));
        Assert.Single(warnings);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("latin1")]
    public void A_file_that_cannot_be_read_is_not_waited_on_and_never_saved_over(string kind)
    {
        var path = Path.Combine(folder.Path, DesktopSettings.FileName);
        if (kind == "pipe")
        {
            // Opening a named pipe for reading normally blocks until something writes to it, and
            // nothing does here, so a Load that waited would hang the test. This needs the mkfifo
            // command on the machine.
            System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        }
        else
        {
            // The byte 0xE9 followed by a brace is not valid UTF-8, so the file cannot be decoded
            // as text.
            File.WriteAllBytes(path, [(byte)'{', 0xE9, (byte)'}']);
        }

        var loaded = DesktopSettings.Load(Storage, log);
        // Changing a value gives Save something different to write, so an overwrite would show in
        // the checks below. The assertion on a new instance confirms that false is not the
        // default.
        loaded.vsync = false;
        loaded.Save(Storage, log);

        Assert.True(new DesktopSettings().vsync);
        Assert.Contains(warnings, w => w.StartsWith(DesktopSettings.FileName + " could not be read (", StringComparison.Ordinal) && w.EndsWith("it is left as it is and not saved over; the defaults are used.", StringComparison.Ordinal));
        if (kind == "pipe")
        {
            Assert.Equal(0, new FileInfo(path).Length);
            Assert.False(File.Exists(path + ".1"));
        }
        else
        {
            Assert.Equal(new byte[] { (byte)'{', 0xE9, (byte)'}' }, File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void Out_of_range_values_from_an_edited_file_are_brought_back()
    {
        // An unknown mode falls back to Windowed and monitor -9 becomes -1. The bad width resets
        // the height too, although 900 alone would be valid, because the two are only useful as a
        // pair.
        File.WriteAllText(Path.Combine(folder.Path, DesktopSettings.FileName), "{\"windowMode\":7,\"windowWidth\":-5,\"windowHeight\":900,\"monitor\":-9}");

        var loaded = DesktopSettings.Load(Storage, log);

        Assert.Equal((WindowMode.Windowed, 0, 0, -1), (loaded.windowMode, loaded.windowWidth, loaded.windowHeight, loaded.monitor));
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string line)
        {
            if (level >= LogLevel.Warning)
            {
                lines.Add(line);
            }
        }
    }
}
