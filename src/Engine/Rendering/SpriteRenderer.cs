using Engine.Content;

namespace Engine.Rendering;

/// <summary>Draws a sprite at its pixel size (times scale and zoom), placed by the sprite's pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;

    public override void Draw(DrawList list)
    {
        if (sprite == null || sprite.IsDestroyed) return;
        var p = ScreenPosition();
        var s = Placement.lossyScale;
        float w = sprite.Rect.width * s.X * Zoom, h = sprite.Rect.height * s.Y * Zoom;
        var dest = new RectF(p.X - w * sprite.Pivot.X, p.Y - h * (1 - sprite.Pivot.Y), w, h);
        list.Sprite(sprite.Texture, sprite.Rect, dest, color, -Placement.eulerZ);
    }
}
