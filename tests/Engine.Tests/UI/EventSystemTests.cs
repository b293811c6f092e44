/*
 * Places named boxes on canvases and checks what EventSystem finds under a point, in which order,
 * and which handlers hear of it. RaycastAll answers at once, while hovers, clicks and drags come
 * from comparing one frame's pointer with the last, so those tests feed frames in sequence.
 * Recorder logs the calls an object receives, which lets a test compare their order as a list. The
 * last test uses no canvas and checks an event's listener list alone.
 */
using System.Numerics;
using Engine.UI;
using static Korin.Testing.UITestKit;

namespace Engine.Tests.UI;

/// <summary>Raycast order and pointer events through the frame: hits, clicks, enter/exit, drags.</summary>
public class EventSystemTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static List<string> Names(IEnumerable<RaycastResult> hits) => hits.Select(h => h.sceneObject.Name).ToList();

    [Fact]
    public void RaycastListsTopMostFirstAcrossCanvasOrderAndHierarchy()
    {
        var high = NewCanvas("High", order: 10);
        var low = NewCanvas("Low", order: 0);
        var back = Box("Back", low.Transform, 0, 0, 300, 300);
        Box("Front", low.Transform, 50, 50, 100, 100);
        Box("Nested", back.Transform, 60, 60, 20, 20); // a child of Back, drawn after Back but before Front
        var overlay = Box("Overlay", high.Transform, 0, 0, 200, 200);
        overlay.color = Color.Clear;                    // invisible, still hit
        var ignored = Box("NoHits", high.Transform, 0, 0, 500, 500);
        ignored.raycastTarget = false;

        var es = EventSystem.current!;
        var hits = es.RaycastAll(Pt(70, 70));
        // Canvas order outranks hierarchy, so Overlay leads. Within Low the object drawn last
        // comes first, which puts Front before Nested although Nested sits deeper in the tree.
        Assert.Equal(new[] { "Overlay", "Front", "Nested", "Back" }, Names(hits));
        Assert.Equal(Enumerable.Range(0, 4), hits.Select(h => h.index));
        Assert.Equal(new[] { 10, 0, 0, 0 }, hits.Select(h => h.sortingOrder));

        // A raycaster answers for its own canvas alone, so Overlay is missing although it covers
        // the point.
        Assert.Equal(new[] { "Front", "Nested", "Back" }, Names(low.SceneObject.AddComponent<GraphicRaycaster>().Raycast(Pt(70, 70))));
        Assert.Equal(new[] { "Back" }, Names(es.RaycastAll(Pt(250, 250))));
        Assert.Empty(es.RaycastAll(Pt(400, 400)));               // only the non-target covers it
        // An inactive object takes no hits, unlike the transparent one above.
        overlay.SceneObject.SetActive(false);
        Assert.Equal("Front", es.RaycastAll(Pt(70, 70))[0].sceneObject.Name);
    }

    [Fact]
    public void MaskClipsHitsOfItsChildren()
    {
        var canvas = NewCanvas();
        var view = Box("View", canvas.Transform, 0, 0, 100, 100);
        view.SceneObject.AddComponent<Mask>();
        Box("Row", view.Transform, 0, 50, 300, 20);
        var es = EventSystem.current!;
        // The mask clips its children but is itself still a target, so View is listed behind its
        // row.
        Assert.Equal(new[] { "Row", "View" }, Names(es.RaycastAll(Pt(50, 60))));
        Assert.Empty(es.RaycastAll(Pt(200, 60))); // the row's part outside the mask
    }

    /// <summary>
    /// Logs each pointer call in order of arrival. Drags carry the x movement and drops the name of
    /// the dragged object, so a test can tell the steps and the source apart.
    /// </summary>
    sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.delta.X}");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnDrop(PointerEventData e) => Log.Add($"drop {e.pointerDrag?.Name}");
    }

    [Fact]
    public void ClickGoesToTheTopMostButtonOnlyAndLabelsPassItToTheirButton()
    {
        var canvas = NewCanvas();
        var under = Box("Under", canvas.Transform, 0, 0, 300, 300).SceneObject.AddComponent<Button>();
        var over = Box("Over", canvas.Transform, 100, 100, 100, 50).SceneObject.AddComponent<Button>();
        // The caption covers the whole button, so it is the topmost hit, and the click counts only
        // if it is passed up to the button that contains it.
        var caption = Element("Caption", over.Transform, 0, 0, 100, 50).AddComponent<Label>();
        caption.text = "OK";
        int underClicks = 0, overClicks = 0;
        under.onClick.AddListener(() => underClicks++);
        over.onClick.AddListener(() => overClicks++);

        Click(Pt(150, 125)); // on the caption, inside Over
        Assert.Equal((0, 1), (underClicks, overClicks));
        Click(Pt(20, 20));
        Assert.Equal((1, 1), (underClicks, overClicks));

        over.interactable = false; // still on top: it swallows the click without raising it
        Click(Pt(150, 125));
        Assert.Equal((1, 1), (underClicks, overClicks));

        Assert.Equal(over.disabledColor, over.targetGraphic!.tint);

        // A press that ends elsewhere is no click; the tint follows hover and press.
        over.interactable = true;
        Frame(Pt(150, 125));
        Assert.Equal(over.highlightedColor, over.targetGraphic.tint);
        Frame(Pt(150, 125), held: true);
        Assert.True(over.isPressed);
        Assert.Equal(over.pressedColor, over.targetGraphic.tint);
        // The pointer is now over Under with the button still held. Over loses its pressed tint at
        // once, and the release raises no click on either button, because the press began on
        // another object.
        Frame(Pt(250, 250), held: true);
        Assert.Equal(over.normalColor, over.targetGraphic.tint);
        Frame(Pt(250, 250));
        Assert.Equal((1, 1), (underClicks, overClicks));
        Assert.False(over.isPressed);
    }

    [Fact]
    public void InvisibleHitAreaBlocksWhatLiesBelow()
    {
        var canvas = NewCanvas();
        var button = Box("Button", canvas.Transform, 0, 0, 200, 200).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Covers a quarter of the button, so one click lands on the shared area and the other on
        // the part left free.
        var blocker = Element("Blocker", canvas.Transform, 0, 0, 100, 100).AddComponent<HitArea>();
        Click(Pt(50, 50));
        Assert.Equal(0, clicks);
        Click(Pt(150, 150));
        Assert.Equal(1, clicks);
        FrameDriver.Step(Dt);
        // The one command is the button's own box.
        Assert.Single(FrameDriver.DrawList.Commands); // the hit area draws nothing
    }

    [Fact]
    public void EnterExitPressAndDragReachTheirHandlersInOrder()
    {
        var canvas = NewCanvas();
        var a = Box("A", canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<Recorder>();
        var b = Box("B", canvas.Transform, 200, 0, 100, 100).SceneObject.AddComponent<Recorder>();

        Frame(Pt(50, 50));
        Frame(Pt(50, 50), held: true);
        Frame(Pt(52, 50), held: true);  // below the drag threshold
        // The delta counts from the previous frame, 60 - 52 = 8, and not from the press at 50. The
        // earlier move of 2 raised no event.
        Frame(Pt(60, 50), held: true);  // begins the drag, moves by 8
        Frame(Pt(250, 50), held: true); // drags onto B
        Frame(Pt(250, 50));             // released over B
        // Leaving A ends its hover, not its drag; the release goes to the pressed object, the drop to the one below.
        Assert.Equal(new[] { "enter", "down", "begin", "drag 8", "exit", "drag 190", "up", "end" }, a.Log);
        // B hears of the hover and the drop but gets no "up", since it was never pressed.
        Assert.Equal(new[] { "enter", "drop A" }, b.Log);

        a.Log.Clear();
        // The drag above ended without a click; a press and release on the same spot does raise
        // one.
        Click(Pt(50, 50));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, a.Log);
    }

    [Fact]
    public void ScriptTriggerRaisesEventObjects()
    {
        var canvas = NewCanvas();
        var cell = Box("Cell 3,4", canvas.Transform, 0, 0, 50, 50).SceneObject.AddComponent<EventTrigger>();
        var got = new List<string>();
        // Kept in a variable because RemoveListener below needs the same delegate; a second lambda
        // with equal text would not match.
        Action<PointerEventData> onClick = e => got.Add($"click {e.pointerPress?.Name} at {e.position}");
        cell.onPointerClick.AddListener(onClick);
        cell.onPointerDown.AddListener(e => got.Add("down"));
        Click(Pt(10, 10));
        Assert.Equal(new[] { "down", $"click Cell 3,4 at {Pt(10, 10)}" }, got);
        cell.onPointerClick.RemoveListener(onClick);
        Click(Pt(10, 10));
        // Two entries from the first click plus one "down" from the second: removing the click
        // listener leaves the one for presses in place.
        Assert.Equal(3, got.Count);
    }

    [Fact]
    public void EventListenersRunInOrderSurviveAThrowingOneAndRemoveOneRegistration()
    {
        var got = new List<string>();
        var e = new FloatPairEvent();
        Action<float, float> a = (x, y) => got.Add($"a {x},{y}");
        e.AddListener(a);
        // The exception must neither stop the listeners after it nor leave Invoke.
        e.AddListener((x, y) => throw new InvalidOperationException("listener fault"));
        e.AddListener((x, y) => got.Add("b"));
        e.AddListener(a);
        e.Invoke(1, 2);
        Assert.Equal(new[] { "a 1,2", "b", "a 1,2" }, got);
        // Listener a is registered twice and only the first entry goes, so it now runs after "b".
        // Three of the four listeners remain, the throwing one among them.
        e.RemoveListener(a);
        got.Clear();
        e.Invoke(3, 4);
        Assert.Equal(new[] { "b", "a 3,4" }, got);
        Assert.Equal(3, e.listenerCount);
    }
}
