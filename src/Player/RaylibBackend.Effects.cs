/*
 * Gives the Raylib window off-screen targets, full-target passes, material shaders and stencil
 * tests, using raw GL calls beside Raylib's own. SetRenderTarget chooses where drawing goes;
 * ClearTarget, Blit and the BeginMaterial/EndMaterial pair then act on that target. Ensure and
 * ProgramFor create GPU objects on first use and cache them by instance id; EndEffectsFrame and
 * DisposeEffects free them. Raylib batches its draws, so the batch is flushed before state
 * changes, or earlier draws would come out with the new state. OpenEffects has to run first; if it
 * gets no GL functions, the public calls do nothing.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Raylib_cs;
using BlendMode = Engine.Rendering.BlendMode;
using RColor = Raylib_cs.Color;
using RShader = Raylib_cs.Shader;

namespace Korin.Player;

/// <summary>
/// Render textures, blits, material passes and the stencil: each engine render texture becomes a framebuffer
/// with an RGBA8 colour texture and, with depth, a 24-bit depth and 8-bit stencil buffer. Drawing the colour
/// of one texture with the depth and stencil of another uses a shared framebuffer whose attachments are swapped.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    /// <summary>
    /// Used when neither the pass nor its shader brings a vertex stage. The attribute and mvp names
    /// are the ones Raylib binds by default, so renaming them would leave the inputs unset.
    /// </summary>
    const string DefaultVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The GPU side of one render texture. Version is the texture's version when this was built,
    /// and a difference marks it as stale; DepthStencil is 0 when the texture has no depth.
    /// </summary>
    sealed class GpuTarget
    {
        public required RenderTexture Source;
        public int Version;
        public uint Fbo, DepthStencil;
        public Texture2D Color;
        public FilterMode Filter;
    }

    sealed class Program
    {
        public required Engine.Rendering.Shader Source;
        public RShader Gpu;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

        public int Location(string name)
        {
            // A name the shader lacks is cached too, as -1, so it is looked up only once.
            if (!Locations.TryGetValue(name, out int loc)) Locations[name] = loc = Raylib.GetShaderLocation(Gpu, name);
            return loc;
        }
    }

    GlApi? _gl;
    readonly Dictionary<int, GpuTarget> _targets = new();
    /// <summary>
    /// A null value records a pass that failed to compile, so it is not compiled again at each use.
    /// </summary>
    readonly Dictionary<(int Shader, int Pass), Program?> _programs = new();
    readonly List<int> _dropTargets = new();
    /// <summary>
    /// _boundFbo is the framebuffer that drawing currently goes to, 0 for the screen. Helpers that
    /// bind another one for a moment restore this one, so it must be kept in step with each switch.
    /// </summary>
    uint _mixedFbo, _boundFbo;
    GpuTarget? _boundColor;
    bool _inTexture, _inMaterial, _warnedSize;
    int _targetWidth, _targetHeight;

    void OpenEffects()
    {
        _gl = GlApi.Load();
        Graphics.supportsImageEffects = _gl != null;
    }

    /// <summary>
    /// A null or destroyed colour texture means the screen, whatever depthStencil is. Otherwise
    /// both textures are brought up to date and the framebuffer that joins them is bound.
    /// </summary>
    public void SetRenderTarget(RenderTexture? color, RenderTexture? depthStencil)
    {
        if (_gl == null) return;
        Rlgl.DrawRenderBatchActive();
        if (color == null || color.IsDestroyed)
        {
            if (_inTexture) Raylib.EndTextureMode();
            _inTexture = false;
            _boundColor = null;
            _boundFbo = 0;
            return;
        }
        var c = Ensure(color);
        // Passing the colour texture itself as depthStencil leaves d null, as its own framebuffer
        // already holds both.
        var d = depthStencil != null && depthStencil != color && !depthStencil.IsDestroyed ? Ensure(depthStencil) : null;
        uint fbo = c.Fbo;
        if (d != null && (d.Color.Width != c.Color.Width || d.Color.Height != c.Color.Height))
        {
            if (!_warnedSize) EngineLog.Warning($"render target: depth {d.Color.Width}x{d.Color.Height} does not fit colour {c.Color.Width}x{c.Color.Height}; drawn without it");
            _warnedSize = true;
            d = null;
        }
        // The shared framebuffer serves two cases: another texture's depth, or no depth wanted
        // although the colour texture has some (0 is attached). After a size mismatch depthStencil
        // is not null but d is, so the colour texture's own framebuffer is used.
        if (d != null || (depthStencil == null && c.DepthStencil != 0))
        {
            fbo = Mixed(c.Color.Id, d?.DepthStencil ?? 0);
        }
        _boundColor = c;
        _boundFbo = fbo;
        _inTexture = true;
        _targetWidth = c.Color.Width;
        _targetHeight = c.Color.Height;
        Raylib.BeginTextureMode(new RenderTexture2D { Id = fbo, Texture = c.Color });
    }

    public void ClearTarget(ClearFlags what, Engine.Color color)
    {
        if (_gl == null) return;
        Rlgl.DrawRenderBatchActive();
        ClearBound(what, color);
    }

    /// <summary>
    /// Clears whichever framebuffer GL has bound, not necessarily _boundFbo; Ensure and
    /// DiscardContents rely on that to clear one they have just bound. GL's write masks also limit
    /// clears, hence the depth and stencil masks are opened first.
    /// </summary>
    void ClearBound(ClearFlags what, Engine.Color color)
    {
        uint bits = 0;
        if ((what & ClearFlags.Color) != 0)
        {
            Rlgl.ClearColor(color.R8, color.G8, color.B8, color.A8);
            bits |= GlApi.ColorBit;
        }
        if ((what & ClearFlags.Depth) != 0)
        {
            Rlgl.EnableDepthMask();
            bits |= GlApi.DepthBit;
        }
        if ((what & ClearFlags.Stencil) != 0)
        {
            _gl!.StencilMask(0xFF);
            _gl.ClearStencil(0);
            bits |= GlApi.StencilBit;
        }
        _gl!.Clear(bits);
    }

    public void Blit(RenderTexture? image, MaterialState? material, int pass)
    {
        if (_gl == null) return;
        Rlgl.DrawRenderBatchActive();
        if (image != null && _boundColor != null && _boundColor.Source == image) return; // would read what it writes
        // A null or destroyed image is drawn as plain white, so a material can still fill the
        // target.
        var source = image == null || image.IsDestroyed ? White() : Ensure(image).Color;
        Program? program = null;
        ShaderPass? p = null;
        if (material != null)
        {
            program = ProgramFor(material.Shader, pass);
            // ProgramFor also checks the pass number, so the index into Passes below is in range;
            // a pass that cannot be used draws nothing.
            if (program == null) return;
            p = material.Shader.Passes[pass];
        }
        int w = _inTexture ? _targetWidth : Raylib.GetScreenWidth(), h = _inTexture ? _targetHeight : Raylib.GetScreenHeight();
        BeginState(p?.Blend ?? BlendMode.Off, p?.Stencil);
        if (program != null)
        {
            Raylib.BeginShaderMode(program.Gpu);
            SetUniforms(program, material!, source);
        }
        // A negative source height makes Raylib flip the image: a texture 256 high is drawn with
        // -256.
        bool flip = image != null; // render textures hold their rows bottom-up
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, flip ? -source.Height : source.Height),
            new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
        // The quad is only queued until here; it has to be drawn before EndState puts blending and
        // stencil back.
        Rlgl.DrawRenderBatchActive();
        if (program != null) Raylib.EndShaderMode();
        EndState(p?.Blend ?? BlendMode.Off, p?.Stencil);
    }

    /// <summary>
    /// Kept from BeginMaterial so that EndMaterial undoes exactly the state that was set.
    /// </summary>
    ShaderPass? _materialPass;

    /// <summary>
    /// Does not nest: a second call before EndMaterial is ignored and the first material stays
    /// active. If the pass has no usable program nothing is changed, and the draws that follow use
    /// the ordinary shader.
    /// </summary>
    public void BeginMaterial(MaterialState material, int pass)
    {
        if (_gl == null || _inMaterial) return;
        var program = ProgramFor(material.Shader, pass);
        if (program == null) return;
        Rlgl.DrawRenderBatchActive();
        _inMaterial = true;
        _materialPass = material.Shader.Passes[pass];
        BeginState(_materialPass.Blend, _materialPass.Stencil);
        Raylib.BeginShaderMode(program.Gpu);
        SetUniforms(program, material, null);
    }

    /// <summary>
    /// Does nothing when no material is active, so EndEffectsFrame can call it unconditionally. The
    /// flush comes first so that the queued draws still get the material's shader and state.
    /// </summary>
    public void EndMaterial()
    {
        if (!_inMaterial) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        EndState(_materialPass!.Blend, _materialPass.Stencil);
        _inMaterial = false;
        _materialPass = null;
    }

    public void DiscardContents(RenderTexture texture)
    {
        // A texture without a current GPU copy has nothing to clear, and Ensure clears a new copy
        // anyway.
        if (_gl == null || !_targets.TryGetValue(texture.InstanceId, out var t) || t.Version != texture.Version) return;
        // The contents are cleared, not kept: a glow built from them next frame starts from nothing.
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlApi.Framebuffer, t.Fbo);
        ClearBound(ClearFlags.All, new Engine.Color(0, 0, 0, 0));
        _gl.BindFramebuffer(GlApi.Framebuffer, _boundFbo);
    }

    /// <summary>
    /// Off overwrites the target and Additive adds to it; any other mode keeps the blending already
    /// in force. The caller must flush first, and must pass the same values to EndState.
    /// </summary>
    void BeginState(BlendMode blend, StencilState? stencil)
    {
        if (blend == BlendMode.Off) Rlgl.DisableColorBlend();
        else if (blend == BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        if (stencil == null) return;
        _gl!.Enable(GlApi.StencilTest);
        _gl.StencilMask(0xFF);
        _gl.StencilFunc(GlApi.Compare(stencil.Compare), stencil.Reference, 0xFF);
        // The first two operations apply where the stencil or depth test fails; the pass's own
        // operation applies only where both succeed.
        _gl.StencilOp(0x1E00, 0x1E00, GlApi.Op(stencil.PassOp));
    }

    void EndState(BlendMode blend, StencilState? stencil)
    {
        if (blend == BlendMode.Off) Rlgl.EnableColorBlend();
        else if (blend == BlendMode.Additive) Raylib.EndBlendMode();
        if (stencil != null) _gl!.Disable(GlApi.StencilTest);
    }

    /// <summary>
    /// Copies the material's values into the program, skipping names the shader does not use
    /// (location below 0). Source is the image being blitted, or null for BeginMaterial, which then
    /// sets no texel size.
    /// </summary>
    void SetUniforms(Program program, MaterialState material, Texture2D? source)
    {
        var shader = program.Gpu;
        foreach (var (name, v) in material.Floats)
        {
            int loc = program.Location(name);
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
        }
        foreach (var (name, v) in material.Vectors)
        {
            int loc = program.Location(name);
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, t) in material.Textures)
        {
            if (name == "_MainTex") continue; // the drawn image itself, on unit 0
            int loc = program.Location(name);
            if (loc < 0) continue;
            Texture2D? gpu = t switch
            {
                Texture tex when !tex.IsDestroyed => Upload(tex),
                RenderTexture rt when !rt.IsDestroyed => Ensure(rt).Color,
                _ => null,
            };
            // A null, destroyed or unknown kind of texture is replaced by white, so the sampler
            // still has something bound.
            Raylib.SetShaderValueTexture(shader, loc, gpu ?? White());
        }
        if (source is Texture2D s)
        {
            int loc = program.Location("_MainTex_TexelSize");
            // For a 256x128 image this is (1/256, 1/128, 256, 128), letting a shader step to
            // neighbouring pixels.
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, new Vector4(1f / s.Width, 1f / s.Height, s.Width, s.Height), ShaderUniformDataType.Vec4);
        }
    }

    Program? ProgramFor(Engine.Rendering.Shader shader, int pass)
    {
        // Callers index Passes with the same number after a non-null result, so the range check
        // has to stay here.
        if (pass < 0 || pass >= shader.passCount || !shader.isSupported) return null;
        var key = (shader.InstanceId, pass);
        if (_programs.TryGetValue(key, out var known)) return known;
        var sp = shader.Passes[pass];
        var gpu = Raylib.LoadShaderFromMemory(sp.Vertex ?? shader.Vertex ?? DefaultVertex, sp.Fragment);
        Program? program = null;
        // Raylib returns its default shader when compiling fails, so that id counts as a failure
        // just as 0 does.
        if (gpu.Id == 0 || gpu.Id == Rlgl.GetShaderIdDefault())
            shader.MarkUnsupported($"pass {pass} ({sp.Name}) did not compile; the GL messages above say why");
        else program = new Program { Source = shader, Gpu = gpu };
        _programs[key] = program;
        return program;
    }

    /// <summary>
    /// Returns an up-to-date GPU copy of the texture, building it on first use and again when its
    /// version has changed. The framebuffer binding is restored before returning, so it can be
    /// called while another target is being drawn to.
    /// </summary>
    GpuTarget Ensure(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt.InstanceId, out var t))
        {
            if (t.Version == rt.Version)
            {
                if (t.Filter != rt.filterMode) ApplyFilter(t, rt.filterMode);
                return t;
            }
            // If the stale copy is the one being drawn to, Free first moves drawing back to the
            // screen.
            Free(t);
            _targets.Remove(rt.InstanceId);
        }
        rt.Create();
        // Version is read after Create, so a change that Create makes to it does not mark the new
        // copy as stale.
        t = new GpuTarget { Source = rt, Version = rt.Version };
        uint fbo, rb = 0;
        _gl!.GenFramebuffers(1, &fbo);
        _gl.BindFramebuffer(GlApi.Framebuffer, fbo);
        uint tex = Rlgl.LoadTexture(null, rt.width, rt.height, PixelFormat.UncompressedR8G8B8A8, 1);
        _gl.FramebufferTexture2D(GlApi.Framebuffer, GlApi.ColorAttachment0, GlApi.Texture2D, tex, 0);
        if (rt.depth > 0)
        {
            _gl.GenRenderbuffers(1, &rb);
            _gl.BindRenderbuffer(GlApi.Renderbuffer, rb);
            _gl.RenderbufferStorage(GlApi.Renderbuffer, GlApi.Depth24Stencil8, rt.width, rt.height);
            _gl.BindRenderbuffer(GlApi.Renderbuffer, 0);
            _gl.FramebufferRenderbuffer(GlApi.Framebuffer, GlApi.DepthStencilAttachment, GlApi.Renderbuffer, rb);
        }
        // An incomplete framebuffer is only reported; the target is still cached and returned.
        if (_gl.CheckFramebufferStatus(GlApi.Framebuffer) != GlApi.FramebufferComplete)
            EngineLog.Warning($"render texture {rt.width}x{rt.height} (depth {rt.depth}) is not complete on this GL");
        t.Fbo = fbo;
        t.DepthStencil = rb;
        t.Color = new Texture2D { Id = tex, Width = rt.width, Height = rt.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The texture was allocated without data, so its contents are undefined until this clear,
        // which must come while the new framebuffer is still bound.
        ClearBound(ClearFlags.All, new Engine.Color(0, 0, 0, 0));
        _gl.BindFramebuffer(GlApi.Framebuffer, _boundFbo);
        ApplyFilter(t, rt.filterMode);
        _targets[rt.InstanceId] = t;
        return t;
    }

    static void ApplyFilter(GpuTarget t, FilterMode mode)
    {
        // Every mode but Point becomes bilinear; the textures have a single mip level, so there is
        // nothing to blend between levels.
        Raylib.SetTextureFilter(t.Color, mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        t.Filter = mode;
    }

    /// <summary>The shared framebuffer, its attachments set to one texture's colour and another's depth and stencil.</summary>
    uint Mixed(uint colorTexture, uint depthStencil)
    {
        // Generated on first use and then reused. Each call replaces both attachments, so the
        // result holds only until the next call.
        fixed (uint* f = &_mixedFbo)
            if (_mixedFbo == 0) _gl!.GenFramebuffers(1, f);
        _gl!.BindFramebuffer(GlApi.Framebuffer, _mixedFbo);
        _gl.FramebufferTexture2D(GlApi.Framebuffer, GlApi.ColorAttachment0, GlApi.Texture2D, colorTexture, 0);
        // Renderbuffer 0 detaches the depth and stencil that an earlier call may have left
        // attached.
        _gl.FramebufferRenderbuffer(GlApi.Framebuffer, GlApi.DepthStencilAttachment, GlApi.Renderbuffer, depthStencil);
        _gl.BindFramebuffer(GlApi.Framebuffer, _boundFbo);
        return _mixedFbo;
    }

    /// <summary>
    /// Wraps Raylib's own 1x1 white texture, which belongs to Raylib and must not be unloaded here.
    /// </summary>
    static Texture2D White() =>
        new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// Frees the GL objects but leaves the entry in _targets to the caller, since DisposeEffects
    /// calls this while walking that dictionary.
    /// </summary>
    void Free(GpuTarget t)
    {
        uint fbo = t.Fbo, rb = t.DepthStencil;
        if (_boundFbo == fbo) SetRenderTarget(null, null);
        _gl!.DeleteFramebuffers(1, &fbo);
        if (rb != 0) _gl.DeleteRenderbuffers(1, &rb);
        Rlgl.UnloadTexture(t.Color.Id);
    }

    /// <summary>Back on the screen, and the memory of released or destroyed render textures and shaders given back.</summary>
    void EndEffectsFrame()
    {
        if (_gl == null) return;
        // The material is closed before the target changes, so its queued draws land in the target
        // they were meant for.
        EndMaterial();
        if (_inTexture) SetRenderTarget(null, null);
        _dropTargets.Clear();
        // Ensure replaces a stale copy only when the texture is used again; this also catches
        // those that are not.
        foreach (var (id, t) in _targets)
            if (t.Source.IsDestroyed || t.Source.Version != t.Version) _dropTargets.Add(id);
        foreach (var id in _dropTargets)
        {
            Free(_targets[id]);
            _targets.Remove(id);
        }
        // The check spares copying the key list in frames where no shader was destroyed.
        if (_programs.Count > 0 && _programs.Keys.Any(k => _programs[k]?.Source.IsDestroyed == true))
            foreach (var k in _programs.Keys.ToList())
                if (_programs[k] is Program p && p.Source.IsDestroyed)
                {
                    Raylib.UnloadShader(p.Gpu);
                    _programs.Remove(k);
                }
    }

    /// <summary>
    /// Needs the GL context, so it must run before the window closes. The collections are emptied
    /// and _mixedFbo is zeroed, so a second call deletes nothing twice.
    /// </summary>
    void DisposeEffects()
    {
        if (_gl == null) return;
        foreach (var t in _targets.Values) Free(t);
        _targets.Clear();
        foreach (var p in _programs.Values)
            if (p != null) Raylib.UnloadShader(p.Gpu);
        _programs.Clear();
        if (_mixedFbo != 0)
            fixed (uint* f = &_mixedFbo) _gl.DeleteFramebuffers(1, f);
        _mixedFbo = 0;
    }
}
