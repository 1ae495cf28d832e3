using System.Reflection;

namespace Shardfall;

/// <summary>The executable's entry: reads the command line and hands over to <see cref="GameLauncher"/>.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program with its output streams given (tests run it in-process).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = GameOptions.Parse(args);
        if (!parsed.Succeeded)
        {
            stderr.WriteLine($"shardfall: {parsed.Error}");
            stderr.WriteLine("Run 'shardfall --help' for the options.");
            return ExitUsage;
        }

        var options = parsed.Options!;
        if (options.Help)
        {
            stdout.WriteLine(GameOptions.Usage);
            return ExitOk;
        }

        if (options.Version)
        {
            stdout.WriteLine($"Shardfall {VersionText}");
            return ExitOk;
        }

        var code = GameLauncher.Launch(options, stdout, stderr);

        // The game may ask to be replaced (watch a replay from the home screen, then play on).
        var next = new Queue<string[]?>(GameLauncher.TakeRelaunch());
        while (next.Count > 0)
        {
            var extra = next.Dequeue();
            var again = GameOptions.Parse(extra == null ? options.Arguments : NextArguments(options, extra));
            if (!again.Succeeded)
            {
                break;
            }

            code = GameLauncher.Launch(again.Options!, stdout, stderr);
            foreach (var request in GameLauncher.TakeRelaunch())
            {
                next.Enqueue(request);
            }
        }

        return code;
    }

    /// <summary>The command line of <paramref name="extra"/> in the same data folder and window as <paramref name="options"/>.</summary>
    private static List<string> NextArguments(GameOptions options, string[] extra)
    {
        var args = new List<string>();
        if (options.DataDir != null)
        {
            args.AddRange(new[] { "--data-dir", options.DataDir });
        }

        if (options.WindowSize is { } size)
        {
            args.AddRange(new[] { "--window", size.Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + size.Height.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }

        if (options.Fullscreen)
        {
            args.Add("--fullscreen");
        }

        if (options.Headless)
        {
            args.Add("--headless");
        }

        args.AddRange(extra);
        return args;
    }

    /// <summary>The product version, without build metadata.</summary>
    public static string VersionText
    {
        get
        {
            var asm = typeof(Program).Assembly;
            var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? asm.GetName().Version?.ToString(3)
                ?? "0.0.0";
            var plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }
}
