namespace Engine.Content;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>The metrics of one character of a font at a size, as <see cref="Font.GetCharacterInfo"/> gives them.</summary>
public readonly struct CharacterInfo
{
    /// <summary>The character's code point.</summary>
    public int index { get; }
    public int size { get; }
    public FontStyle style { get; }
    /// <summary>How far the pen moves after the character, in pixels at <see cref="size"/>.</summary>
    public float advance { get; }

    internal CharacterInfo(int index, int size, FontStyle style, float advance)
    {
        this.index = index;
        this.size = size;
        this.style = style;
        this.advance = advance;
    }
}
