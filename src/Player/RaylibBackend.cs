using System.Numerics;
using Engine;
using Engine.Content;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Korin.Player;

/// <summary>The desktop window: Raylib draws the engine's draw list and supplies input and frame timing.</summary>
public sealed partial class RaylibBackend : IRenderBackend
{

    readonly Dictionary<int, (Texture Source, Texture2D Gpu, int Version)> _textures = new();
    readonly GlyphAtlas _atlas = new();
    readonly List<(Texture2D Gpu, int Version)> _pages = new();
    readonly Engine.UI.FontTextMeasurer _measurer = new();
    readonly List<int> _gone = new();
    readonly InputEvents _input = new();
    readonly List<int> _released = new(8);
    readonly System.Text.StringBuilder _typed = new();
    bool _clipping;
    bool _disposed;

    RaylibBackend() { }

    /// <summary>Opens the window; throws when no window can be made (no display, no GL).</summary>
    /// <param name="fps">Frames per second to aim at; 0 runs unlimited with vsync off.</param>
    public static RaylibBackend Open(int width, int height, string title, int fps = 60)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is a display and OpenGL available?)");
        Raylib.SetTargetFPS(fps);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to the window
        var backend = new RaylibBackend();
        backend.OpenEffects();
        return backend;
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public float FrameSeconds => Raylib.GetFrameTime();
    public bool Focused => Raylib.IsWindowFocused();
    public bool Minimized => Raylib.IsWindowMinimized();

    public void ReadInput()
    {
        // Releases are polled only for the keys held so far; presses come from the window's queue in the order
        // they happened, so a key that went down and up again since the last frame still counts.
        _released.Clear();
        var held = _input.Held; // by index: a foreach over the interface would allocate an enumerator every frame
        for (int i = 0; i < held.Count; i++)
            if (!Raylib.IsKeyDown((KeyboardKey)held[i])) _released.Add(held[i]);
        foreach (var k in _released) _input.KeyReleased(k);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            _input.KeyPressed(k);
            if (!Raylib.IsKeyDown((KeyboardKey)k)) _input.KeyReleased(k);
        }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down && !_input.IsButtonHeld(b)) _input.ButtonPressed(b);
            else if (!down && _input.IsButtonHeld(b)) _input.ButtonReleased(b);
            // The window keeps only each button's state, so a click that starts and ends between two polls is
            // not seen; keys have an ordered press queue and do not have that gap.
        }
        _input.Apply(Raylib.GetMousePosition(), Raylib.GetMouseWheelMove());
        // Typed characters (after layout and dead keys), in order; keys such as backspace arrive as keys above.
        _typed.Clear();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch > 0 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(ch));
        Input.SetText(_typed.ToString());
    }

    public void BeginFrame(Engine.Color background)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Convert(background));
    }

    public void FillRect(RectF r, Engine.Color color, float rotationDegrees)
    {
        if (rotationDegrees == 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), Convert(color));
            return;
        }
        // Raylib rotates about the origin given in rectangle space; placing the rectangle at its centre turns it in place.
        var c = r.center;
        Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, r.width, r.height), new Vector2(r.width / 2, r.height / 2), rotationDegrees, Convert(color));
    }

    public void StrokeRect(RectF r, Engine.Color color, float thickness) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(r.x, r.y, r.width, r.height), thickness, Convert(color));

    public void DrawTexture(Texture texture, RectF source, RectF dest, Engine.Color tint, float rotationDegrees)
    {
        var gpu = Upload(texture);
        var c = dest.center;
        Raylib.DrawTexturePro(gpu,
            new Rectangle(source.x, source.y, source.width, source.height),
            new Rectangle(c.X, c.Y, dest.width, dest.height),
            new Vector2(dest.width / 2, dest.height / 2), rotationDegrees, Convert(tint));
    }

    public void FillPolygon(ReadOnlySpan<Vector2> fan, Engine.Color color, Texture? texture, RectF source, RectF dest)
    {
        if (fan.Length < 3) return;
        // The fan's turning sense on screen decides the vertex order: triangles must come counter-clockwise.
        float turn = 0;
        for (int i = 1; i + 1 < fan.Length; i++) turn += Cross(fan[i] - fan[0], fan[i + 1] - fan[0]);
        bool flip = turn > 0;
        var rc = Convert(color);
        Texture2D? gpu = texture != null ? Upload(texture) : null;
        Rlgl.SetTexture(gpu?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            Vertex(fan[0]);
            if (flip) { Vertex(fan[i + 1]); Vertex(fan[i]); }
            else { Vertex(fan[i]); Vertex(fan[i + 1]); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            if (gpu is Texture2D g && dest.width > 0 && dest.height > 0)
            {
                float u = source.x + (p.X - dest.x) / dest.width * source.width;
                float v = source.y + (p.Y - dest.y) / dest.height * source.height;
                Rlgl.TexCoord2f(u / g.Width, v / g.Height);
            }
            else Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Widths from the fonts' own advances, as <see cref="DrawText"/> places the glyphs.</summary>
    public Vector2 MeasureText(Engine.Content.Font? font, string text, float size)
    {
        if (Readable(font) == null) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, Spacing(size));
        return new Vector2(_measurer.MeasureWidth(font, text, size), size);
    }

    /// <summary>
    /// Each character from the font that has it (the text's own, else the first fallback), rasterised into the
    /// glyph atlas when first seen, all on the text font's baseline.
    /// </summary>
    public void DrawText(Engine.Content.Font? font, string text, Vector2 topLeft, float size, Engine.Color color)
    {
        var c = Convert(color);
        if (Readable(font) is not Engine.Content.FontMetrics pm)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, size, Spacing(size), c);
            return;
        }
        float baseline = topLeft.Y + pm.Ascender * pm.Scale(size);
        int raster = GlyphAtlas.RasterSize(size);
        float k = size / raster, x = topLeft.X;
        // New glyphs first, so a page changed by this text is uploaded once.
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value > 32) _atlas.TryGet(font!.ForCodepoint(rune.Value), rune.Value, raster, out _);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32) continue;
            var f = font!.ForCodepoint(cp);
            var fm = f.Metrics ?? pm;
            if (cp != ' ' && _atlas.TryGet(f, cp, raster, out var g))
            {
                float top = baseline - fm.Ascender * fm.Scale(size) + g.OffsetY * k;
                Raylib.DrawTexturePro(PageTexture(g.Page), new Rectangle(g.X, g.Y, g.Width, g.Height),
                    new Rectangle(x + g.OffsetX * k, top, g.Width * k, g.Height * k), Vector2.Zero, 0, c);
            }
            x += f.Advance(cp, size);
        }
    }

    static Engine.Content.FontMetrics? Readable(Engine.Content.Font? font) => font == null || font.IsDestroyed ? null : font.Metrics;

    Texture2D PageTexture(int page)
    {
        while (_pages.Count <= page)
        {
            var blank = Raylib.GenImageColor(GlyphAtlas.PageSize, GlyphAtlas.PageSize, RColor.Blank);
            var gpu = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            _pages.Add((gpu, -1));
        }
        var entry = _pages[page];
        int version = _atlas.PageVersion(page);
        if (entry.Version != version)
        {
            Rlgl.DrawRenderBatchActive(); // glyphs already batched from this page draw with its old pixels first
            Raylib.UpdateTexture(entry.Gpu, _atlas.PagePixels(page));
            _pages[page] = (entry.Gpu, version);
        }
        return entry.Gpu;
    }

    public void SetClip(RectF? clip)
    {
        if (_clipping) Raylib.EndScissorMode();
        _clipping = clip.HasValue;
        if (clip is RectF r)
        {
            int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
            int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive(); // the batch still holds this frame's last shapes
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write screenshot '{path}'");
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void EndFrame()
    {
        if (_clipping) SetClip(null);
        EndEffectsFrame();
        Raylib.EndDrawing();
        DropDestroyedTextures();
    }

    // The texture of the previous sprite: a run of sprites sharing a texture looks it up once.
    Texture? _last;
    int _lastVersion;
    Texture2D _lastGpu;

    Texture2D Upload(Texture t)
    {
        if (ReferenceEquals(t, _last) && t.Version == _lastVersion) return _lastGpu;
        _lastGpu = Lookup(t);
        _last = t;
        _lastVersion = t.Version;
        return _lastGpu;
    }

    Texture2D Lookup(Texture t)
    {
        if (_textures.TryGetValue(t.InstanceId, out var entry))
        {
            if (entry.Version == t.Version) return entry.Gpu;
            Raylib.UpdateTexture(entry.Gpu, t.Pixels);
            _textures[t.InstanceId] = (t, entry.Gpu, t.Version);
            return entry.Gpu;
        }
        var blank = Raylib.GenImageColor(t.Width, t.Height, RColor.Blank);
        var gpu = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(gpu, t.Pixels);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _textures[t.InstanceId] = (t, gpu, t.Version);
        return gpu;
    }

    void DropDestroyedTextures()
    {
        _last = null;
        _gone.Clear();
        foreach (var (id, e) in _textures)
            if (e.Source.IsDestroyed) _gone.Add(id);
        foreach (var id in _gone)
        {
            Raylib.UnloadTexture(_textures[id].Gpu);
            _textures.Remove(id);
        }
    }

    static float Spacing(float size) => size / 48f;

    static RColor Convert(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Gpu);
        _textures.Clear();
        _last = null;
        foreach (var p in _pages) Raylib.UnloadTexture(p.Gpu);
        _pages.Clear();
        DisposeEffects();
        Raylib.CloseWindow();
    }
}
