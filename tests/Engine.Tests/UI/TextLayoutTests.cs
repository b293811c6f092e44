using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Korin.Testing.UITestKit;

namespace Engine.Tests.UI;

/// <summary>Wrapping by characters (with the fixed-advance estimate: 0.5 per narrow character, 1 per wide one) and rich labels.</summary>
public class TextLayoutTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public TextLayoutTests()
    {
        TextMeasure.Current = new ApproximateTextMeasurer(0.5f);
    }

    [Theory]
    // text, line width at size 10 (narrow characters 5 wide, wide ones 10), the lines
    [InlineData("hello world again", 50, "hello|world|again")]
    [InlineData("abcdefghijklmn", 30, "abcdef|ghijkl|mn")]                 // no break opportunity: between characters
    [InlineData("日本語のテキスト", 30, "日本語|のテキ|スト")]                 // ideographs break anywhere
    [InlineData("中文文本。很好", 40, "中文文|本。很好")]                        // never before a closing mark
    [InlineData("a😀😀😀", 15, "a😀😀|😀")]                                // a surrogate pair stays whole
    [InlineData("Ёлка\u0301x", 15, "Ёлк|а\u0301x")]                       // a letter keeps its combining mark
    [InlineData("line one\nline two", 0, "line one|line two")]
    public void WrapBreaksAtOpportunitiesAndNeverInsideACharacter(string text, float width, string expected)
    {
        Assert.Equal(expected, string.Join("|", TextMeasure.Wrap(text, null, 10, width)));
    }

    static RichLabel NewRich(string text, float w = 200, float h = 100)
    {
        var canvas = NewCanvas();
        var rich = Element("Rich", canvas.Transform, 0, 540 - h, w, h).AddComponent<RichLabel>();
        rich.fontSize = 10;
        rich.lineSpacing = 1;
        rich.text = text;
        return rich;
    }

    [Fact]
    public void MarkupStylesRunsAndShowsUnknownTagsAsWritten()
    {
        var rich = NewRich("a{b}b{color=#FF0000}c{/color}{/b}{size=20}d{/size}{link=go}e{/link}{{x}{nope}{/b}f", w: 0);
        rich.color = Color.White;
        rich.underlineLinks = false;
        var list = new DrawList();
        rich.canvas!.DrawInto(list);
        var shown = list.Commands.Where(c => c.Kind == DrawKind.Text)
            .Select(c => $"{c.Text}:{c.Color.R8:X2}{c.Color.G8:X2}{c.Color.B8:X2}:{c.FontSize}");
        string link = $"{rich.linkColor.R8:X2}{rich.linkColor.G8:X2}{rich.linkColor.B8:X2}";
        Assert.Equal(new[] { "a:FFFFFF:10", "b:FFFFFF:10", "b:FFFFFF:10", "c:FF0000:10", "c:FF0000:10", "d:FFFFFF:20", $"e:{link}:10", "{x}{nope}{/b}f:FFFFFF:10" }, shown);
    }

    [Fact]
    public void RichTextDrawsEachStyleAndAClickOnALinkRaisesItsTarget()
    {
        var rich = NewRich("plain {b}bold{/b} {link=shop}buy now{/link}");
        var targets = new List<string>();
        rich.onLinkClick.AddListener(targets.Add);
        var list = new DrawList();
        rich.canvas!.DrawInto(list);
        var texts = list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => $"{c.Text}@{c.Dest.x:0}").ToList();
        // "plain " is 30 wide; bold is drawn twice, the second a pixel to the right; the link is underlined.
        Assert.Equal(new[] { "plain @0", "bold@30", "bold@31", " @50", "buy now@55" }, texts);
        Assert.Single(list.Commands, c => c.Kind == DrawKind.Rect && c.Dest.x == 55 && c.Dest.width == 35);

        Click(new Vector2(60, 5));  // on "buy now"
        Click(new Vector2(10, 5));  // on plain text
        Assert.Equal(new[] { "shop" }, targets);
    }

    [Fact]
    public void RichTextWrapsAcrossRunsAndAPictureTakesTheTextHeight()
    {
        var tex = new Engine.Content.Texture("pic", 20, 10, new byte[20 * 10 * 4]);
        var rich = NewRich("aaaa {pic=coin} bbbb cccc dddd", w: 60);
        rich.SetPicture("coin", new Engine.Content.Sprite("coin", tex, new RectF(0, 0, 20, 10)));
        var list = new DrawList();
        rich.canvas!.DrawInto(list);
        var sprite = Assert.Single(list.Commands, c => c.Kind == DrawKind.Sprite);
        Assert.Equal(new RectF(25, 0, 20, 10), sprite.Dest); // after "aaaa ", 10 high, twice as wide
        var lines = list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => $"{c.Text!.Trim()}@{c.Dest.y:0}").Where(s => !s.StartsWith("@"));
        Assert.Equal(new[] { "aaaa@0", "bbbb cccc@10", "dddd@20" }, lines);
        Assert.Equal(30, rich.GetPreferredHeight(60));
    }
}
