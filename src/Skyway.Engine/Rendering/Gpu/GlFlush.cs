using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyway.Engine.Gpu;

/// <summary>glFlush, which Raylib-cs does not bind: hands what was drawn so far to the GL to get on with.</summary>
internal static unsafe class GlFlush
{
    private static nint _at;
    private static bool _looked;

    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "glad_glFlush", out var at)) _at = at;
        }
        // raylib's GL loader keeps each entry point in an exported variable, filled in when a window
        // opens (and again for a new one): read the variable at every call.
        var flush = _at == 0 ? null : (delegate* unmanaged<void>)*(nint*)_at;
        if (flush != null) flush();
    }
}
