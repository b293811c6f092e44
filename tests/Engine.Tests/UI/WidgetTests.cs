/*
 * Builds small canvases with the test kit's helpers and checks what widgets do with input, layout
 * and drawing. The input field test feeds one frame at a time through Frame and Click, the canvas
 * and scroll tests step FrameDriver and then read rectangles or draw commands, and the label test
 * queries the label without stepping a frame. xunit creates a new instance for each test case, so
 * each case gets its own HeadlessHost. The constructor sets a fixed-advance text measurer, which
 * is why line breaks and sizes can be worked out by hand in the assertions.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Korin.Testing.UITestKit;

namespace Engine.Tests.UI;

/// <summary>Text entry, label wrapping, the canvas's draw-list output and the scroll view.</summary>
public class WidgetTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public WidgetTests()
    {
        // Set globally, not per label, so it must be in place before a test lays out text. Field
        // initialisers run first, so the host already exists here.
        TextMeasure.Current = new ApproximateTextMeasurer();
    }

    [Fact]
    public void InputFieldTakesFocusOnPressTypesDeletesAndSubmits()
    {
        var canvas = NewCanvas();
        var so = Element("Chat Input", canvas.Transform, 0, 0, 300, 40);
        so.AddComponent<Image>().color = Color.Black;
        var field = so.AddComponent<InputField>();
        Box("Elsewhere", canvas.Transform, 500, 0, 100, 100);
        var changes = new List<string>();
        var submits = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onSubmit.AddListener(submits.Add);
        field.onEndEdit.AddListener(ended.Add);
        var at = Pt(10, 10);

        // The pointer is already over the field here, so this shows that hovering alone does not
        // let text in.
        Frame(at, text: "x");
        Assert.Equal("", field.text); // not focused yet
        Click(at);
        Assert.True(field.isFocused);
        Assert.Same(so, EventSystem.current!.currentSelectedObject);

        Frame(at, text: "hi");
        Frame(at, text: "!\b\u0007"); // control characters are not text
        Assert.Equal("hi!", field.text);
        Frame(at, keys: KeyCode.Backspace);
        Assert.Equal("hi", field.text);
        // Backspace stays down from the earlier frame, so these ten frames count as one long hold
        // and not as ten presses.
        for (int i = 0; i < 10; i++) Frame(at, keys: KeyCode.Backspace); // held, within the repeat delay
        Assert.Equal("hi", field.text);
        // Enter submits but keeps the focus. This frame also lets go of Backspace, so the long
        // hold further down starts a new repeat delay.
        Frame(at, keys: KeyCode.Enter);
        Assert.Equal(new[] { "hi" }, submits);
        Assert.True(field.isFocused);
        // Three changes only: the control characters typed along with the exclamation mark raise
        // no event of their own, nor do the held Backspace frames.
        Assert.Equal(new[] { "hi", "hi!", "hi" }, changes);

        Frame(at, text: "there");
        for (int i = 0; i < 60; i++) Frame(at, keys: KeyCode.Backspace); // held long enough to repeat away everything
        Assert.Equal("", field.text);

        Click(Pt(550, 50));
        Assert.False(field.isFocused);
        // A single entry, and it is empty: the earlier Enter did not count as ending the edit, or
        // "hi" would stand here first.
        Assert.Equal(new[] { "" }, ended);
        Frame(at, text: "lost");
        Assert.Equal("", field.text);

        field.characterLimit = 3;
        field.ActivateInputField();
        // Six characters arrive in one frame, so the limit has to cut within a single batch of
        // text; the first three are kept.
        Frame(at, text: "abcdef");
        Assert.Equal("abc", field.text);
    }

    [Theory]
    [InlineData("hello world", 110, true, "hello|world")]
    [InlineData("a b c", 110, true, "a b c")]
    [InlineData("abcdefghijklmnopqrstuvwxy", 110, true, "abcdefghij|klmnopqrst|uvwxy")]
    [InlineData("hi abcdefghijklm", 110, true, "hi|abcdefghij|klm")]
    [InlineData("one\ntwo three", 1000, true, "one|two three")]
    [InlineData("hello world", 110, false, "hello world")]
    public void LabelWrapsAtItsWidthWithTheApproximateMeasurer(string text, float width, bool wrap, string expected)
    {
        // 0.55 x 20 = 11 units a character: ten fit in 110.
        var canvas = NewCanvas();
        var label = Element("L", canvas.Transform, 0, 0, width, 100).AddComponent<Label>();
        label.text = text;
        label.fontSize = 20;
        label.wrap = wrap;
        Assert.Equal(expected, string.Join("|", label.GetLines(width)));
        int n = expected.Split('|').Length;
        // The first line counts 20 and each further one 24, so "hello|world" is 44 high and three
        // lines are 68.
        Assert.Equal(20 + (n - 1) * 24, label.preferredHeight, 3);
        // The preferred width ignores wrapping and takes the longest line between newlines: "hello
        // world" gives 11 x 11 = 121 even though it wraps at 110.
        Assert.Equal(text.Split('\n').Max(l => l.Length) * 11, label.preferredWidth, 3);
    }

    [Fact]
    public void CanvasDrawsAfterTheWorldInHierarchyOrderWithClipsAndScale()
    {
        var world = new SceneObject("World").AddComponent<ShapeRenderer>();
        var canvas = NewCanvas(screenW: 1920, screenH: 1080); // twice the design size
        // Boxes are placed from the bottom left in design units, while draw commands count pixels
        // from the top left. At scale 2 the panel is 800 x 600 and its top lies at 1080 - 600 =
        // 480.
        var panel = Box("Panel", canvas.Transform, 0, 0, 400, 300, Color.Gray);
        var view = Box("View", panel.Transform, 10, 10, 100, 100, Color.Black);
        view.SceneObject.AddComponent<Mask>();
        var label = Element("Text", view.Transform, 0, 0, 100, 100).AddComponent<Label>();
        label.text = "hello world";
        label.fontSize = 20;
        label.alignment = TextAlign.Center;
        Box("Footer", canvas.Transform, 0, 0, 50, 10, Color.Red);

        FrameDriver.Step(Dt);
        var cmds = FrameDriver.DrawList.Commands;
        // The world shape comes first, then the panel and the view. The mask's clip opens only
        // after the view's own rectangle and closes before the footer, so it encloses just the two
        // text lines.
        Assert.Equal(new[] { DrawKind.Rect, DrawKind.Rect, DrawKind.Rect, DrawKind.PushClip, DrawKind.Text, DrawKind.Text, DrawKind.PopClip, DrawKind.Rect },
            cmds.Select(c => c.Kind));
        Assert.Equal(world.color, cmds[0].Color);
        Assert.Equal((new RectF(0, 480, 800, 600), Color.Gray), (cmds[1].Dest, cmds[1].Color));
        // The view's top edge is 10 + 100 = 110 units above the bottom: 1080 - 220 = 860.
        Assert.Equal(new RectF(20, 860, 200, 200), cmds[2].Dest);
        Assert.Equal(new RectF(20, 860, 200, 200), cmds[3].Dest);
        // Centred text is given by its middle, so x is 20 + 200 / 2 = 120. The font size is scaled
        // as well, 20 to 40, and the second line follows 48 pixels lower at 908.
        Assert.Equal(("hello", 120f, 860f, 40f, TextAlign.Center), (cmds[4].Text, cmds[4].Dest.x, cmds[4].Dest.y, cmds[4].FontSize, cmds[4].Align));
        Assert.Equal(("world", 120f, 908f), (cmds[5].Text, cmds[5].Dest.x, cmds[5].Dest.y));
        Assert.Equal((new RectF(0, 1060, 100, 20), Color.Red), (cmds[7].Dest, cmds[7].Color));

        view.SceneObject.SetActive(false); // an inactive element takes its subtree (and its clip) away
        FrameDriver.Step(Dt);
        // Left over are the world shape, the panel and the footer.
        Assert.Equal(3, FrameDriver.DrawList.Count);
    }

    [Fact]
    public void ScrollViewStacksRowsScrollsToTheBottomAndDragsWithinTheOverflow()
    {
        var canvas = NewCanvas();
        var view = Box("Log", canvas.Transform, 0, 0, 200, 100, Color.Black);
        view.SceneObject.AddComponent<Mask>();
        var content = SceneObject.CreateUI("Content", view.Transform).rectTransform!;
        // Stretched across the view's width and pinned to its top edge with the pivot on top, so
        // anchoredPosition.Y is 0 at the top and grows as the content moves up.
        content.SetAnchors(0, 1, 1, 1);
        content.SetPivot(0.5f, 1);
        content.SetSize(0, 0);
        var layout = content.SceneObject.AddComponent<VerticalLayout>();
        // The content starts with no height, so the overflow checked below has to come from the
        // rows the layout measures.
        layout.fitContent = true;
        layout.spacing = 4;
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.content = content;
        for (int i = 0; i < 5; i++)
        {
            var row = SceneObject.CreateUI($"Row {i}", content).AddComponent<Label>();
            row.fontSize = 20;
            row.text = i == 2 ? "a long message wraps" : $"line {i}"; // 20 chars = 220 units: two lines at 200
        }
        FrameDriver.Step(Dt);
        // Heights 20, 20, 44, 20, 20 plus 4 x 4 spacing = 140: 40 beyond the 100-high view.
        Assert.Equal(140, layout.contentHeight, 3);
        Assert.Equal(40, scroll.overflow, 3);
        // The view's top is at 540 - 100 = 440, and two rows with their gaps (20 + 4 + 20 + 4) put
        // the third row 48 below it.
        Assert.Equal(new RectF(0, 440 + 48, 200, 44), content.Transform.GetChild(2).SceneObject.rectTransform!.GetScreenRect());
        Assert.Equal(1, scroll.verticalNormalizedPosition);

        scroll.ScrollToBottom();
        FrameDriver.Step(Dt);
        Assert.Equal(0, scroll.verticalNormalizedPosition);
        Assert.Equal(new Vector2(0, 40), content.anchoredPosition);

        // Dragging down by 30 px shows what is above; dragging past the top stops there.
        var at = Pt(100, 50);
        Frame(at);
        Frame(at, held: true);
        Frame(at + new Vector2(0, 10), held: true);
        Frame(at + new Vector2(0, 30), held: true);
        // The whole pointer travel counts, including the first 10 pixels: 40 - 30 = 10.
        Assert.Equal(10, content.anchoredPosition.Y, 3);
        // Unclamped this would be 40 - 200 = -160; the content stops at 0 instead.
        Frame(at + new Vector2(0, 200), held: true);
        Frame(at + new Vector2(0, 200));
        Assert.Equal(0, content.anchoredPosition.Y, 3);
    }
}
