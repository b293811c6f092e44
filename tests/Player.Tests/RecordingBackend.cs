/*
 * Stands in for a real renderer in the host tests: drawing calls become text lines in Calls, in
 * the order they arrive, and tests compare those lines literally. The settable properties play the
 * window and the pointer, and are set before the backend is handed to PlayerHost.Run. EndFrame
 * counts frames and can raise CloseRequested, which ends the run. ReadInput, MeasureText and
 * Dispose leave no line.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Korin.Player;

namespace Player.Tests;

/// <summary>A backend that writes each call as a line, measures text as 10 px per character and counts frames.</summary>
sealed class RecordingBackend : IRenderBackend
{
    public readonly List<string> Calls = new();
    public int Width { get; set; } = 800;
    public int Height { get; set; } = 600;
    public bool CloseRequested { get; set; }
    public float FrameSeconds { get; set; } = 0.05f;
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }
    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; set; }
    /// <summary>Closes the "window" after this many ended frames.</summary>
    public int? CloseAfter { get; set; }
    public int FramesEnded { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>
    /// Pointer values reach the engine's Input only when this is called, not when a test sets the
    /// properties.
    /// </summary>
    public void ReadInput() => Input.SetPointer(Pointer, PointerDown);
    public void BeginFrame(Color background) => Calls.Add($"begin {Hex(background)}");
    /// <summary>
    /// Adding 0f turns a negative zero into plain zero, which would otherwise print as "-0" and
    /// break comparisons with "rot 0".
    /// </summary>
    public void FillRect(RectF r, Color c, float rot) => Calls.Add($"fill {R(r)} {Hex(c)} rot {rot + 0f:0.##}");
    public void StrokeRect(RectF r, Color c, float t) => Calls.Add($"stroke {R(r)} {Hex(c)} t {t:0.##}");
    public void DrawTexture(Texture tex, RectF s, RectF d, Color tint, float rot) =>
        Calls.Add($"texture {tex.Name} {R(s)} -> {R(d)} {Hex(tint)} rot {rot + 0f:0.##}");
    /// <summary>
    /// The points are formatted at once, because a span cannot be stored for later. Without a
    /// texture the line ends after the colour.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> fan, Color c, Texture? tex, RectF s, RectF d)
    {
        var pts = new List<string>();
        foreach (var p in fan) pts.Add($"{p.X:0.##},{p.Y:0.##}");
        Calls.Add($"polygon {string.Join(" ", pts)} {Hex(c)}{(tex != null ? $" {tex.Name} {R(s)} in {R(d)}" : "")}");
    }
    /// <summary>
    /// Ignores the font, so layout is predictable: "Korin" at size 72 measures 50 by 72.
    /// </summary>
    public Vector2 MeasureText(Font? font, string text, float size) => new(text.Length * 10, size);
    public void DrawText(Font? font, string text, Vector2 at, float size, Color c) =>
        Calls.Add($"text '{text}' at {at.X:0.##},{at.Y:0.##} size {size:0.##} {Hex(c)} font {font?.Name ?? "none"}");
    public void SetClip(RectF? clip) => Calls.Add(clip is RectF r ? $"clip {R(r)}" : "clip none");
    public void SetRenderTarget(RenderTexture? color, RenderTexture? depth) => Calls.Add($"target {Name(color)} depth {Name(depth)}");
    public void ClearTarget(ClearFlags what, Color c) => Calls.Add($"clear {what} {Hex(c)}");
    /// <summary>
    /// A blit without a material is written as "copy", and a null image as "screen".
    /// </summary>
    public void Blit(RenderTexture? image, MaterialState? m, int pass) => Calls.Add($"blit {Name(image)} {m?.Shader.Name ?? "copy"} {pass}");
    public void BeginMaterial(MaterialState m, int pass) => Calls.Add($"material {m.Shader.Name} {pass}");
    public void EndMaterial() => Calls.Add("material end");
    public void DiscardContents(RenderTexture t) => Calls.Add($"discard {t.Name}");
    public void SaveScreenshot(string path) => Calls.Add($"screenshot {path}");
    public void EndFrame()
    {
        Calls.Add("end");
        FramesEnded++;
        // Comparing with a null CloseAfter gives false, so by default the window stays open. With
        // 5, the fifth call raises the flag, after its "end" line is written.
        if (FramesEnded >= CloseAfter) CloseRequested = true;
    }
    public void Dispose() => Disposed = true;

    static string Name(RenderTexture? t) => t?.Name ?? "screen";
    /// <summary>
    /// Position, then size, with at most two decimals and no trailing zeros: "[240,200 160x120]".
    /// </summary>
    static string R(RectF r) => $"[{r.x:0.##},{r.y:0.##} {r.width:0.##}x{r.height:0.##}]";
    /// <summary>
    /// Two upper-case hex digits per channel with alpha last, as in "#33BF4CFF".
    /// </summary>
    static string Hex(Color c) => $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}";
}
