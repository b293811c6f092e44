using System.Numerics;
using Engine;
using Engine.Content;

namespace Korin.Player;

/// <summary>
/// No window: frames last a fixed time and drawing goes nowhere, so the game runs as fast as it can. The engine
/// is stepped through <see cref="Host"/>, the same driver tests use (the Player has already booted the engine, so
/// the host neither resets it nor captures the log).
/// </summary>
public sealed class HeadlessBackend(int width, int height, float frameSeconds = HeadlessHost.DefaultFrameSeconds) : IRenderBackend
{
    public HeadlessHost Host { get; } = new(frameSeconds, reset: false, captureLog: false);
    public int Width => width;
    public int Height => height;
    public bool CloseRequested => false;
    public float FrameSeconds => Host.FrameSeconds;
    public bool Focused => true;
    public bool Minimized => false;

    public void ReadInput() { }
    public void BeginFrame(Color background) { }
    public void FillRect(RectF rect, Color color, float rotationDegrees) { }
    public void StrokeRect(RectF rect, Color color, float thickness) { }
    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float rotationDegrees) { }
    // A rough advance of half the size per character keeps alignment arithmetic meaningful without a font.
    public Vector2 MeasureText(Font? font, string text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawText(Font? font, string text, Vector2 topLeft, float size, Color color) { }
    public void SetClip(RectF? clip) { }
    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("a headless run draws nothing to capture; take screenshots with a window");
    public void EndFrame() { }
    public void Dispose() => Host.Dispose();
}
