namespace Skyway.Content.Tests;

/// <summary>The launcher run in this process against a data folder of its own, stdout and stderr captured.</summary>
public abstract class LauncherRun : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "skyway-tests", Guid.NewGuid().ToString("N"));

    protected LauncherRun() => Directory.CreateDirectory(Folder);

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    // Console is global; the assembly's tests run one at a time, so swapping it here is safe.
    protected static (int Code, string Out, string Err) Capture(Func<int> run)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        using var o = new StringWriter();
        using var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            var code = run();
            return (code, o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
