namespace Engine.Content;

/// <summary>A TrueType font kept as its file bytes; renderers build glyph atlases from it.</summary>
public sealed class Font : ContentAsset
{
    public byte[] Data { get; }

    public Font(string name, byte[] ttf) : base(name)
    {
        if (ttf.Length < 12) throw new InvalidDataException($"font '{name}' is too short to be a TrueType file");
        Data = ttf;
    }

    static Font? _default;

    /// <summary>The font used when a text has none; set by the host at start-up.</summary>
    public static Font? Default
    {
        get => _default;
        set => _default = value;
    }
}
