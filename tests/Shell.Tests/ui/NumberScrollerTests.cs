/*
 * Checks the rolling number counter by stepping simulated time and reading where its digit strips
 * stand. The constructor assembles the counter under an inactive root, activates it and runs one
 * frame before a test begins. From sets a starting number and clears the completion count, Shown
 * converts strip offsets back to digits, and AddLabel finds the label that announces an increase.
 * The tests cover single and queued scrolls, commands to an inactive counter, a screen resize and
 * negative input.
 */
using Engine;
using Engine.UI;
using Korin;

namespace Shell.Tests.Ui;

public sealed class NumberScrollerTests : IDisposable
{
    /// <summary>
    /// Each step lasts 0.1 s, so Step(4) stands for 0.4 s of animation.
    /// </summary>
    readonly HeadlessHost _host = new(0.1f);
    readonly NumberScroller _ns;
    readonly SceneObject _root;
    int _completes;

    public NumberScrollerTests()
    {
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        canvas.GetComponent<Canvas>()!.scaleMode = CanvasScaleMode.ConstantPixelSize;
        _root = SceneObject.CreateUI("Coins", canvas.Transform);
        _root.SetActive(false);
        _root.rectTransform!.SetSize(200, 20);
        _root.AddComponent<Mask>();
        var strip = SceneObject.CreateUI("Digits", _root.Transform);
        // Tall enough for ten digit lines of 20 units, which is the 200 expected as rollingHeight.
        strip.rectTransform!.SetSize(20, 200);
        var label = strip.AddComponent<Label>();
        label.fontSize = 20;
        label.lineSpacing = 1; // one digit per line: 20 wide holds one character of the measurer's 11
        SceneObject.CreateUI("Image", _root.Transform).AddComponent<Image>();
        _ns = _root.AddComponent<NumberScroller>();
        _ns.onComplete.AddListener(() => _completes++);
        _root.SetActive(true);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The digit each column's main strip shows, from the left.</summary>
    string Shown() => string.Concat(Enumerable.Range(0, _ns.textList.Length / 2)
        .Select(k => (int)MathF.Round(_ns.textList[2 * k].rectTransform!.anchoredPosition.Y / _ns.spacingY)));

    /// <summary>
    /// The label is a sibling of the counter under the canvas, not its child; the result is null
    /// while none exists.
    /// </summary>
    SceneObject? AddLabel() => _root.Transform.parent!.Find("Add")?.SceneObject;

    void From(long n)
    {
        _ns.SetNumberWithGenerateText(n);
        // Cleared last, so a completion raised by setting the number does not count towards the
        // test.
        _completes = 0;
    }

    [Fact]
    public void MeasuresOneLinePerDigit()
    {
        Assert.Equal(20, _ns.spacingY, 3);
        Assert.Equal(200, _ns.rollingHeight, 3);
        Assert.Equal("0", Shown());
        Assert.False(_ns.glow!.SceneObject.activeSelf);
    }

    [Fact]
    public void AnIncreaseSlidesTheLabelInThenRolls()
    {
        From(95);
        _ns.ScrollToNumber(120);
        // The target 120 needs three columns of two strips each, so 95 is padded to 095 before it
        // rolls.
        Assert.Equal(6, _ns.textList.Length);
        Assert.Equal("095", Shown());
        var label = AddLabel();
        Assert.NotNull(label);
        Assert.Equal("+25", label!.GetComponent<Label>()!.text);
        float startY = label.rectTransform!.anchoredPosition.Y;
        Assert.Equal(-20, startY, 3); // one line below, from the bottom edge
        _host.Step(4);     // 0.4 s: sliding, columns still
        Assert.InRange(label.rectTransform.anchoredPosition.Y, -30f, 0f);
        Assert.Equal("095", Shown());
        _host.Step(4);     // 0.8 s: arrived, glow on, columns rolling
        Assert.True(label.IsDestroyed);
        Assert.True(_ns.glow!.SceneObject.activeSelf);
        Assert.Equal(0, _completes);
        // Brings the total to 1.3 s, by which time the roll has ended and the glow is off.
        _host.Step(5);
        Assert.Equal("120", Shown());
        Assert.False(_ns.glow.SceneObject.activeSelf);
        Assert.Equal(1, _completes);
        Assert.Equal(120, _ns.curNumber);
    }

    [Fact]
    public void ADecreaseKeepsTheColumnsWithALeadingZero()
    {
        From(120);
        _ns.ScrollToNumber(95);
        Assert.Null(AddLabel());
        _host.Step(8);
        Assert.Equal("095", Shown());
        Assert.Equal(1, _completes);
    }

    [Fact]
    public void ASetQueuedDuringAScrollDropsWhatFollows()
    {
        From(1);
        _ns.ScrollToNumber(5);
        // This set waits behind the running scroll to 5 and discards the later scroll to 9, so the
        // counter rests at 7 and completes once.
        _ns.SetToNumber(7);
        _ns.ScrollToNumber(9);
        _host.Step(20);
        Assert.Equal("7", Shown());
        Assert.Equal(7, _ns.curNumber);
        Assert.Equal(1, _completes);
    }

    [Fact]
    public void QueuedScrollsPlayInTurnAndCompleteOnce()
    {
        From(0);
        _ns.ScrollToNumber(1);
        _ns.ScrollToNumber(2);
        _ns.ScrollToNumber(3);
        _host.Step(10);
        // One second in, scrolls are still outstanding; completion is reported when the queue has
        // run out, not after each scroll.
        Assert.Equal(0, _completes);
        _host.Step(30);
        Assert.Equal("3", Shown());
        Assert.Equal(1, _completes);
    }

    [Fact]
    public void AnInactiveCounterIgnoresCommands()
    {
        From(4);
        _root.SetActive(false);
        _ns.ScrollToNumber(50);
        _ns.SetToNumber(60);
        _root.SetActive(true);
        // Gives a command kept from the inactive time the chance to run; the number stays 4, so
        // none was stored.
        _host.Step(20);
        Assert.Equal(4, _ns.curNumber);
        Assert.Equal("4", Shown());
        Assert.Equal(0, _completes);
        Assert.Empty(_ns.commandList);
    }

    [Fact]
    public void AScreenResizeLaysTheNumberOutAgain()
    {
        From(42);
        // Offset 0 is the place of digit 0, so the display would read 02 until the resize puts the
        // first strip back.
        _ns.textList[0].rectTransform!.anchoredPosition = default; // disturbed
        Screen.width += 100;
        _host.Step(2);
        Assert.Equal("42", Shown());
        Assert.Equal(1, _completes);
    }

    [Fact]
    public void NegativeNumbersAndOversizedWritesAreHandled()
    {
        From(3);
        // Negative values leave the number at 3, whether assigned here or passed to
        // ScrollToNumber.
        _ns.curNumber = -5;
        _ns.ScrollToNumber(-1);
        Assert.Equal(3, _ns.curNumber);
        _ns.curNumber = 4567; // more digits than columns: columns are added
        Assert.Equal("4567", Shown());
    }
}
