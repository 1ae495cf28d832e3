/*
 * Drives the program in-process and checks its exit codes, its two output streams and the files it
 * leaves in the data folder. Most cases go through Run with plain arguments. Two call
 * GameLauncher.Launch directly, because only there can they pass a Plant callback that reaches the
 * runtime and causes a failure on purpose. The expected codes are 0 for a clean run, 1 for a run
 * that had errors or could not go on, and 2 for arguments that are refused.
 */
namespace Shardfall.Tests;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder name.
    /// Nothing is created here; a test that needs the folder before the program runs has to make
    /// it.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "shardfall-program-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases such as --help never use the folder, and deleting a missing one would throw.
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Help_prints_usage_and_exits_zero()
    {
        var (code, output, error) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("Usage: shardfall [options]", output);
        Assert.Contains("--headless", output);
        Assert.Equal("", error);
    }

    [Fact]
    public void Version_prints_the_product_version()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.Matches(@"^Shardfall \d+\.\d+\.\d+\r?\n$", output);
    }

    /// <summary>
    /// The first value is the expected reason; the remaining ones are gathered into args as the
    /// command line.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("--seconds needs a number", "--headless", "--seconds", "abc")]
    [InlineData("more than the frame counter holds", "--headless", "--seconds", "99999999999")]
    public void Bad_options_exit_two_with_the_reason_on_stderr(string reason, params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(reason, error);
        Assert.Contains("--help", error);
    }

    [Fact]
    public void An_unknown_scene_exits_two_and_lists_the_scenes()
    {
        var (code, _, error) = Run("--headless", "--seconds", "1", "--scene", "nowhere", "--data-dir", dataDir);
        Assert.Equal(2, code);
        Assert.Contains("unknown scene 'nowhere'", error);
        Assert.Contains("demo", error);
    }

    [Fact]
    public void Headless_run_prints_one_summary_line_and_logs_to_the_data_folder()
    {
        var (code, output, error) = Run("--headless", "--seconds", "2", "--scene", "demo", "--data-dir", dataDir, "--seed", "7");

        Assert.Equal(0, code);
        // Two seconds at 60 frames each give 120. The whole output is compared, so any extra line
        // on stdout fails the test.
        Assert.Equal("frames=120 errors=0" + Environment.NewLine, output);
        Assert.Equal("", error);
        var log = File.ReadAllText(Path.Combine(dataDir, "shardfall.log"));
        Assert.Contains("scene 'demo', seed 7", log);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_headless_level_run_counts_an_authored_data_fault_as_an_error_and_exits_one(bool plant, int errors)
    {
        var parsed = GameOptions.Parse(new[] { "--headless", "--seconds", "1", "--data-dir", dataDir, "--seed", "3" });
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        void Plant(Shardfall.Engine.Runtime runtime)
        {
            if (plant)
            {
                // An authored record that validation has to correct: one fault on the marked channel.
                var data = new Corvane.MultiplierData { PlayerVitalsMultiplier = -1f };
                // The planted value is -1, and the callback sets it to 1 as the correction. The
                // run goes on afterwards, but the fault is counted, so the summary ends in
                // errors=1 and the exit code is 1.
                Shardfall.Content.Records.ContentValidation.Of(runtime).Check(runtime, "Multiplier/Planted", data, () => data.PlayerVitalsMultiplier = 1f);
            }
        }

        var code = GameLauncher.Launch(parsed.Options!, stdout, stderr, Plant);

        Assert.Equal(errors == 0 ? 0 : 1, code);
        Assert.EndsWith(" errors=" + errors, stdout.ToString().TrimEnd());
        Assert.Equal(plant, stderr.ToString().Contains("fault: Content: validation corrected Multiplier/Planted", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_instance_on_a_locked_data_folder_exits_one_and_says_why()
    {
        Directory.CreateDirectory(dataDir);
        Assert.Equal(Shardfall.Engine.DataFolderLock.Outcome.Acquired, Shardfall.Engine.DataFolderLock.TryAcquire(dataDir, out var held, out _));
        // The lock is held only inside this block. The run after it uses the same folder and
        // succeeds only if disposing has released the lock.
        using (held)
        {
            var (code, output, error) = Run("--headless", "--seconds", "1", "--scene", "demo", "--data-dir", dataDir);

            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Equal($"shardfall: the game is already running with the data folder {Path.GetFullPath(dataDir)}; close it first, or start with --data-dir DIR to use another folder." + Environment.NewLine, error);
            // The holder here is the test itself, which writes no log, so a log file could only
            // come from the refused run.
            Assert.False(File.Exists(Path.Combine(dataDir, "shardfall.log")));
        }

        Assert.Equal(0, Run("--headless", "--seconds", "1", "--scene", "demo", "--data-dir", dataDir).Code);
    }

    [Fact]
    public void An_exception_that_escapes_a_frame_is_logged_with_its_stack_and_the_save_keeps_the_last_whole_state()
    {
        var parsed = GameOptions.Parse(new[] { "--headless", "--seconds", "30", "--data-dir", dataDir, "--seed", "3" });
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        void Plant(Shardfall.Engine.Runtime runtime)
        {
            var frames = 0;
            // The counter is raised before the comparison, so the failure comes at the start of
            // frame 300, five seconds into a run asked to last 30.
            runtime.FrameStarted += () =>
            {
                if (++frames == 300)
                {
                    // A value that is easy to recognise is set and a save requested in the same
                    // frame that then throws. The file must still show 0 coins at the end, so this
                    // half-finished state may not be what remains on disk.
                    Shardfall.Game.DATA.d!.playerData.currency.coin = -999;
                    Shardfall.Game.DATA.d.SaveData();
                    // The message has two lines on purpose: stderr must stay a single line and
                    // quote only the first, while the log also gets the stack trace.
                    throw new InvalidOperationException("planted failure\nsecond line");
                }
            };
        }

        var code = GameLauncher.Launch(parsed.Options!, stdout, stderr, Plant);

        var logPath = Path.Combine(Path.GetFullPath(dataDir), "shardfall.log");
        Assert.Equal(1, code);
        Assert.Equal($"shardfall: stopped by an unexpected error (InvalidOperationException: planted failure); the details are in {logPath}" + Environment.NewLine, stderr.ToString());
        var log = File.ReadAllText(logPath);
        Assert.Contains("[Error] Shardfall stopped: System.InvalidOperationException: planted failure", log);
        Assert.Contains("   at ", log);
        var saved = File.ReadAllText(Path.Combine(dataDir, "PlayerData.json"));
        Assert.Contains("\"coin\":0,", saved);
    }

    /// <summary>
    /// Either variable is enough, and an empty or blank value counts as unset. With native true, no
    /// display variable is needed at all.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData(false, "", " ", "no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData(false, ":0", null, null)]
    [InlineData(false, null, "wayland-0", null)]
    [InlineData(true, null, null, null)]
    public void A_window_is_only_tried_with_a_display(bool native, string? x11, string? wayland, string? problem) =>
        Assert.Equal(problem, DisplayCheck.MissingDisplay(native, x11, wayland));
}
