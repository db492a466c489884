using System.Runtime.InteropServices;

namespace Skyway.Engine.Gpu;

/// <summary>The few GL calls Raylib-cs does not bind with their arguments.</summary>
internal static partial class NativeGl
{
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Framebuffer = 0x8D40;
    public const int ColorBufferBit = 0x4000;

    /// <summary>Copies (and resolves, when multisampled) the bound read framebuffer into the bound draw framebuffer.</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
