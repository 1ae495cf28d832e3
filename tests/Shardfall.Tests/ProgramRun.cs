namespace Shardfall.Tests;

/// <summary>Runs the whole program in-process with its output captured, and gives each test its own folder.</summary>
public abstract class ProgramRun : IDisposable
{
    protected string Root { get; } = Path.Combine(Path.GetTempPath(), "shardfall-program-runs", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    protected static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
