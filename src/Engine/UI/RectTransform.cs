using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Placement of a UI element as a rectangle inside its parent's rectangle. All layout values are in canvas units
/// with y up (like the world): anchors and pivot run 0..1 from the parent's bottom-left corner, the anchored
/// position is the pivot's offset from the anchor point(s), and the size delta is what the size adds to the
/// distance between the anchors. Screen rectangles (<see cref="GetScreenRect"/>) are pixels with y down, like the
/// draw list and the pointer. The transform's own position, rotation and scale do not move UI elements.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    public Vector2 anchoredPosition { get; set; }

    /// <summary>Offset of the bottom-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Offset of the top-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The rectangle relative to the pivot in canvas units: x, y are its bottom-left corner.</summary>
    public RectF rect
    {
        get
        {
            var r = GetCanvasRect();
            var p = pivot;
            return new RectF(-p.X * r.width, -p.Y * r.height, r.width, r.height);
        }
    }

    // Script-friendly setters (no vector construction needed).
    public void SetAnchors(float minX, float minY, float maxX, float maxY)
    {
        anchorMin = new Vector2(minX, minY);
        anchorMax = new Vector2(maxX, maxY);
    }

    public void SetPivot(float x, float y) => pivot = new Vector2(x, y);
    public void SetSize(float width, float height) => sizeDelta = new Vector2(width, height);
    public void SetPosition(float x, float y) => anchoredPosition = new Vector2(x, y);

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>Places this rectangle inside a parent rectangle (canvas units, x/y = bottom-left, y up).</summary>
    public RectF Place(RectF parentRect)
    {
        float ax0 = parentRect.x + anchorMin.X * parentRect.width, ay0 = parentRect.y + anchorMin.Y * parentRect.height;
        float ax1 = parentRect.x + anchorMax.X * parentRect.width, ay1 = parentRect.y + anchorMax.Y * parentRect.height;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new RectF(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>The rectangle in canvas units from the root canvas's bottom-left corner (y up).</summary>
    public RectF GetCanvasRect() => Resolve(this, out _);

    /// <summary>The rectangle in screen pixels, origin top-left, y down (as drawn and as the pointer reports).</summary>
    public RectF GetScreenRect()
    {
        var r = Resolve(this, out var canvas);
        return ToScreen(r, canvas);
    }

    /// <summary>Corners in screen pixels with y up from the screen's bottom: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of 4 points");
        var s = GetScreenRect();
        float h = Screen.height;
        corners[0] = new Vector3(s.x, h - s.yMax, 0);
        corners[1] = new Vector3(s.x, h - s.y, 0);
        corners[2] = new Vector3(s.xMax, h - s.y, 0);
        corners[3] = new Vector3(s.xMax, h - s.yMax, 0);
    }

    /// <summary>The four world corners as a new array (for scripts).</summary>
    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>
    /// The pivot in the same space as <see cref="GetWorldCorners(Vector3[])"/> (screen pixels, y up). Setting it
    /// moves the element by changing its anchored position.
    /// </summary>
    public Vector3 pivotPosition
    {
        get
        {
            var s = GetScreenRect();
            return new Vector3(s.x + s.width * pivot.X, Screen.height - s.yMax + s.height * pivot.Y, 0);
        }
        set
        {
            var now = pivotPosition;
            Resolve(this, out var canvas);
            float scale = canvas?.scaleFactor ?? 1f;
            anchoredPosition += new Vector2(value.X - now.X, value.Y - now.Y) / scale;
        }
    }

    public bool ContainsScreenPoint(Vector2 screen) => GetScreenRect().Contains(screen);

    /// <summary>A screen point (pixels, y down) as a point relative to the pivot in canvas units (y up).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        var r = Resolve(this, out var canvas);
        float scale = canvas?.scaleFactor ?? 1f;
        float cx = screen.X / scale, cy = (Screen.height - screen.Y) / scale;
        return new Vector2(cx - (r.x + r.width * pivot.X), cy - (r.y + r.height * pivot.Y));
    }

    internal static RectF ToScreen(RectF canvasRect, Canvas? canvas)
    {
        float s = canvas?.scaleFactor ?? 1f;
        return new RectF(canvasRect.x * s, Screen.height - canvasRect.yMax * s, canvasRect.width * s, canvasRect.height * s);
    }

    /// <summary>
    /// Walks up to the root canvas: a root canvas's object fills the canvas; below it each rectangle is placed in
    /// its parent's. Without a canvas above, the screen (at scale 1) is the outermost rectangle.
    /// </summary>
    internal static RectF Resolve(Transform t, out Canvas? root)
    {
        var own = t.SceneObject.GetComponent<Canvas>();
        if (own != null && own.isActiveAndEnabled && own.isRootCanvas)
        {
            root = own;
            return own.CanvasRect;
        }
        RectF parentRect;
        var p = t.parent;
        if (p != null) parentRect = Resolve(p, out root);
        else
        {
            root = null;
            parentRect = new RectF(0, 0, Screen.width, Screen.height);
        }
        return t is RectTransform rt ? rt.Place(parentRect) : parentRect;
    }
}
