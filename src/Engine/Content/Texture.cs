/*
 * Holds decoded pixels whose array length is checked against the size in the constructor, which
 * both FromPng and Solid go through. The pixel array stays open to edits in place, and nothing
 * notices them by itself: call MarkChanged afterwards so that Version moves on.
 */
using StbImageSharp;

namespace Engine.Content;

/// <summary>An RGBA8 image kept in memory; the renderer uploads it on first draw.</summary>
public sealed class Texture : ContentAsset
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA8 pixels, top row first.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped when pixels change so a renderer can re-upload.</summary>
    public int Version { get; private set; }

    public Texture(string name, int width, int height, byte[] pixels) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture size {width}x{height} is not positive");
        // Four bytes per pixel, so 2x3 needs 24. The array is kept without a copy: later writes by
        // the caller show in the texture.
        if (pixels.Length != width * height * 4) throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes, got {pixels.Length}");
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public static Texture FromPng(string name, byte[] png)
    {
        ImageResult img;
        try
        {
            // Asking for four channels makes the decoder expand images without alpha, which the
            // constructor's length check relies on.
            img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"'{name}' is not a readable PNG image: {e.Message}", e);
        }
        return new Texture(name, img.Width, img.Height, img.Data);
    }

    public static Texture Solid(string name, int width, int height, Color c)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
        }
        return new Texture(name, width, height, px);
    }

    public Color GetPixel(int x, int y)
    {
        // Pixel (1, 2) at width 4 starts at (2 * 4 + 1) * 4 = 36, its red byte.
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void MarkChanged() => Version++;
}
