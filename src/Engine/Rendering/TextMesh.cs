using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// Text placed in the world: a line drawn at the object's position (its top edge, aligned as <see cref="align"/>)
/// whose height in world units is <see cref="fontSize"/> × <see cref="characterSize"/> × 0.1 (times the object's
/// scale), so its width is the sum of the font's advances at <see cref="fontSize"/> times the same factor.
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>World units per pixel of font size at a character size of 1.</summary>
    public const float UnitsPerPixel = 0.1f;

    public string text = "";
    /// <summary>Null draws with <see cref="Font.Default"/>.</summary>
    public Font? font;
    /// <summary>Pixels the font is measured at; 0 means <see cref="Font.StandardSize"/>.</summary>
    public int fontSize;
    public FontStyle fontStyle;
    public float characterSize = 1f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Left;

    /// <summary>The font measured and drawn with.</summary>
    public Font? drawFont => font != null && !font.IsDestroyed ? font : Font.Default;

    public override void Draw(DrawList list)
    {
        if (string.IsNullOrEmpty(text)) return;
        float size = (fontSize > 0 ? fontSize : Font.StandardSize) * characterSize * UnitsPerPixel * Transform.lossyScale.Y * Zoom;
        if (!(size > 0)) return;
        var p = ScreenPosition();
        list.Text(text, p.X, p.Y, size, color, drawFont, align);
    }
}
