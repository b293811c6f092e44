using Engine.Content;
using Engine.Rendering;

namespace Engine.UI;

public enum FillMethod
{
    /// <summary>Fills from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>Fills from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
}

/// <summary>
/// A rectangle of solid colour, or a sprite stretched over the element, tinted by the colour. With
/// <see cref="fillAmount"/> below 1 only that part is drawn (progress bars).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    float _fill = 1f;

    /// <summary>0..1, the drawn part of the element.</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnDraw(DrawList list, RectF r, float scale)
    {
        var c = drawColor;
        if (c.a <= 0 || _fill <= 0 || r.width <= 0 || r.height <= 0) return;
        var dest = r;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1; // portion of the source, v from the top
        if (_fill < 1)
        {
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * _fill;
                if (fillOrigin == 1) { dest = new RectF(r.xMax - w, r.y, w, r.height); u0 = 1 - _fill; }
                else { dest = new RectF(r.x, r.y, w, r.height); u1 = _fill; }
            }
            else
            {
                float h = r.height * _fill;
                if (fillOrigin == 1) { dest = new RectF(r.x, r.y, r.width, h); v1 = _fill; }
                else { dest = new RectF(r.x, r.yMax - h, r.width, h); v0 = 1 - _fill; }
            }
        }
        if (sprite == null || sprite.IsDestroyed)
        {
            list.Rect(dest, c);
            return;
        }
        var s = sprite.Rect;
        var src = new RectF(s.x + s.width * u0, s.y + s.height * v0, s.width * (u1 - u0), s.height * (v1 - v0));
        list.Sprite(sprite.Texture, src, dest, c);
    }
}
