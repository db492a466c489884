using Raylib_cs;

namespace Skyway.Engine.Gpu;

/// <summary>Render targets as the effects and the UI cache need them.</summary>
internal static unsafe class RenderTargets
{
    /// <summary>
    /// An RGBA target without a depth buffer, for passes that only paint over (raylib's own
    /// always has one: at 1280x720 that is 3.7 MB nothing reads). Raylib's kind where the driver
    /// will not take a colour-only framebuffer.
    /// </summary>
    public static RenderTexture2D ColourOnly(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (Rlgl.FramebufferComplete(fbo)) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }
}
