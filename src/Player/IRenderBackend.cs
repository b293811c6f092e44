using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace Korin.Player;

/// <summary>
/// What the Player needs of a window: its size, input, frame timing and a few drawing primitives. The Raylib
/// window implements it; tests and the headless mode use stand-ins, so the frame loop runs without a display.
/// </summary>
public interface IRenderBackend : IDisposable
{
    int Width { get; }
    int Height { get; }
    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Real length of the previous frame in seconds.</summary>
    float FrameSeconds { get; }
    /// <summary>The window has the keyboard focus.</summary>
    bool Focused { get; }
    /// <summary>The window is minimised; the game is told it is paused.</summary>
    bool Minimized { get; }

    /// <summary>Copies this frame's pointer and key state into <see cref="Input"/>.</summary>
    void ReadInput();

    void BeginFrame(Color background);
    void FillRect(RectF rect, Color color, float rotationDegrees);
    void StrokeRect(RectF rect, Color color, float thickness);
    void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float rotationDegrees);
    /// <summary>
    /// A filled triangle fan around <paramref name="fan"/>[0]; with a texture each point samples
    /// <paramref name="source"/> where it lies within <paramref name="dest"/>.
    /// </summary>
    void FillPolygon(ReadOnlySpan<Vector2> fan, Color color, Texture? texture, RectF source, RectF dest) { }
    /// <summary>Size in pixels of <paramref name="text"/> drawn at <paramref name="size"/>.</summary>
    Vector2 MeasureText(Font? font, string text, float size);
    void DrawText(Font? font, string text, Vector2 topLeft, float size, Color color);
    /// <summary>Limits drawing to <paramref name="clip"/>, or lifts the limit when null.</summary>
    void SetClip(RectF? clip);
    /// <summary>
    /// Draws into <paramref name="color"/> with the depth and stencil of <paramref name="depthStencil"/>; both null
    /// is the screen. Backends without render textures ignore this and the calls below, and draw to the screen.
    /// </summary>
    void SetRenderTarget(RenderTexture? color, RenderTexture? depthStencil) { }
    void ClearTarget(ClearFlags what, Color color) { }
    /// <summary>Draws <paramref name="image"/> (null: white) over the whole current target through one pass of a material (null: a copy).</summary>
    void Blit(RenderTexture? image, MaterialState? material, int pass) { }
    /// <summary>Draws through a material's pass until <see cref="EndMaterial"/>.</summary>
    void BeginMaterial(MaterialState material, int pass) { }
    void EndMaterial() { }
    void DiscardContents(RenderTexture texture) { }
    /// <summary>Saves what was drawn since <see cref="BeginFrame"/> as a PNG; call before <see cref="EndFrame"/>.</summary>
    void SaveScreenshot(string path);
    void EndFrame();
}
