using System.Globalization;
using Engine.Content;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Measures text widths; the host installs one that agrees with the font it draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of <paramref name="text"/> drawn at <paramref name="size"/> (same units as the size).</summary>
    float MeasureWidth(Font? font, string text, float size);
}

/// <summary>Without a window: every character advances a fixed share of the size.</summary>
/// <summary>Without a window: every character advances a fixed share of the size, a wide (CJK) one the whole size.</summary>
public sealed class ApproximateTextMeasurer(float advance = 0.55f) : ITextMeasurer
{
    public float advance { get; } = advance;

    public float MeasureWidth(Font? font, string text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += TextBreaks.IsWide(r.Value) ? size : size * advance;
        return w;
    }
}

/// <summary>
/// Measures with the fonts' own advances, each character from the font that draws it (the text's font or the
/// first fallback that has it), as the Player draws; a font without readable tables is estimated.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    readonly ApproximateTextMeasurer _estimate = new();

    public float MeasureWidth(Font? font, string text, float size)
    {
        if (font == null || font.Metrics == null) return _estimate.MeasureWidth(font, text, size);
        float w = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 32) continue;
            w += font.ForCodepoint(r.Value).Advance(r.Value, size);
        }
        return w;
    }
}

/// <summary>Where lines may break, and which characters take a full square.</summary>
public static class TextBreaks
{
    /// <summary>East Asian wide characters: CJK ideographs, kana, hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    // Punctuation that must not start a line.
    const string NoLineStart = ",.!?;:)]}%\u3001\u3002\uFF0C\uFF0E\uFF01\uFF1F\uFF1B\uFF1A\uFF09\u300D\u300F\u3011\u300B\u3009\u30FC\u2026\u2014";

    /// <summary>Whether a line may break just before index <paramref name="i"/> (a text element boundary).</summary>
    public static bool CanBreakBefore(string s, int i)
    {
        if (i <= 0 || i >= s.Length) return false;
        char c = s[i];
        if (c == ' ' || NoLineStart.IndexOf(c) >= 0) return false;
        if (s[i - 1] == ' ') return true;
        int cur = char.IsHighSurrogate(c) && i + 1 < s.Length ? char.ConvertToUtf32(c, s[i + 1]) : c;
        int j = i - 1;
        if (char.IsLowSurrogate(s[j]) && j > 0) j--;
        int prev = char.IsSurrogatePair(s[j], s.Length > j + 1 ? s[j + 1] : '\0') ? char.ConvertToUtf32(s[j], s[j + 1]) : s[j];
        return IsWide(cur) || IsWide(prev);
    }
}

public static class TextMeasure
{
    static ITextMeasurer _current = new ApproximateTextMeasurer();

    /// <summary>The measurer labels wrap with; never null (setting null restores the approximate one).</summary>
    public static ITextMeasurer Current
    {
        get => _current;
        set => _current = value ?? new ApproximateTextMeasurer();
    }

    public static float Width(Font? font, string text, float size) => text.Length == 0 ? 0 : _current.MeasureWidth(font ?? Font.Default, text, size);

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>: at newlines, then at the
    /// last break opportunity that fits (after a space, or beside a wide character such as a CJK ideograph, which
    /// may break anywhere); a run without one is broken between characters. Characters are text elements, so a
    /// surrogate pair or a base with its combining marks is never split.
    /// </summary>
    public static List<string> Wrap(string text, Font? font, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || Width(font, para, size) <= maxWidth)
            {
                lines.Add(para);
                continue;
            }
            int lineStart = 0, lastBreak = -1, i = 0;
            while (i < para.Length)
            {
                int next = i + StringInfo.GetNextTextElementLength(para, i);
                if (i > lineStart && TextBreaks.CanBreakBefore(para, i)) lastBreak = i;
                if (i > lineStart && para[i] != ' ' && Width(font, para[lineStart..next].TrimEnd(' '), size) > maxWidth)
                {
                    int cut = lastBreak > lineStart ? lastBreak : i;
                    lines.Add(para[lineStart..cut].TrimEnd(' '));
                    lineStart = cut;
                    while (lineStart < para.Length && para[lineStart] == ' ') lineStart++;
                    lastBreak = -1;
                    i = lineStart;
                    continue;
                }
                i = next;
            }
            lines.Add(para[lineStart..].TrimEnd(' '));
        }
        return lines;
    }
}

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Something a layout can ask for its height at a given width.</summary>
public interface ILayoutElement
{
    float GetPreferredHeight(float width);
}

/// <summary>
/// Text inside the element's rectangle: font size in canvas units, horizontal and vertical alignment, and
/// (with <see cref="wrap"/>) word wrapping at the rectangle's width. Each line is one text command.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    public string text = "";
    public Font? font;
    public float fontSize = 24;
    public TextAlign alignment = TextAlign.Left;
    public VerticalAlign verticalAlignment = VerticalAlign.Top;
    public bool wrap = true;
    /// <summary>Line advance as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;

    // The last wrap, reused while nothing it depends on changed.
    string? _wrapText; float _wrapWidth = -1, _wrapSize; Font? _wrapFont; bool _wrapOn; ITextMeasurer? _wrapBy;
    List<string> _lines = new();

    /// <summary>The lines as wrapped for a width in canvas units.</summary>
    public IReadOnlyList<string> GetLines(float width)
    {
        var f = font ?? Font.Default;
        if (_wrapText != text || _wrapWidth != width || _wrapSize != fontSize || _wrapFont != f || _wrapOn != wrap || _wrapBy != TextMeasure.Current)
        {
            _lines = wrap ? TextMeasure.Wrap(text ?? "", f, fontSize, width) : TextMeasure.Wrap(text ?? "", f, fontSize, 0);
            (_wrapText, _wrapWidth, _wrapSize, _wrapFont, _wrapOn, _wrapBy) = (text, width, fontSize, f, wrap, TextMeasure.Current);
        }
        return _lines;
    }

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            float w = 0;
            foreach (var line in TextMeasure.Wrap(text ?? "", font, fontSize, 0)) w = MathF.Max(w, TextMeasure.Width(font, line, fontSize));
            return w;
        }
    }

    /// <summary>Height of the text wrapped at the element's current width, in canvas units.</summary>
    public float preferredHeight => GetPreferredHeight(rectTransform?.GetCanvasRect().width ?? 0);

    public float GetPreferredHeight(float width)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int n = GetLines(width).Count;
        return fontSize + (n - 1) * fontSize * lineSpacing;
    }

    protected internal override void OnDraw(DrawList list, RectF r, float scale)
    {
        var c = drawColor;
        if (string.IsNullOrEmpty(text) || c.a <= 0 || fontSize <= 0) return;
        var lines = GetLines(r.width / scale);
        float size = fontSize * scale, advance = size * lineSpacing;
        float total = size + (lines.Count - 1) * advance;
        float y = verticalAlignment switch
        {
            VerticalAlign.Middle => r.y + (r.height - total) / 2f,
            VerticalAlign.Bottom => r.yMax - total,
            _ => r.y,
        };
        float x = alignment switch { TextAlign.Center => r.x + r.width / 2f, TextAlign.Right => r.xMax, _ => r.x };
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length > 0) list.Text(lines[i], x, y, size, c, font, alignment);
            y += advance;
        }
    }
}
