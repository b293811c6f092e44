/*
 * Shows a non-negative number by moving vertical digit strips so that the wanted digit of each
 * sits in the window. textList holds the strips in pairs, column k being entries 2k and 2k + 1,
 * counted from the left. Scroll and Set requests go through commandList: a routine takes at most
 * one command per step, and the end of a roll starts the next step. GenerateColumns rereads
 * textList and lays the strips out at digit 0, so PlaceDigits must follow it. Measure must come
 * before both, as they use its heights.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Korin;

/// <summary>
/// A whole number shown as a row of digit columns behind a masked window, like a mechanical counter. Each
/// column is two copies of a strip of the ten digits; changing the number rolls the columns that change.
/// An increase first slides in a "+N" label (and flashes the glow image), then the columns roll. Commands
/// queue and play one after another.
/// </summary>
public class NumberScroller : Component
{
    public enum Alignment { Left = 0, Center = 1, Right = 2 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }
    public enum CommandType { Set = 0, Scroll = 1 }

    public struct Command
    {
        public CommandType type;
        public long number;
    }

    public float rollingDuration = 0.05f;
    public float cellSpacingX;
    public Alignment alignment = Alignment.Left;
    public float addMoveDelay = 0.2f;
    public float addMoveDuration = 0.5f;
    public Ease addMoveEase = Ease.InBack;
    public Edge addMoveStart = Edge.Bottom;
    public float addGlowDelay = -0.1f;
    public float addGlowDuration = 0.4f;
    public string defaultText = "0123456789";

    public long currentNumber;
    public Label? template;
    public Image? glow;
    public Label[] textList = [];
    public float spacingY;
    public float rollingHeight;
    public float lastScreenWidth, lastScreenHeight;
    public bool isPlaying;
    public readonly List<Command> commandList = new();
    readonly UIEvent _onComplete = new();

    /// <summary>Raised whenever the queue is found empty.</summary>
    public UIEvent onComplete => _onComplete;

    public long curNumber
    {
        get => currentNumber;
        set
        {
            if (Refused(value)) return;
            currentNumber = value;
            // More digits than columns: columns are added, so the number shows whole.
            if (Digits(value) > Columns) GenerateColumns(value);
            PlaceDigits(value);
        }
    }

    protected override void OnCreate()
    {
        ReadTexts();
        template = textList.Length > 0 ? textList[0] : null;
        if (template != null) template.text = defaultText;
        var img = Transform.Find("Image");
        if (img != null && img.SceneObject.GetComponent<Image>() is Image g)
        {
            glow = g;
            if (template != null) g.color = template.color;
            g.SceneObject.SetActive(false);
        }
    }

    protected override void OnStart()
    {
        Measure();
        GenerateColumns(currentNumber);
        PlaceDigits(currentNumber);
    }

    protected override void OnUpdate()
    {
        if (Screen.width != lastScreenWidth || Screen.height != lastScreenHeight)
        {
            // Measure stores the new size, so one change of screen queues one command, not one a
            // frame.
            Measure();
            AddCommand(CommandType.Set, currentNumber);
        }
    }

    // ---- commands -------------------------------------------------------------------------------------

    public void ScrollToNumber(long number)
    {
        if (!Refused(number)) AddCommand(CommandType.Scroll, number);
    }

    public void SetToNumber(long number)
    {
        if (!Refused(number)) AddCommand(CommandType.Set, number);
    }

    void AddCommand(CommandType type, long number)
    {
        if (!isActiveAndEnabled) return;
        commandList.Add(new Command { type = type, number = number });
        StartRoutine(QueueStepRoutine());
    }

    IEnumerator QueueStepRoutine()
    {
        QueueStep();
        yield return null;
    }

    void QueueStep()
    {
        // After the last command a further step runs, finds the queue empty and raises the event.
        if (commandList.Count == 0)
        {
            _onComplete.Invoke();
            return;
        }
        if (isPlaying) return;
        var cmd = commandList[0];
        commandList.RemoveAt(0);
        if (cmd.type == CommandType.Scroll)
        {
            isPlaying = true;
            PlayScrollToNumber(cmd.number, () =>
            {
                isPlaying = false;
                if (isActiveAndEnabled) StartRoutine(QueueStepRoutine());
            });
        }
        else
        {
            // cmd is a copy, so it survives ResetNumber clearing the queue; commands waiting
            // behind it do not. The reset also puts currentNumber to 0, so a number above 0 gets
            // exactly the columns it needs.
            ResetNumber();
            SetNumberWithGenerateText(cmd.number);
            StartRoutine(QueueStepRoutine());
        }
    }

    // ---- showing numbers ------------------------------------------------------------------------------

    public void SetNumberWithGenerateText(long number)
    {
        if (Refused(number)) return;
        // A smaller number keeps the columns it has and shows leading zeros: 45 in three columns
        // reads 045.
        if (number > currentNumber) GenerateColumns(number);
        currentNumber = number;
        PlaceDigits(number);
    }

    public void ResetNumber()
    {
        Measure();
        commandList.Clear();
        // Destroyed immediately because ReadTexts scans the hierarchy in this same call. The
        // template stays, as clones are made from it.
        foreach (var t in textList)
            if (t != template && !t.IsDestroyed) DestroyImmediate(t.SceneObject);
        ReadTexts();
        GenerateColumns(0);
        currentNumber = 0;
        PlaceDigits(0);
    }

    /// <summary>Rolls to <paramref name="number"/> now, outside the queue; <paramref name="onCompleteCallback"/> runs at the end.</summary>
    public void PlayScrollToNumber(long number, Action? onCompleteCallback)
    {
        if (Refused(number)) return;
        long old = currentNumber;
        // The new number's columns come first, then the old number is put back on them, since the
        // layout reset the strips: going from 95 to 105 starts from 095.
        if (number > old) GenerateColumns(number);
        PlaceDigits(old);
        if (!isActiveAndEnabled)
        {
            currentNumber = number;
            PlaceDigits(number);
            return;
        }
        // Set before the tweens run, so during the roll currentNumber is the target, not what is
        // on show.
        currentNumber = number;
        if (textList.Length == 0) return;
        var seq = Tweens.Sequence();
        seq.SetTarget(this);
        int digits = Digits(number);
        if (number - old > 0) AddIncrease(seq, number - old, digits);
        int cols = Columns;
        // Places count from the right and columns from the left, hence cols - 1 - i. From 95 to
        // 105 the 5 stays still, while columns 1 and 0 roll to 0 and 1.
        for (int i = 0; i < digits; i++)
        {
            int from = DigitAt(old, i), to = DigitAt(number, i);
            if (from != to) Roll(seq, cols - 1 - i, to);
        }
        for (int k = cols - 1 - digits; k >= 0; k--) Roll(seq, k, 0);
        if (onCompleteCallback != null) seq.AppendCallback(onCompleteCallback);
    }

    void AddIncrease(Sequence seq, long n, int digits)
    {
        var own = (RectTransform)Transform;
        var ownRect = own.rect;
        float w = template!.rectTransform!.rect.width, s = cellSpacingX, width = ownRect.width;
        // The copy goes beside this object, not under it, or ReadTexts would take it for a digit
        // strip.
        var copy = ObjectCloner.Clone(template.SceneObject, Transform.parent);
        copy.Name = "Add";
        var label = copy.GetComponent<Label>()!;
        var rt = copy.rectTransform!;
        rt.anchorMin = own.anchorMin;
        rt.anchorMax = own.anchorMax;
        rt.pivot = own.pivot;
        label.text = string.Format("+{0}", n);
        label.alignment = TextAlign.Right;
        label.verticalAlignment = VerticalAlign.Middle;
        label.wrap = false;
        rt.sizeDelta = new Vector2(own.sizeDelta.X, own.sizeDelta.Y - ownRect.height + spacingY);
        var (x0, y0) = (own.anchoredPosition.X, own.anchoredPosition.Y);
        float ex = x0;
        Vector2 start;
        switch (addMoveStart)
        {
            case Edge.Left: start = new(x0 - width, y0); break;
            case Edge.Right: start = new(x0 + width, y0); break;
            default:
                // slack is the width the digits leave free; shifting the right-aligned label by it
                // puts its end at the number's last digit. A width of 300 with three digits of 40
                // and no spacing leaves 180: left alignment shifts by 180, centre by 90, right by
                // 0.
                float slack = width - (w * digits + s * digits);
                ex = alignment switch { Alignment.Center => x0 - slack / 2, Alignment.Left => x0 - slack, _ => x0 };
                start = new(ex, addMoveStart == Edge.Top ? y0 + spacingY : y0 - spacingY);
                break;
        }
        rt.anchoredPosition = start;
        seq.Append(rt.TweenAnchorPos(ex, y0, addMoveDuration).SetDelay(addMoveDelay).SetEase(addMoveEase)
            .OnComplete(() => Destroy(copy)));

        float arrive = addMoveDelay + addMoveDuration;
        if (glow != null && !glow.IsDestroyed)
        {
            int g = label.text.Length;
            var grt = glow.rectTransform!;
            grt.sizeDelta = grt.sizeDelta with { X = s * (g - 2) + spacingY * (g - 1) };
            // Finds the middle column of those the added digits cover; g includes the plus sign.
            // In five columns "+123" gives column 3, while "+25" gives 4, and the shift below
            // moves the glow left to between columns 3 and 4. The clamp keeps the index inside the
            // row.
            int col = Math.Clamp(Columns - digits + digits - g + 1 + (g - 1) / 2, 0, Columns - 1);
            float gx = textList[2 * col].rectTransform!.anchoredPosition.X;
            if (g % 2 == 1) gx += -s - spacingY / 2;
            grt.anchoredPosition = grt.anchoredPosition with { X = gx };
            glow.color = glow.color.WithAlpha(0);
            var img = glow;
            // With the default timings the fade in runs from 0.6 to 0.8 seconds and the fade out
            // from there to 1.0.
            seq.Insert(arrive + addGlowDelay, img.TweenFade(1, addGlowDuration / 2).OnStart(() => img.SceneObject.SetActive(true)));
            seq.Insert(arrive + addGlowDelay + addGlowDuration / 2, img.TweenFade(0, addGlowDuration / 2).OnComplete(() => img.SceneObject.SetActive(false)));
        }
        seq.InsertCallback(arrive, () => { });
    }

    void Roll(Sequence seq, int column, int digit)
    {
        if (digit is < 0 or > 9 || column < 0 || 2 * column >= textList.Length) return;
        var rt = textList[2 * column].rectTransform!;
        var roll = Tweens.Sequence();
        // Two zero-length tweens put the strip at its end and then at digit 0, so the visible run
        // counts up from 0: digit 7 takes 7 * 0.05 = 0.35 seconds, digit 0 no time.
        roll.Append(rt.TweenAnchorPosY(spacingY * 10, 0))
            .Append(rt.TweenAnchorPosY(0, 0))
            .Append(rt.TweenAnchorPosY(spacingY * digit, digit * rollingDuration).SetEase(Tweens.DefaultEase));
        seq.Join(roll);
    }

    // ---- layout ---------------------------------------------------------------------------------------

    int Columns => (int)Math.Round(textList.Length / 2.0, MidpointRounding.AwayFromZero);

    void Measure()
    {
        // Stored even when there is no template, or OnUpdate would see a new size each frame.
        lastScreenWidth = Screen.width;
        lastScreenHeight = Screen.height;
        if (template == null || template.IsDestroyed || defaultText.Length == 0) return;
        spacingY = template.preferredHeight / defaultText.Length;
        rollingHeight = spacingY * defaultText.Length;
    }

    void GenerateColumns(long n)
    {
        if (template == null || template.IsDestroyed) return;
        // Two strips per digit, so 105 needs six labels. Missing ones are cloned; spare ones are
        // destroyed at once, so ReadTexts below no longer finds them.
        int need = 2 * Digits(n);
        var parent = template.Transform.parent;
        for (int i = textList.Length; i < need; i++)
        {
            var copy = ObjectCloner.Clone(template.SceneObject, parent);
            copy.GetComponent<Label>()!.text = defaultText;
        }
        for (int i = need; i < textList.Length; i++)
            if (!textList[i].IsDestroyed && textList[i] != template) DestroyImmediate(textList[i].SceneObject);
        ReadTexts();
        Layout();
    }

    void Layout()
    {
        if (template == null) return;
        float w = template.rectTransform!.rect.width, s = cellSpacingX;
        int n = Columns;
        for (int k = 0; k < n; k++)
        {
            float x;
            Vector2 anchor;
            switch (alignment)
            {
                // With w 40, s 5 and three columns, x is 20, 65, 110 from the left edge, -110,
                // -65, -20 from the right edge, or -45, 0, 45 from the centre.
                case Alignment.Left: anchor = new(0, 1); x = w / 2 + k * (w + s); break;
                case Alignment.Right: anchor = new(1, 1); x = -w / 2 - (n - 1 - k) * (w + s); break;
                default: anchor = new(0.5f, 1); x = (n * w + (n - 1) * s) / 2 - w / 2 - (n - 1 - k) * (w + s); break;
            }
            for (int j = 0; j < 2 && 2 * k + j < textList.Length; j++)
            {
                var rt = textList[2 * k + j].rectTransform!;
                rt.anchorMin = rt.anchorMax = anchor;
                rt.pivot = new Vector2(0.5f, 1);
                rt.anchoredPosition = new Vector2(x, j == 0 ? 0 : -rollingHeight);
            }
        }
    }

    void PlaceDigits(long n)
    {
        int cols = Columns;
        for (int k = cols - 1, i = 0; k >= 0; k--, i++) PlaceDigit(k, DigitAt(n, i));
    }

    void PlaceDigit(int column, int d)
    {
        var main = textList[2 * column].rectTransform!;
        main.anchoredPosition = main.anchoredPosition with { Y = spacingY * d };
        // The second strip hangs ten digits below the first: with spacingY 40 and digit 3 they
        // stand at 120 and -280. An odd number of labels rounds up to a last column without a
        // second strip, hence the test.
        if (2 * column + 1 < textList.Length)
        {
            var second = textList[2 * column + 1].rectTransform!;
            second.anchoredPosition = second.anchoredPosition with { Y = spacingY * (d - 10) };
        }
    }

    void ReadTexts()
    {
        // The order of the hierarchy walk decides a label's column, and any label under this
        // object, even inactive, counts as a strip.
        var list = new List<Label>();
        foreach (var o in SceneObject.Hierarchy(includeInactive: true))
            if (o != SceneObject && o.GetComponent<Label>() is Label l) list.Add(l);
        textList = list.ToArray();
    }

    static int Digits(long n)
    {
        // 0 still takes one digit; 105 passes through 10 and 1 and gives 3.
        int d = 1;
        while (n >= 10) { n /= 10; d++; }
        return d;
    }

    /// <summary>The digit <paramref name="i"/> places from the right (0 beyond the number's digits).</summary>
    static int DigitAt(long n, int i)
    {
        for (; i > 0 && n > 0; i--) n /= 10;
        return (int)(n % 10);
    }

    /// <summary>
    /// Digits and DigitAt rely on a number of 0 or more, so curNumber and the public methods that
    /// take a number ask here first.
    /// </summary>
    static bool Refused(long number)
    {
        if (number >= 0) return false;
        EngineLog.Warning($"NumberScroller: {number} is negative; the counter has no sign and keeps its number");
        return true;
    }
}
