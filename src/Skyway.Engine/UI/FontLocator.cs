/*
 * Picks font files by probing the disk, and starts a process only when that finds nothing.
 * FindRegular returns the first existing path from the environment variable, then the fixed list
 * and the Windows font folder, then asks fc-match. FindBold takes the path FindRegular gave, swaps
 * the end of its file name for the bold one, and falls back to fc-match too. Nothing is cached, so
 * each call searches again, and failure is reported as null.
 */
using System.Diagnostics;

namespace Skyway.Engine;

/// <summary>
/// Finds a TrueType font on this machine for UI text: $SKYWAY_FONT, then the usual places of
/// common sans fonts, then fontconfig. Null when there is none (the built-in font is used).
/// </summary>
public static class FontLocator
{
    /// <summary>
    /// Order is preference: the first path that exists wins.
    /// </summary>
    private static readonly string[] Regular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    /// <summary>
    /// Suffix pairs matched with case, since Arial.ttf and arial.ttf have differently named bold
    /// files.
    /// </summary>
    private static readonly (string From, string To)[] BoldNames =
    [
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("Arial.ttf", "Arial Bold.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("segoeui.ttf", "segoeuib.ttf"),
        ("-Regular.ttf", "-Bold.ttf"),
    ];

    /// <summary>A regular-weight sans font file, or null. SKYWAY_FONT=none forces the built-in font.</summary>
    public static string? FindRegular()
    {
        var env = Environment.GetEnvironmentVariable("SKYWAY_FONT");
        if (string.Equals(env, "none", StringComparison.OrdinalIgnoreCase)) return null;
        // A path that does not exist is ignored and the search goes on.
        if (env is { Length: > 0 } && File.Exists(env)) return env;
        foreach (var path in Candidates())
            if (File.Exists(path)) return path;
        // The looser pattern is asked only when the first gives no usable file.
        return FontConfig("sans-serif:style=Book") ?? FontConfig("sans-serif");
    }

    /// <summary>The bold face beside <paramref name="regular"/>, or null.</summary>
    public static string? FindBold(string? regular)
    {
        if (regular is null) return null;
        var dir = Path.GetDirectoryName(regular) ?? ".";
        var file = Path.GetFileName(regular);
        foreach (var (from, to) in BoldNames)
        {
            if (!file.EndsWith(from, StringComparison.Ordinal)) continue;
            // Keeps what precedes the suffix: Roboto-Regular.ttf becomes Roboto plus -Bold.ttf, in
            // the same folder.
            var bold = Path.Combine(dir, file[..^from.Length] + to);
            if (File.Exists(bold)) return bold;
        }
        var fc = FontConfig("sans-serif:bold");
        // fc-match answers with its nearest match, which may be the regular file itself; that
        // counts as no bold.
        return fc is not null && fc != regular ? fc : null;
    }

    private static IEnumerable<string> Candidates()
    {
        foreach (var p in Regular) yield return p;
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        // The folder path is empty when the system has none; combining it would give a bare name
        // looked up in the working directory.
        if (windows.Length > 0)
        {
            yield return Path.Combine(windows, "segoeui.ttf");
            yield return Path.Combine(windows, "arial.ttf");
        }
    }

    private static string? FontConfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            using var proc = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (proc is null) return null;
            var output = proc.StandardOutput.ReadToEnd().Trim();
            if (!proc.WaitForExit(2000)) return null;
            // The nearest match can be another format, such as a .ttc collection, so only .ttf and
            // .otf pass.
            return output.Length > 0 && File.Exists(output)
                   && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? output
                : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception where fc-match is not installed, which means no
            // font here.
            return null;
        }
    }
}
