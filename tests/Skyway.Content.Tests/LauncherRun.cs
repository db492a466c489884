namespace Skyway.Content.Tests;

/// <summary>The process console is one for all tests: the launcher runs that capture it take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessConsole
{
    public const string Name = "Process console";
}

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

    // Console is global; only the launcher writes to it and its tests take turns, so swapping it here is safe.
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

public class ProcessConsoleTests
{
    // A launcher run outside the collection swaps the console under a parallel one: its output
    // lands in a closed writer and both tests fail at random.
    [Fact]
    public void EveryLauncherRunTakesItsTurnOnTheConsole()
    {
        var loose = typeof(LauncherRun).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(LauncherRun)) && !t.IsAbstract)
            .Where(t => CollectionName(t) != ProcessConsole.Name)
            .Select(t => t.Name)
            .ToList();
        Assert.Empty(loose);
    }

    private static string CollectionName(Type t) =>
        t.CustomAttributes.FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute))
            ?.ConstructorArguments.FirstOrDefault().Value as string ?? "";
}
