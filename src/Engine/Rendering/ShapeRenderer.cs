using System.Numerics;

namespace Engine.Rendering;

/// <summary>A filled (or outlined) rectangle of <see cref="size"/> world units centred on the object.</summary>
public sealed class ShapeRenderer : Renderer
{
    public Vector2 size = new(100, 100);
    public Color color = Color.White;
    /// <summary>0 fills; otherwise the outline thickness in pixels.</summary>
    public float outline;

    public override void Draw(DrawList list)
    {
        var p = ScreenPosition();
        var s = Placement.lossyScale;
        float w = size.X * s.X * Zoom, h = size.Y * s.Y * Zoom;
        var rect = new RectF(p.X - w / 2, p.Y - h / 2, w, h);
        if (outline > 0) list.RectLines(rect, color, outline);
        else list.Rect(rect, color, -Placement.eulerZ);
    }
}
