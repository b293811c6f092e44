using Engine.Content;

namespace Engine.Rendering;

/// <summary>A line of text anchored at the object's position (its top edge, aligned left, centre or right).</summary>
public sealed class TextRenderer : Renderer
{
    public string text = "";
    public float fontSize = 24;
    public Color color = Color.White;
    public Font? font;
    public TextAlign align = TextAlign.Center;

    public override void Draw(DrawList list)
    {
        if (string.IsNullOrEmpty(text)) return;
        var p = ScreenPosition();
        list.Text(text, p.X, p.Y, fontSize * Placement.lossyScale.Y * Zoom, color, font, align);
    }
}
