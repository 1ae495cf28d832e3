/*
 * Turns a list of command-line arguments into one filled GameOptions, or into a one-line error for
 * the user. Parse walks the list once and its switch sets properties on a single instance, with
 * TakeValue and NoValue settling whether an option has the value it needs. The first bad argument
 * ends the walk. Rules about options that exclude or need each other run after the loop, when the
 * whole line is known, so the order of the arguments doesn't affect them. Program.Run reads the
 * result, and parses again for each relaunch the game asks for.
 */
using System.Globalization;

namespace Shardfall;

/// <summary>The command line, parsed. <see cref="Parse"/> never throws on bad input; it reports an error instead.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Printed by Program.Run for --help. The option names, the practice speeds and the exit codes
    /// are plain text here, so a change to the switch in Parse, to PracticePlan.Speeds or to
    /// Program's exit constants has to be repeated in this string.
    /// </summary>
    public const string Usage =
        """
        Usage: shardfall [options]

        Options:
          --help, -h            Show this help and exit.
          --version             Print the version and exit.
          --scene NAME          Start in the scene NAME instead of the first one.
          --seed N              Seed the random source with the whole number N.
          --data-dir DIR        Keep saves, settings, logs and screenshots in DIR.
          --fullscreen          Borderless fullscreen window.
          --window WxH          Open the window W x H pixels large (for example 1920x1080).
          --headless            Run without a window or sound (needs --seconds).
          --seconds N           Run N seconds of game time, then exit; headless runs print a summary line.
          --dev                 Developer mode (developer keys, extra diagnostics, log to the console).
          --screenshot-after N  Save a screenshot after N frames and exit (windowed; for checks and CI).
          --record FILE         Record the run (seed, settings, every frame's input) into FILE.
          --replay FILE         Play a recorded run back, in the window or with --headless.
          --from-frame N        With --replay in the window: play the first N frames unseen, then show the rest.
          --daily               Play today's daily run (the same seed for everyone on this date).
          --practice M:G:S:B    Practise wave group G of map M at S percent speed (100, 75 or 50) with
                                the build of run report B (in runs/) or "fresh"; pays no coins.
          --audio-out FILE      Write the mixed sound of the run to FILE as a WAV (also headless).
          --mute-group NAMES    Silence mixer groups, e.g. Music or SFX (comma-separated).

        Exit codes: 0 success, 1 the run failed or logged errors, 2 bad command line.
        """;

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    public bool Headless { get; private set; }

    public bool Fullscreen { get; private set; }

    public bool Developer { get; private set; }

    /// <summary>
    /// Null means not given, which differs from 0: "--headless --seconds 0" passes the check that a
    /// headless run has a length.
    /// </summary>
    public double? Seconds { get; private set; }

    /// <summary>The longest run the frame counter holds at 60 frames per second (whole seconds).</summary>
    public const double MaxSeconds = int.MaxValue / 60;

    public string? Scene { get; private set; }

    public int? Seed { get; private set; }

    public string? DataDir { get; private set; }

    public int? ScreenshotAfterFrames { get; private set; }

    /// <summary>The command line as it was given.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = Array.Empty<string>();

    public string? Record { get; private set; }

    public string? Replay { get; private set; }

    /// <summary>Frames of a replay played unseen before the window shows it (0 plays it all).</summary>
    public int FromFrame { get; private set; }

    public bool Daily { get; private set; }

    /// <summary>The practice asked for with --practice (map:group:speed:build), or null.</summary>
    public string? Practice { get; private set; }
    /// <summary>The window's size from --window, or null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    public string? AudioOut { get; private set; }

    /// <summary>
    /// Names as typed, trimmed but not checked against any list of groups; empty rather than null
    /// when the option is absent.
    /// </summary>
    public IReadOnlyList<string> MutedGroups { get; private set; } = Array.Empty<string>();

    /// <summary>Reads <paramref name="args"/>; options take their value as the next argument or after '='. A later repeat wins.</summary>
    public static GameOptionsResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Keeps a copy of the list, because Program.Run parses Arguments again when a relaunch
        // request is null, meaning the same command line once more.
        var o = new GameOptions { Arguments = args.ToArray() };
        for (var i = 0; i < args.Count; i++)
        {
            // A null element becomes "" and ends in the default case as an unexpected argument.
            var arg = args[i] ?? "";
            string name;
            string? inline = null;
            // Only the first '=' splits, so "--data-dir=a=b" gives the value "a=b". Requiring eq >
            // 2 leaves at least one character of name after the dashes: "--=x" stays whole and is
            // reported as an unknown option, as is "-h=1", which has a single dash.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }

            string? error = null;
            switch (name)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    // The flag is already set when "--help=yes" is refused here, which does no
                    // harm: a failure returns without the half-filled instance. The other flags
                    // rely on the same thing.
                    error = NoValue(name, inline);
                    break;
                case "--version":
                    o.Version = true;
                    error = NoValue(name, inline);
                    break;
                case "--headless":
                    o.Headless = true;
                    error = NoValue(name, inline);
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    error = NoValue(name, inline);
                    break;
                case "--dev":
                    o.Developer = true;
                    error = NoValue(name, inline);
                    break;
                case "--seconds":
                    // TakeValue moves i onto the value when it is a separate argument, and sets
                    // error to null on success, so the checks inside only have to assign it when
                    // the text is wrong.
                    if (TakeValue(args, ref i, name, inline, out var seconds, out error))
                    {
                        // Float style takes "1.5" and "1e3", and the invariant culture keeps '.'
                        // as the decimal point on every machine. "NaN" and "Infinity" can parse as
                        // doubles, hence the IsFinite test.
                        if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
                        {
                            error = $"--seconds needs a number of seconds (0 or more), not '{seconds}'.";
                        }
                        else if (s > MaxSeconds)
                        {
                            // MaxSeconds comes from an integer division, 2147483647 / 60 =
                            // 35791394, so 35791394 is accepted and 35791395 lands here.
                            error = $"--seconds {seconds} is more than the frame counter holds; the most is {MaxSeconds.ToString(CultureInfo.InvariantCulture)} seconds.";
                        }
                        else
                        {
                            o.Seconds = s;
                        }
                    }

                    break;
                case "--seed":
                    if (TakeValue(args, ref i, name, inline, out var seed, out error))
                    {
                        // A leading sign is allowed, so "-5" is a seed; spaces, separators and
                        // numbers outside the int range fail to parse.
                        if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                        {
                            error = $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{seed}'.";
                        }
                        else
                        {
                            o.Seed = n;
                        }
                    }

                    break;
                case "--scene":
                    if (TakeValue(args, ref i, name, inline, out var scene, out error))
                    {
                        // Any non-empty text is taken; whether such a scene exists is not checked
                        // during parsing.
                        o.Scene = scene;
                    }

                    break;
                case "--data-dir":
                    if (TakeValue(args, ref i, name, inline, out var dir, out error))
                    {
                        o.DataDir = dir;
                    }

                    break;
                case "--record":
                    if (TakeValue(args, ref i, name, inline, out var record, out error))
                    {
                        o.Record = record;
                    }

                    break;
                case "--replay":
                    if (TakeValue(args, ref i, name, inline, out var replay, out error))
                    {
                        o.Replay = replay;
                    }

                    break;
                case "--from-frame":
                    if (TakeValue(args, ref i, name, inline, out var from, out error))
                    {
                        // NumberStyles.None accepts digits only, so "-1" fails to parse and no
                        // separate test for negatives is needed.
                        if (!int.TryParse(from, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                        {
                            error = $"--from-frame needs a number of frames (0 or more), not '{from}'.";
                        }
                        else
                        {
                            o.FromFrame = frame;
                        }
                    }

                    break;
                case "--daily":
                    o.Daily = true;
                    error = NoValue(name, inline);
                    break;
                case "--practice":
                    if (TakeValue(args, ref i, name, inline, out var practice, out error))
                    {
                        // Used purely as a check: the plan is discarded and the text is stored, so
                        // whoever needs the parts has to parse Practice again. The reason from
                        // TryParse is a sentence fragment that completes the message below.
                        if (PracticePlan.TryParse(practice, out _, out var why))
                        {
                            o.Practice = practice;
                        }
                        else
                        {
                            error = $"--practice needs map:group:speed:build (for example 0:1:75:fresh): {why}";
                        }
                    }

                    break;
                case "--window":
                    if (TakeValue(args, ref i, name, inline, out var size, out error))
                    {
                        if (TryParseSize(size, out var width, out var height))
                        {
                            o.WindowSize = (width, height);
                        }
                        else
                        {
                            error = $"--window needs a size WxH in pixels (each from {MinWindowSide} to {MaxWindowSide}), not '{size}'.";
                        }
                    }

                    break;
                case "--audio-out":
                    if (TakeValue(args, ref i, name, inline, out var wav, out error))
                    {
                        o.AudioOut = wav;
                    }

                    break;
                case "--mute-group":
                    if (TakeValue(args, ref i, name, inline, out var groups, out error))
                    {
                        // "Music, SFX," becomes "Music" and "SFX"; a lone "," gives an empty list
                        // without an error. A second --mute-group replaces the first list instead
                        // of adding to it.
                        o.MutedGroups = groups.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    }

                    break;
                case "--screenshot-after":
                    if (TakeValue(args, ref i, name, inline, out var frames, out error))
                    {
                        // Zero parses but is refused by f < 1, since the count is of frames that
                        // come before the picture.
                        if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                        {
                            error = $"--screenshot-after needs a number of frames (1 or more), not '{frames}'.";
                        }
                        else
                        {
                            o.ScreenshotAfterFrames = f;
                        }
                    }

                    break;
                default:
                    // The first message uses name, so "--foo=1" is reported as '--foo'; the second
                    // quotes the whole argument.
                    error = arg.StartsWith('-')
                        ? $"unknown option '{name}'."
                        : $"unexpected argument '{arg}'; options start with '--'.";
                    break;
            }

            if (error != null)
            {
                return GameOptionsResult.Fail(error);
            }
        }

        // Help and version skip the combination rules, so "--help --headless" still shows the
        // help. They don't excuse a bad argument: "--help --bogus" has already failed in the loop.
        if (o.Help || o.Version)
        {
            return GameOptionsResult.Ok(o);
        }

        // The rules from here on run in order and the first one broken gives the message. A replay
        // is refused with anything that would choose another seed or scene.
        if (o.Replay != null && (o.Record != null || o.Daily || o.Seed != null || o.Scene != null))
        {
            return GameOptionsResult.Fail("--replay plays the recorded run; it cannot be combined with --record, --daily, --seed or --scene.");
        }

        // Tests the value, not whether the option was typed: "--from-frame 0" without --replay
        // passes, as 0 is also the default.
        if (o.FromFrame > 0 && o.Replay == null)
        {
            return GameOptionsResult.Fail("--from-frame goes with --replay.");
        }

        // --seed and --record are absent from this test, so both may accompany a practice.
        if (o.Practice != null && (o.Replay != null || o.Daily || o.Scene != null))
        {
            return GameOptionsResult.Fail("--practice starts its own level; it cannot be combined with --replay, --daily or --scene.");
        }

        if (o.Daily && o.Seed != null)
        {
            return GameOptionsResult.Fail("--daily takes its seed from the date; it cannot be combined with --seed.");
        }

        // Without a window the run needs some end of its own, either a length in seconds or a
        // recording to play.
        if (o.Headless && o.Seconds == null && o.Replay == null)
        {
            return GameOptionsResult.Fail("--headless needs --seconds N (how long to run), or --replay FILE.");
        }

        if (o.Headless && o.WindowSize != null)
        {
            return GameOptionsResult.Fail("--window needs a window; it cannot be used with --headless.");
        }

        if (o.Headless && o.ScreenshotAfterFrames != null)
        {
            return GameOptionsResult.Fail("--screenshot-after needs a window; it cannot be used with --headless.");
        }

        return GameOptionsResult.Ok(o);
    }

    /// <summary>
    /// Both bounds are inclusive and apply to each side separately: 64x64 passes, 63x64 doesn't.
    /// The error text for --window reads the same constants.
    /// </summary>
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;

    /// <summary>"WxH" (an 'x' or 'X' between two whole numbers in the allowed range).</summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both outputs need a value up front because the && chain can stop before either parse
        // runs. After a failure they may be half filled, "100x" leaving width at 100, so use them
        // only when the result is true.
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        // For "1920x1080" x is 4, giving "1920" and "1080". Requiring x > 0 refuses a missing
        // separator (-1) and an empty width (0); "1920x1080x2" fails because "1080x2" isn't all
        // digits.
        return x > 0
               && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= MinWindowSide and <= MaxWindowSide
               && height is >= MinWindowSide and <= MaxWindowSide;
    }

    /// <summary>
    /// Tests for null, not for empty, so "--dev=" is refused too.
    /// </summary>
    private static string? NoValue(string name, string? inline) => inline == null ? null : $"{name} takes no value.";

    /// <summary>
    /// Gets an option's value from the text after '=' if there is any, otherwise from the next
    /// argument. On false, error is set and value must not be used.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string? error)
    {
        error = null;
        if (inline != null)
        {
            // The inline form skips the IsOption test, so "--scene=-x" can pass a value that would
            // be taken for an option if it stood alone.
            value = inline;
        }
        else if (i + 1 < args.Count && !IsOption(args[i + 1]))
        {
            // Advancing i consumes the value, so the loop in Parse doesn't read it again as an
            // option. For "--seed -5" at i = 0, i becomes 1 here and the loop goes on at 2.
            value = args[++i];
        }
        else
        {
            value = "";
            error = $"{name} needs a value.";
            return false;
        }

        // Catches "--scene=" as well as an empty string given as the next argument.
        if (value.Length == 0)
        {
            error = $"{name} needs a value.";
            return false;
        }

        return true;
    }

    /// <summary>"--x" and "-h" are options; "-5" is a value (a negative seed).</summary>
    private static bool IsOption(string? arg) =>
        arg != null && arg.StartsWith('-') && arg.Length > 1 && !char.IsDigit(arg[1]) && arg[1] != '.';
}

/// <summary>Either parsed options or the reason the command line was refused.</summary>
public sealed class GameOptionsResult
{
    /// <summary>
    /// Private, so results come from Ok or Fail and exactly one of Options and Error is non-null.
    /// </summary>
    private GameOptionsResult(GameOptions? options, string? error)
    {
        Options = options;
        Error = error;
    }

    /// <summary>
    /// Null on failure; check Succeeded first, as Program.Run does.
    /// </summary>
    public GameOptions? Options { get; }

    /// <summary>A one-line explanation for the user, or null on success.</summary>
    public string? Error { get; }

    public bool Succeeded => Error == null;

    internal static GameOptionsResult Ok(GameOptions options) => new(options, null);

    internal static GameOptionsResult Fail(string error) => new(null, error);
}
