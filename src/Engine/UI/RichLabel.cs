/*
 * Turns a marked-up string into styled, wrapped text in two cached steps and draws it. Parse cuts
 * the string into runs of one style, and Layout breaks the runs into positioned pieces for a given
 * width. Drawing, link hit testing and the preferred height go through Layout, so they agree on
 * where lines break. A piece points to its run by index, so the pieces are valid only with the run
 * list they were laid out from; changing the text or a picture therefore drops both results, and
 * the next Layout call rebuilds them.
 */
using System.Globalization;
using System.Numerics;
using Engine.Content;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text with inline styling, pictures and links, wrapped at the element's width. Markup, in braces:
/// <c>{color=#RRGGBB}</c>…<c>{/color}</c> (or #RRGGBBAA), <c>{size=30}</c>…<c>{/size}</c> (canvas units),
/// <c>{b}</c>…<c>{/b}</c> bold, <c>{pic=name}</c> a picture from <see cref="SetPicture"/> as tall as the text,
/// <c>{link=target}</c>…<c>{/link}</c> a link: a click on it raises <see cref="onLinkClick"/> with the target.
/// <c>{{</c> is a literal brace; anything else in braces is shown as written. Spans nest.
/// </summary>
public sealed class RichLabel : Graphic, ILayoutElement, IPointerClickHandler
{
    /// <summary>The type of the link-click event: the link's target text.</summary>
    public sealed class LinkClickEvent : UIEvent<string> { }

    string _text = "";
    public Font? font;
    public float fontSize = 24;
    public float lineSpacing = 1.2f;
    public Color linkColor = new(0.45f, 0.7f, 1f);
    public bool underlineLinks = true;
    readonly Dictionary<string, Sprite> _pictures = new();

    public LinkClickEvent onLinkClick { get; } = new();

    public string text
    {
        get => _text;
        set { _text = value ?? ""; _parsed = null; _laidWidth = -1; }
    }

    /// <summary>Names a sprite for <c>{pic=name}</c>.</summary>
    public void SetPicture(string name, Sprite? sprite)
    {
        // Removing a name makes its tag show as written, since Parse accepts a picture tag only
        // when the name is found.
        if (sprite == null) _pictures.Remove(name);
        else _pictures[name] = sprite;
        // Runs hold the sprite itself, so a new layout alone would keep showing the old picture.
        _parsed = null;
        _laidWidth = -1;
    }

    // ---- parsing ------------------------------------------------------------------------------

    /// <summary>A stretch of text (or one picture) with one style.</summary>
    internal readonly record struct Run(string text, Color? color, float size, bool bold, string? link, Sprite? picture);

    /// <summary>
    /// Null means the text must be parsed again; Layout also takes it as a sign that its pieces are
    /// stale.
    /// </summary>
    List<Run>? _parsed;

    internal List<Run> Runs => _parsed ??= Parse(_text, fontSize, _pictures);

