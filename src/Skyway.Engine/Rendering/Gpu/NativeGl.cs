using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyway.Engine.Gpu;

/// <summary>The few GL calls Raylib-cs does not bind with their arguments.</summary>
internal static unsafe partial class NativeGl
{
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Framebuffer = 0x8D40;
    public const int ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;

    private static nint _clearAt, _flushAt;
    private static bool _clearLooked, _flushLooked;

    /// <summary>Copies (and resolves, when multisampled) the bound read framebuffer into the bound draw framebuffer.</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// Clears colour, depth and stencil together. Software GL keeps depth and stencil in one
    /// word a pixel: clearing depth alone reads and writes every pixel to keep the stencil, a
    /// clear of both is a plain fill (about a tenth of a q0 frame's CPU at 1280x720).
    /// </summary>
    public static void ClearAll(Raylib_cs.Color colour)
    {
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        var clear = (delegate* unmanaged<uint, void>)ClearPointer();
        if (clear == null) Rlgl.ClearScreenBuffers();
        else clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    private static nint ClearPointer() => Entry("glad_glClear", ref _clearAt, ref _clearLooked);

    /// <summary>glFlush: hands what was drawn so far to the GL to get on with (software GL rasterizes nothing before).</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        var flush = (delegate* unmanaged<void>)Entry("glad_glFlush", ref _flushAt, ref _flushLooked);
        if (flush != null) flush();
    }

    // raylib's GL loader keeps each entry point in an exported variable; it is filled in when a
    // window opens (and again for a new one), so the variable is read at every call.
    private static nint Entry(string name, ref nint at, ref bool looked)
    {
        if (!looked)
        {
            looked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, name, out var found)) at = found;
        }
        return at == 0 ? 0 : *(nint*)at;
    }
}
