/*
 * Resolves a fixed set of OpenGL functions at run time and holds them as raw function pointers,
 * together with the constants their callers pass. Load looks up each name through several sources
 * and returns either a complete instance or null, so a caller that gets an instance need not test
 * single pointers. Compare and Op translate the engine's stencil enums into the numbers OpenGL
 * expects. Load has to run once the window's GL context exists and is current, because the
 * library's loader and the Windows lookup depend on it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korin.Player;

/// <summary>
/// The few OpenGL calls the window's drawing library does not wrap: stencil state, clears of the stencil, and
/// framebuffers with a combined depth-and-stencil buffer. The pointers come from the library's own GL loader
/// when it exports them, else from the platform's GL.
/// </summary>
unsafe sealed class GlApi
{
    /// <summary>
    /// These values are fixed by the OpenGL standard and reach the driver unchanged. The clear bits
    /// combine with OR: colour, depth and stencil together give 0x4500.
    /// </summary>
    public const uint StencilTest = 0x0B90, Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0;
    public const uint DepthStencilAttachment = 0x821A, ColorAttachment0 = 0x8CE0, Texture2D = 0x0DE1, FramebufferComplete = 0x8CD5;
    public const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    /// <summary>
    /// Nothing checks these signatures against the driver: parameter order and widths must match
    /// the C prototypes, or a call corrupts its arguments. They stay null until Load assigns them.
    /// </summary>
    public delegate* unmanaged<uint, void> Enable, Disable, Clear, StencilMask;
    public delegate* unmanaged<int, void> ClearStencil;
    public delegate* unmanaged<uint, int, uint, void> StencilFunc;
    public delegate* unmanaged<uint, uint, uint, void> StencilOp;
    public delegate* unmanaged<int, uint*, void> GenFramebuffers, DeleteFramebuffers, GenRenderbuffers, DeleteRenderbuffers;
    public delegate* unmanaged<uint, uint, void> BindFramebuffer, BindRenderbuffer;
    public delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public delegate* unmanaged<uint, uint> CheckFramebufferStatus;

    /// <summary>Null when a function is missing; the window then draws without render textures and stencil.</summary>
    public static GlApi? Load()
    {
        // The library handles are not freed, since the returned pointers lead into these
        // libraries. A failed load leaves its handle at 0, and Find then skips that source.
        nint raylib = 0, gl = 0;
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out raylib);
        delegate* unmanaged<byte*, nint> getProc = null;
        if (OperatingSystem.IsWindows())
        {
            if (NativeLibrary.TryLoad("opengl32.dll", out gl) && NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var p))
                getProc = (delegate* unmanaged<byte*, nint>)p;
        }
        else if (NativeLibrary.TryLoad("libGL.so.1", out gl) && NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var p))
            getProc = (delegate* unmanaged<byte*, nint>)p;

        // Tries the drawing library's own pointer first, then a plain export of the GL library,
        // then the platform's lookup function; 0 means no source had the name.
        nint Find(string name)
        {
            if (raylib != 0 && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot))
            {
                // The export is a variable that holds the function pointer, not the function
                // itself, so it is read once more. It is 0 until the library's loader has filled
                // it, and the search then goes on.
                var f = Marshal.ReadIntPtr(slot);
                if (f != 0) return f;
            }
            // On Windows both remaining steps matter: opengl32.dll exports only the old core such
            // as glEnable, while newer functions such as glGenFramebuffers come from
            // wglGetProcAddress, which does not return the old ones.
            if (gl != 0 && NativeLibrary.TryGetExport(gl, name, out var direct)) return direct;
            if (getProc == null) return 0;
            // The lookup takes a C string, hence the explicit terminating zero; the array is
            // pinned only for the duration of the call.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes) return getProc(b);
        }

        var api = new GlApi();
        var missing = new List<string>();
        // Records a missing name instead of stopping, so that the warning lists all of them at
        // once.
        nint Need(string name)
        {
            var f = Find(name);
            if (f == 0) missing.Add(name);
            return f;
        }
        api.Enable = (delegate* unmanaged<uint, void>)Need("glEnable");
        api.Disable = (delegate* unmanaged<uint, void>)Need("glDisable");
        api.Clear = (delegate* unmanaged<uint, void>)Need("glClear");
        api.StencilMask = (delegate* unmanaged<uint, void>)Need("glStencilMask");
        api.ClearStencil = (delegate* unmanaged<int, void>)Need("glClearStencil");
        api.StencilFunc = (delegate* unmanaged<uint, int, uint, void>)Need("glStencilFunc");
        api.StencilOp = (delegate* unmanaged<uint, uint, uint, void>)Need("glStencilOp");
        api.GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Need("glGenFramebuffers");
        api.DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Need("glDeleteFramebuffers");
        api.GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Need("glGenRenderbuffers");
        api.DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Need("glDeleteRenderbuffers");
        api.BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Need("glBindFramebuffer");
        api.BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Need("glBindRenderbuffer");
        api.RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Need("glRenderbufferStorage");
        api.FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Need("glFramebufferRenderbuffer");
        api.FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Need("glFramebufferTexture2D");
        api.CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Need("glCheckFramebufferStatus");
        // All or nothing: one missing function discards the whole instance, so no caller can meet
        // a null pointer halfway through setting up a framebuffer.
        if (missing.Count == 0) return api;
        Engine.EngineLog.Warning($"render textures are off: OpenGL lacks {string.Join(", ", missing)}");
        return null;
    }

    /// <summary>
    /// Any value not listed gives 0x0207, GL_ALWAYS, with which the stencil test passes everywhere.
    /// </summary>
    public static uint Compare(Engine.Rendering.StencilCompare c) => c switch
    {
        Engine.Rendering.StencilCompare.Never => 0x0200,
        Engine.Rendering.StencilCompare.Less => 0x0201,
        Engine.Rendering.StencilCompare.Equal => 0x0202,
        Engine.Rendering.StencilCompare.LessEqual => 0x0203,
        Engine.Rendering.StencilCompare.Greater => 0x0204,
        Engine.Rendering.StencilCompare.NotEqual => 0x0205,
        Engine.Rendering.StencilCompare.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    /// <summary>
    /// Any value not listed gives 0x1E00, GL_KEEP, which leaves the stored stencil value alone. The
    /// increment and decrement chosen here clamp instead of wrapping: in an 8-bit stencil, 255
    /// stays 255 and 0 stays 0.
    /// </summary>
    public static uint Op(Engine.Rendering.StencilOp o) => o switch
    {
        Engine.Rendering.StencilOp.Replace => 0x1E01,
        Engine.Rendering.StencilOp.Zero => 0,
        Engine.Rendering.StencilOp.Increment => 0x1E02,
        Engine.Rendering.StencilOp.Decrement => 0x1E03,
        Engine.Rendering.StencilOp.Invert => 0x150A,
        _ => 0x1E00,
    };
}