    /// <summary>
    /// Colour, size, link and bold are tracked separately, so tags of different kinds may overlap,
    /// and a style left open lasts to the end of the text. For example, a{b}c{/b} gives a plain run
    /// "a" and a bold run "c".
    /// </summary>
    internal static List<Run> Parse(string s, float baseSize, IReadOnlyDictionary<string, Sprite> pictures)
    {
        var runs = new List<Run>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var links = new Stack<string>();
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        // A run takes the styles in force at this moment, so this must be called before a style
        // changes, not after.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : baseSize,
                bold > 0, links.Count > 0 ? links.Peek() : null, null));
            sb.Clear();
        }
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '{') { sb.Append(c); continue; }
            // Tested before looking for a closing brace, so {{b} comes out as the text {b} and not
            // as a tag.
            if (i + 1 < s.Length && s[i + 1] == '{') { sb.Append('{'); i++; continue; }
            int close = s.IndexOf('}', i + 1);
            // Without a closing brace anywhere ahead, the brace is plain text and scanning goes on
            // with the next character.
            if (close < 0) { sb.Append(c); continue; }
            string tag = s[(i + 1)..close];
            int eq = tag.IndexOf('=');
            // The split is at the first equals sign, so a link target may itself contain one.
            string name = eq < 0 ? tag : tag[..eq], arg = eq < 0 ? "" : tag[(eq + 1)..];
            bool known = true;
            // A tag with a bad argument, such as {size=0}, or a closing tag with nothing open
            // fails its guard and falls to the default case.
            switch (name)
            {
                case "color" when Color.TryParseHex(arg, out var col): Flush(); colors.Push(col); break;
                case "/color" when colors.Count > 0: Flush(); colors.Pop(); break;
                case "size" when float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) && sz > 0: Flush(); sizes.Push(sz); break;
                case "/size" when sizes.Count > 0: Flush(); sizes.Pop(); break;
                case "b": Flush(); bold++; break;
                case "/b" when bold > 0: Flush(); bold--; break;
                case "link" when arg.Length > 0: Flush(); links.Push(arg); break;
                case "/link" when links.Count > 0: Flush(); links.Pop(); break;
                case "pic" when pictures.TryGetValue(arg, out var pic):
                    Flush();
                    // The picture follows the current size and link but carries no colour or bold;
                    // the empty text is never measured, as Layout tests for the picture first.
                    runs.Add(new Run("", null, sizes.Count > 0 ? sizes.Peek() : baseSize, false, links.Count > 0 ? links.Peek() : null, pic));
                    break;
                default: known = false; break;
            }
            // An unknown tag joins the surrounding text with its braces and does not split the
            // run.
            if (!known) { sb.Append(s, i, close - i + 1); }
            i = close;
        }
        Flush();
        return runs;
    }

    // ---- layout -------------------------------------------------------------------------------

    /// <summary>A placed piece, in canvas units from the element's top-left corner (y down).</summary>
    internal readonly record struct Piece(float x, float y, float width, float size, int run, string text);

    readonly List<Piece> _pieces = new();
    float _laidWidth = -1, _laidSize, _height;
    ITextMeasurer? _laidBy;

    /// <summary>Pieces of the text laid out at <paramref name="width"/>; cached while nothing changed.</summary>
    internal List<Piece> Layout(float width)
    {
        // The same list is handed out and refilled by the next layout, so callers should not keep
        // it.
        if (width == _laidWidth && _laidSize == fontSize && _laidBy == TextMeasure.Current && _parsed != null) return _pieces;
        var runs = Runs;
        _pieces.Clear();
        _laidWidth = width;
        _laidSize = fontSize;
        _laidBy = TextMeasure.Current;
        float x = 0, y = 0, lineH = 0;
        int lineFirst = 0;
        void EndLine()
        {
            // A line that got no height falls back to the base font size.
            float h = lineH > 0 ? lineH : fontSize;
            // Pieces of one line share its bottom.
            for (int k = lineFirst; k < _pieces.Count; k++)
            {
                var p = _pieces[k];
                // With a line height of 30, a piece of size 20 moves down by 10.
                _pieces[k] = p with { y = y + h - p.size };
            }
            y += h * lineSpacing;
            x = 0;
            lineH = 0;
            lineFirst = _pieces.Count;
        }
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.picture is Sprite pic)
            {
                float h = run.size, w = pic.Rect.height > 0 ? h * pic.Rect.width / pic.Rect.height : h;
                // A picture wider than the whole width still goes on an empty line, as wrapping
                // would not help it.
                if (x > 0 && width > 0 && x + w > width) EndLine();
                _pieces.Add(new Piece(x, y, w, h, r, ""));
                x += w;
                lineH = MathF.Max(lineH, h);
                continue;
            }
            var paragraphs = run.text.Replace("\r\n", "\n").Split('\n');
            for (int pi = 0; pi < paragraphs.Length; pi++)
            {
                // Counting the run's size first gives a blank line the height of the text around
                // it.
                if (pi > 0) { lineH = MathF.Max(lineH, run.size); EndLine(); }
                string rest = paragraphs[pi];
                while (rest.Length > 0)
                {
                    // A width of zero or less turns wrapping off.
                    float room = width > 0 ? width - x : float.MaxValue;
                    float full = TextMeasure.Width(font, rest, run.size);
                    if (full <= room)
                    {
                        _pieces.Add(new Piece(x, y, full, run.size, r, rest));
                        x += full;
                        lineH = MathF.Max(lineH, run.size);
                        break;
                    }
                    int cut = FitPrefix(rest, run.size, room, x == 0);
                    // Zero comes back only when the line already holds something; ending it resets
                    // x to 0, and the next cut is then at least one character, so the loop ends.
                    if (cut == 0) { EndLine(); continue; }
                    // Spaces at the break are dropped from both sides, so they neither widen the
                    // piece nor indent the next line.
                    string part = rest[..cut].TrimEnd(' ');
                    float w = TextMeasure.Width(font, part, run.size);
                    _pieces.Add(new Piece(x, y, w, run.size, r, part));
                    lineH = MathF.Max(lineH, run.size);
                    rest = rest[cut..].TrimStart(' ');
                    EndLine();
                }
            }
        }
        if (_pieces.Count > lineFirst || lineH > 0) EndLine();
        // Measured from the pieces and not from y, which already includes the spacing after the
        // last line: one line of size 24 is 24 high, not 28.8.
        float bottom = 0;
        foreach (var p in _pieces) bottom = MathF.Max(bottom, p.y + p.size);
        _height = bottom;
        return _pieces;
    }

    /// <summary>The longest start of <paramref name="s"/> that fits <paramref name="room"/>, ending at a break opportunity when there is one.</summary>
    int FitPrefix(string s, float size, float room, bool lineEmpty)
    {
        int lastBreak = 0, fit = 0, i = 0;
        while (i < s.Length)
        {
            // Steps by text element, so a surrogate pair or a letter with combining marks is not
            // cut apart.
            int next = i + StringInfo.GetNextTextElementLength(s, i);
            // Recorded before the width test, so a break right in front of the first character
            // that overflows still counts.
            if (i > 0 && TextBreaks.CanBreakBefore(s, i)) lastBreak = i;
            // Spaces never overflow; they may hang past the edge because the caller trims them.
            if (s[i] != ' ' && TextMeasure.Width(font, s[..next].TrimEnd(' '), size) > room) break;
            fit = next;
            i = next;
        }
        if (i >= s.Length) return s.Length;
        if (lastBreak > 0) return lastBreak;
        // No break opportunity: on an empty line cut between characters (at least one), else move to the next line.
        return lineEmpty ? Math.Max(fit, StringInfo.GetNextTextElementLength(s, 0)) : 0;
    }

    public float GetPreferredHeight(float width)
    {
        Layout(width);
        return _height;
    }

    /// <summary>
    /// Without a rectangle the width is 0, which measures the text unwrapped.
    /// </summary>
    public float preferredHeight => GetPreferredHeight(rectTransform?.GetCanvasRect().width ?? 0);

    // ---- drawing and clicks -------------------------------------------------------------------

    protected internal override void OnDraw(DrawList list, RectF r, float scale)
    {
        var baseColor = drawColor;
        if (baseColor.a <= 0 || scale <= 0) return;
        var pieces = Layout(r.width / scale);
        // Read after Layout, so the indices in the pieces match this list.
        var runs = Runs;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var run = runs[p.run];
            float x = r.x + p.x * scale, y = r.y + p.y * scale, size = p.size * scale;
            if (run.picture is Sprite pic)
            {
                // A destroyed sprite is skipped but keeps its space in the line.
                if (!pic.IsDestroyed) list.Sprite(pic.Texture, pic.Rect, new RectF(x, y, p.width * scale, size), tint);
                continue;
            }
            // An explicit colour tag wins over the link colour, which wins over the label's own
            // colour.
            var c = (run.color ?? (run.link != null ? linkColor : color)) * tint;
            list.Text(p.text, x, y, size, c, font);
            // Bold: the text again, a little to the right.
            if (run.bold) list.Text(p.text, x + MathF.Max(1, size / 18), y, size, c, font);
            if (run.link != null && underlineLinks) list.Rect(new RectF(x, y + size * 1.02f, p.width * scale, MathF.Max(1, size / 14)), c);
        }
    }

    /// <summary>The link under a screen point, or null.</summary>
    public string? LinkAt(Vector2 screen)
    {
        var rt = rectTransform;
        if (rt == null) return null;
        var sr = rt.GetScreenRect();
        float scale = Canvas.RootOf(SceneObject)?.scaleFactor ?? 1f;
        // Undoes the offset and scale used in drawing; both spaces have y down, so nothing is
        // flipped.
        float lx = (screen.X - sr.x) / scale, ly = (screen.Y - sr.y) / scale;
        var pieces = Layout(sr.width / scale);
        var runs = Runs;
        foreach (var p in pieces)
        {
            var link = runs[p.run].link;
            // The extra tenth of the size below the text takes in the underline, which at size 28
            // starts at 28.56 and is 2 thick, within 30.8. A wrapped link matches on any of its
            // pieces.
            if (link != null && lx >= p.x && lx <= p.x + p.width && ly >= p.y && ly <= p.y + p.size * 1.1f) return link;
        }
        return null;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0) return;
        if (LinkAt(e.position) is string target) onLinkClick.Invoke(target);
    }
}
