using System.Runtime.InteropServices;

namespace Skyway.Engine;

/// <summary>
/// The C heap raylib and the GL driver allocate from. glibc keeps the pages of what was freed
/// (a scene load's uploads, the driver's shader builds) unless asked to hand them back.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Gives the free pages of the C heap back to the system; false where there is no glibc.</summary>
    public static bool Trim()
    {
        if (_unavailable) return false;
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true; // another C library (musl): nothing to do
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
