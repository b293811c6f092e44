using System.Numerics;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel times <see cref="Canvas.constantScale"/>.</summary>
    ConstantPixelSize,
    /// <summary>The design resolution is scaled to the screen, matching its width, its height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space overlay: its subtree of UI elements is drawn over the world each frame, root canvases in
/// ascending <see cref="sortingOrder"/> (later-enabled on top when equal). A canvas below another canvas is
/// part of that canvas and has no order of its own.
/// </summary>
public sealed class Canvas : Component
{
    internal long _seq;

    public int sortingOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The resolution the UI was designed for, in canvas units.</summary>
    public Vector2 referenceResolution = new(960, 540);
    /// <summary>0 scales by the width ratio, 1 by the height ratio; values between blend the two (geometrically).</summary>
    public float matchWidthOrHeight;
    public float constantScale = 1f;

    /// <summary>Screen pixels per canvas unit this frame.</summary>
    public float scaleFactor
    {
        get
        {
            if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScale > 0 ? constantScale : 1f;
            float rw = referenceResolution.X, rh = referenceResolution.Y;
            if (rw <= 0 || rh <= 0 || Screen.width <= 0 || Screen.height <= 0) return 1f;
            float lw = MathF.Log2(Screen.width / rw), lh = MathF.Log2(Screen.height / rh);
            float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, lw + (lh - lw) * m);
        }
    }

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    internal RectF CanvasRect
    {
        get
        {
            var s = size;
            return new RectF(0, 0, s.X, s.Y);
        }
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = Transform.parent; p != null; p = p.parent)
                if (p.SceneObject.GetComponent<Canvas>() is Canvas c && c.isActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The root canvas this element belongs to, or null.</summary>
    public static Canvas? RootOf(SceneObject o)
    {
        Canvas? found = null;
        for (Transform? t = o.Transform; t != null; t = t.parent)
            if (t.SceneObject.GetComponent<Canvas>() is Canvas c && c.isActiveAndEnabled) found = c;
        return found;
    }

    protected internal override void OnEnable()
    {
        UISystem.AddCanvas(this);
        EventSystem.EnsureExists(SceneObject.scene);
    }

    protected internal override void OnDisable() => UISystem.RemoveCanvas(this);

    /// <summary>Draws this canvas alone into <paramref name="list"/> (the frame does this for every root canvas).</summary>
    public void DrawInto(Rendering.DrawList list) => UISystem.DrawCanvas(this, list);
}

/// <summary>
/// Hit tests one canvas (the one on its object or the nearest above), for widgets that ask a canvas directly
/// what lies under a pointer. The event system raycasts every canvas whether or not it has one.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    public Canvas? canvas => Canvas.RootOf(SceneObject);

    /// <summary>Appends the canvas's raycast targets under the event's position, top-most first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var c = canvas;
        if (c != null && isActiveAndEnabled) UISystem.RaycastCanvas(c, eventData.position, results);
    }

    public List<RaycastResult> Raycast(System.Numerics.Vector2 screenPosition)
    {
        var list = new List<RaycastResult>();
        Raycast(new PointerEventData { position = screenPosition }, list);
        return list;
    }
}
