using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyway.Engine.Gpu;

/// <summary>
/// A multisampled framebuffer (colour and depth renderbuffers) the 3D world is drawn into, then
/// resolved into a single-sampled one. The window itself stays single-sampled, so the 2D layers
/// drawn after the resolve fill one sample a pixel instead of four, and a quality change takes
/// effect at once.
/// </summary>
internal sealed unsafe class MsaaTarget : IDisposable
{
    private const uint GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24Stencil8 = 0x88F0;
    private const uint GlColorAttachment0 = 0x8CE0, GlDepthStencilAttachment = 0x821A;

    private uint _framebuffer, _color, _depth;
    private int _width, _height;
    private bool _failed;

    public int Samples { get; }

    public MsaaTarget(int samples = 4) => Samples = samples;

    /// <summary>False when multisampled renderbuffers cannot be made here (the world is then drawn without).</summary>
    public bool Ensure(int width, int height, Logger log)
    {
        if (_failed) return false;
        if (_framebuffer != 0 && width == _width && height == _height) return true;
        Unload();
        if (!Gl.Load())
        {
            Fail(log, "the GL driver offers no multisampled renderbuffers");
            return false;
        }
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer == 0)
        {
            Fail(log, "no framebuffer could be made");
            return false;
        }
        Rlgl.EnableFramebuffer(_framebuffer);
        _color = Storage(GlRgba8, width, height);
        Gl.FramebufferRenderbuffer(NativeGl.Framebuffer, GlColorAttachment0, GlRenderbuffer, _color);
        // With a stencil the frame's clear of depth and stencil is a plain fill (see NativeGl.ClearAll):
        // the same four bytes a sample as depth alone.
        _depth = Storage(GlDepth24Stencil8, width, height);
        Gl.FramebufferRenderbuffer(NativeGl.Framebuffer, GlDepthStencilAttachment, GlRenderbuffer, _depth);
        Rlgl.DisableFramebuffer();
        if (!Rlgl.FramebufferComplete(_framebuffer))
        {
            Unload();
            Fail(log, "the multisampled framebuffer is incomplete");
            return false;
        }
        (_width, _height) = (width, height);
        return true;
    }

    private uint Storage(uint format, int width, int height)
    {
        uint id;
        Gl.GenRenderbuffers(1, &id);
        Gl.BindRenderbuffer(GlRenderbuffer, id);
        Gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, format, width, height);
        Gl.BindRenderbuffer(GlRenderbuffer, 0);
        return id;
    }

    private void Fail(Logger log, string why)
    {
        _failed = true;
        log.Line($"Edge smoothing is off: {why}.");
    }

    /// <summary>Draws go to the multisampled buffers from here on (the viewport and camera stay the window's).</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
    }

    /// <summary>Resolves into <paramref name="framebuffer"/> (0: the window) and leaves the window's framebuffer bound.</summary>
    public void ResolveTo(uint framebuffer)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(NativeGl.ReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(NativeGl.DrawFramebuffer, framebuffer);
        NativeGl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, NativeGl.ColorBufferBit);
        Rlgl.BindFramebuffer(NativeGl.Framebuffer, 0);
    }

    private void Unload()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_color != 0) { var id = _color; Gl.DeleteRenderbuffers(1, &id); }
        if (_depth != 0) { var id = _depth; Gl.DeleteRenderbuffers(1, &id); }
        _framebuffer = _color = _depth = 0;
        _width = _height = 0;
    }

    public void Dispose() => Unload();

    /// <summary>The renderbuffer calls, through the function pointers raylib's GL loader filled in when the window opened.</summary>
    private static class Gl
    {
        private static nint _lib;
        private static delegate* unmanaged<int, uint*, void> _gen;
        private static delegate* unmanaged<int, uint*, void> _delete;
        private static delegate* unmanaged<uint, uint, void> _bind;
        private static delegate* unmanaged<uint, int, uint, int, int, void> _storage;
        private static delegate* unmanaged<uint, uint, uint, uint, void> _attach;

        /// <summary>Reads the pointers afresh: a new window can load the GL library anew, elsewhere.</summary>
        public static bool Load()
        {
            if (_lib == 0 && !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _lib)) return false;
            var lib = _lib;
            _gen = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glGenRenderbuffers");
            _delete = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glDeleteRenderbuffers");
            _bind = (delegate* unmanaged<uint, uint, void>)Pointer(lib, "glad_glBindRenderbuffer");
            _storage = (delegate* unmanaged<uint, int, uint, int, int, void>)Pointer(lib, "glad_glRenderbufferStorageMultisample");
            _attach = (delegate* unmanaged<uint, uint, uint, uint, void>)Pointer(lib, "glad_glFramebufferRenderbuffer");
            return _gen != null && _delete != null && _bind != null && _storage != null && _attach != null;
        }

        // The loader keeps each GL entry point in an exported variable: read the variable.
        private static nint Pointer(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out var at) ? *(nint*)at : 0;

        public static void GenRenderbuffers(int n, uint* ids) => _gen(n, ids);
        public static void DeleteRenderbuffers(int n, uint* ids) => _delete(n, ids);
        public static void BindRenderbuffer(uint target, uint id) => _bind(target, id);
        public static void RenderbufferStorageMultisample(uint target, int samples, uint format, int w, int h) => _storage(target, samples, format, w, h);
        public static void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint id) => _attach(target, attachment, rbTarget, id);
    }
}
