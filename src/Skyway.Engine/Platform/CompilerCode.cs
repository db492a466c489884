using System.Globalization;
using System.Runtime.InteropServices;

namespace Skyway.Engine;

/// <summary>
/// The software GL driver builds its shaders with a compiler library of a hundred megabytes;
/// building the level's shaders touches half of its code, which then stays in the process's
/// resident set though nothing runs it until the next shader build. The pages are the file's,
/// unmodified: told they are not needed, the kernel drops them from this process, and a later
/// build reads them back from the page cache.
/// </summary>
internal static partial class CompilerCode
{
    private const int DontNeed = 4; // MADV_DONTNEED
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Whether a line of /proc/self/maps is the compiler library's code: executable, private, file-backed.</summary>
    internal static bool IsCompilerCode(string mapsLine, out nuint start, out nuint length)
    {
        start = length = 0;
        var parts = mapsLine.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 6 || parts[1] != "r-xp") return false;
        if (!Path.GetFileName(parts[5].Trim()).StartsWith("libLLVM", StringComparison.Ordinal)) return false;
        var dash = parts[0].IndexOf('-');
        if (dash <= 0
            || !ulong.TryParse(parts[0].AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var from)
            || !ulong.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var to)
            || to <= from)
            return false;
        (start, length) = ((nuint)from, (nuint)(to - from));
        return true;
    }

    /// <summary>Drops the compiler's code pages from the resident set; the bytes let go (0 where there is nothing to do).</summary>
    public static long Release()
    {
        if (_unavailable) return 0;
        long released = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!IsCompilerCode(line, out var start, out var length)) continue;
                if (Madvise(start, length, DontNeed) == 0) released += (long)length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
        }
        return released;
    }

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int Madvise(nuint address, nuint length, int advice);
}
