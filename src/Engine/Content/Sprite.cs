/*
 * Ties a pixel rectangle to a texture and checks in the constructor that it fits; the properties
 * have no setters, so a sprite cannot be pointed at another area later.
 */
using System.Numerics;

namespace Engine.Content;

/// <summary>A rectangle of a texture (pixels, top-left origin) with a pivot in 0..1 of that rectangle.</summary>
public sealed class Sprite : ContentAsset
{
    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    public Sprite(string name, Texture texture, RectF rect, Vector2? pivot = null, float pixelsPerUnit = 100f) : base(name)
    {
        // Edges may touch the texture's border: on a 64x64 texture an xMax of 64 passes and 65
        // throws.
        if (rect.x < 0 || rect.y < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
            throw new ArgumentException($"sprite '{name}' rect {rect} lies outside its {texture.Width}x{texture.Height} texture");
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Whole(Texture t, string? name = null) => new(name ?? t.Name, t, new RectF(0, 0, t.Width, t.Height));
}
