namespace Engine.Content;

/// <summary>
/// A TrueType font kept as its file bytes; renderers rasterise glyphs from it when first needed. A character
/// the font lacks is drawn from the first font of <see cref="Fallbacks"/> that has it.
/// </summary>
public sealed class Font : ContentAsset
{
    public byte[] Data { get; }
    FontMetrics? _metrics;
    bool _metricsTried;

    public Font(string name, byte[] ttf) : base(name)
    {
        if (ttf.Length < 12) throw new InvalidDataException($"font '{name}' is too short to be a TrueType file");
        Data = ttf;
    }

    /// <summary>The font's tables, or null when they cannot be read (logged once).</summary>
    public FontMetrics? Metrics
    {
        get
        {
            if (_metricsTried) return _metrics;
            _metricsTried = true;
            try { _metrics = new FontMetrics(Data); }
            catch (InvalidDataException e) { EngineLog.Warning($"font '{Name}' cannot be measured: {e.Message}"); }
            return _metrics;
        }
    }

    public bool HasGlyph(int codepoint) => Metrics?.HasGlyph(codepoint) == true;

    /// <summary>Advance of a code point in pixels at a size of <paramref name="size"/> pixels (0 without metrics).</summary>
    public float Advance(int codepoint, float size) => Metrics is FontMetrics m ? m.AdvanceUnits(codepoint) * m.Scale(size) : 0;

    /// <summary>The size a text of size 0 gets, in pixels.</summary>
    public const int StandardSize = 32;

    /// <summary>
    /// The metrics of <paramref name="ch"/> at <paramref name="size"/> pixels (0: <see cref="StandardSize"/>), read from
    /// the font file's own tables; false when this font lacks the character (fallbacks are not asked). A font file
    /// is one face, so <paramref name="style"/> is recorded but does not change the metrics.
    /// </summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        GetCharacterInfo((int)ch, out info, size, style);

    /// <summary>As the other form, for a code point (characters beyond the basic plane).</summary>
    public bool GetCharacterInfo(int codepoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (size <= 0) size = StandardSize;
        if (Metrics is not FontMetrics m || !m.HasGlyph(codepoint))
        {
            info = default;
            return false;
        }
        info = new CharacterInfo(codepoint, size, style, m.AdvanceUnits(codepoint) * m.Scale(size));
        return true;
    }

    /// <summary>The font that draws <paramref name="codepoint"/>: this one, else the first fallback that has it, else this one.</summary>
    public Font ForCodepoint(int codepoint)
    {
        if (HasGlyph(codepoint)) return this;
        foreach (var f in _fallbacks)
            if (f != this && !f.IsDestroyed && f.HasGlyph(codepoint)) return f;
        return this;
    }

    static Font? _default;
    static readonly List<Font> _fallbacks = new();

    /// <summary>The font used when a text has none; set by the host at start-up.</summary>
    public static Font? Default
    {
        get => _default;
        set => _default = value;
    }

    /// <summary>Fonts asked in order for characters a text's own font lacks (the host adds a CJK-capable one).</summary>
    public static IReadOnlyList<Font> Fallbacks => _fallbacks;

    /// <summary>Appends a font to the fallback chain (once).</summary>
    public static void AddFallback(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!_fallbacks.Contains(font)) _fallbacks.Add(font);
    }

    /// <summary>Puts a font first in the fallback chain.</summary>
    public static void InsertFallback(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        _fallbacks.Remove(font);
        _fallbacks.Insert(0, font);
    }

    public static void RemoveFallback(Font font) => _fallbacks.Remove(font);
    public static void ClearFallbacks() => _fallbacks.Clear();
}
