using System.Numerics;
using Engine.Content;
using Engine.Rendering;

namespace Engine.UI;

public enum FillMethod
{
    /// <summary>Fills from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>Fills from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>
    /// A pie around the centre, starting at the bottom (origin 0), right (1), top (2) or left (3) and turning
    /// clockwise on screen (or counter-clockwise without <see cref="Image.fillClockwise"/>).
    /// </summary>
    Radial360,
}

/// <summary>
/// A rectangle of solid colour, or a sprite stretched over the element, tinted by the colour. With
/// <see cref="fillAmount"/> below 1 only that part is drawn (progress bars). With a <see cref="sliceBorder"/> the
/// sprite is nine-sliced: its corners keep their size, its edges and middle stretch (buttons and panels of any size).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Sprite pixels kept unstretched at each edge (0: the whole sprite stretches).</summary>
    public float sliceBorder;
    /// <summary>Canvas units per sprite pixel of the border (art drawn at twice its size uses 0.5).</summary>
    public float sliceScale = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    /// <summary>The turning sense of a radial fill.</summary>
    public bool fillClockwise = true;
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
        if (_fill < 1 && fillMethod == FillMethod.Radial360)
        {
            DrawRadial(list, r, c);
            return;
        }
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
        if (sliceBorder > 0 && _fill >= 1)
        {
            DrawSliced(list, s, r, c, scale);
            return;
        }
        var src = new RectF(s.x + s.width * u0, s.y + s.height * v0, s.width * (u1 - u0), s.height * (v1 - v0));
        list.Sprite(sprite.Texture, src, dest, c);
    }

    /// <summary>Nine parts: corners at their border size (shrunk together when the element is smaller), edges stretched one way, the middle both.</summary>
    void DrawSliced(DrawList list, RectF s, RectF r, Color c, float scale)
    {
        float b = MathF.Min(sliceBorder, MathF.Min(s.width, s.height) / 2);
        float d = b * (sliceScale > 0 ? sliceScale : 1f) * scale;
        d = MathF.Min(d, MathF.Min(r.width, r.height) / 2);
        Span<float> sx = stackalloc float[] { s.x, s.x + b, s.xMax - b, s.xMax };
        Span<float> sy = stackalloc float[] { s.y, s.y + b, s.yMax - b, s.yMax };
        Span<float> dx = stackalloc float[] { r.x, r.x + d, r.xMax - d, r.xMax };
        Span<float> dy = stackalloc float[] { r.y, r.y + d, r.yMax - d, r.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (dx[i + 1] - dx[i] <= 0 || dy[j + 1] - dy[j] <= 0) continue;
                list.Sprite(sprite!.Texture, new RectF(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new RectF(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), c);
            }
    }

    /// <summary>The pie as a fan from the centre through the rectangle's edge: start, every corner passed, end.</summary>
    void DrawRadial(DrawList list, RectF r, Color c)
    {
        Span<Vector2> fan = stackalloc Vector2[8];
        var centre = r.center;
        float hw = r.width / 2, hh = r.height / 2;
        // Screen angles: 0 right, 90 down, so growing angles turn clockwise on screen.
        float start = (fillOrigin & 3) switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        float sweep = 360f * _fill * (fillClockwise ? 1 : -1);
        int n = 0;
        fan[n++] = centre;
        fan[n++] = Edge(centre, hw, hh, start);
        float cornerA = MathF.Atan2(hh, hw) * 180f / MathF.PI; // the lower-right corner's angle
        Span<float> corners = stackalloc float[] { cornerA, 180 - cornerA, 180 + cornerA, 360 - cornerA };
        // Corners strictly inside the sweep, in sweep order.
        for (int k = 0; k < 8 && n < 7; k++)
        {
            float a = fillClockwise ? corners[k & 3] + (k >= 4 ? 360 : 0) : corners[3 - (k & 3)] - (k >= 4 ? 360 : 0);
            if (fillClockwise ? a <= start : a >= start) continue;
            if (fillClockwise ? a - start >= sweep : a - start <= sweep) break;
            fan[n++] = Edge(centre, hw, hh, a);
        }
        fan[n++] = Edge(centre, hw, hh, start + sweep);
        if (sprite == null || sprite.IsDestroyed) list.Polygon(fan[..n], c);
        else list.Polygon(fan[..n], c, sprite.Texture, sprite.Rect, r);
    }

    static Vector2 Edge(Vector2 centre, float hw, float hh, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return new Vector2(centre.X + dx * t, centre.Y + dy * t);
    }
}
