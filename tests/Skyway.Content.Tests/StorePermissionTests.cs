using System.Diagnostics;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>
/// The real game against a store it may only read, as a user the file system holds to its
/// permissions: the tests' own user when it is not root, else "nobody" through setpriv. Where
/// neither can be had there is nothing to run; the store's fault-injecting table covers the same
/// states in process.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class StorePermissionTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyway-perm-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            File.SetUnixFileMode(_folder, (UnixFileMode)0b111_111_111);
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("read-only folder")]
    [InlineData("read-only file")]
    public void The_game_reads_the_progress_it_may_not_write_and_says_so(string state)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_folder);
        using (var store = SettingsStore.Open(_folder)) store.Set(StoredKeys.TotalCoins, 555);
        var db = Path.Combine(_folder, SettingsStore.FileName);
        const UnixFileMode readOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode open = readOnly | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(db, readOnly);
        File.SetUnixFileMode(_folder, state == "read-only folder" ? open : open | UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite);

        if (Play("--headless", "--frames", "30", "--data-dir", _folder) is not { } played) return;
        Assert.True(played.Code == 0, played.Err);
        var expected = state == "read-only folder" ? $"the folder '{_folder}' is read-only" : $"the file '{db}' is read-only";
        Assert.Contains($"Notice: progress can't be saved: {expected}", played.Out);
        Assert.Contains("Headless run ended after 30 frames", played.Out);

        var printed = Play("--print-store", "--data-dir", _folder)!;
        Assert.Equal(0, printed.Code);
        Assert.Contains($"{StoredKeys.TotalCoins.Name}\tint\t555", printed.Out);
    }

    private sealed record Run(int Code, string Out, string Err);

    /// <summary>The game run as a user held to permissions; null when there is none to be had.</summary>
    private static Run? Play(params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Skyway.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var root = Environment.UserName == "root";
        if (root && !File.Exists("/usr/bin/setpriv")) return null;
        var start = new ProcessStartInfo(root ? "/usr/bin/setpriv" : dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (root) foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", dotnet }) start.ArgumentList.Add(a);
        foreach (var a in new[] { "exec", game }.Concat(args)) start.ArgumentList.Add(a);
        start.Environment["HOME"] = Path.GetTempPath();
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(120_000))
        {
            child.Kill();
            Assert.Fail("the game did not end within two minutes");
        }
        var run = new Run(child.ExitCode, output.Result, errors.Result);
        // Nobody may not reach the game's files from where this checkout lies: nothing to run then.
        if (root && run.Code != 0 && (run.Err.Contains("Permission denied") || run.Err.Contains("cannot execute") || run.Err.Contains("does not exist"))) return null;
        return run;
    }
}
