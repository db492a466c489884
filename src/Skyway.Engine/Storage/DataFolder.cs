namespace Skyway.Engine;

/// <summary>Where the game keeps its store and logs.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "SKYWAY_DATA_DIR";

    /// <summary>True when the folder comes from the command line or the environment, not the default.</summary>
    public static bool IsChosen(string? commandLine) =>
        !string.IsNullOrWhiteSpace(commandLine) || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>The command-line folder, else the environment variable, else the user's data folder.</summary>
    public static string Resolve(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Skyway");
    }
}
