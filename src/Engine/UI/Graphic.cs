using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws inside its element's rectangle, and a target of pointer hit tests. A fully
/// transparent graphic draws nothing but still takes hits while <see cref="raycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;
    Color _tint = Color.White;
    internal RaycastResult? _hit; // reused by the event system's per-frame raycast

    /// <summary>Multiplies <see cref="color"/> when drawn; set by selectables such as buttons for their states.</summary>
    public Color tint { get => _tint; set => _tint = value; }

    public RectTransform? rectTransform => Transform as RectTransform;
    public Canvas? canvas => Canvas.RootOf(SceneObject);

    /// <summary>The colour this graphic is drawn with: <see cref="color"/> times <see cref="tint"/>.</summary>
    public Color drawColor => color * _tint;

    /// <summary>
    /// Adds this graphic's commands. <paramref name="screenRect"/> is its element in screen pixels and
    /// <paramref name="scale"/> the canvas's pixels per unit (font sizes are in canvas units).
    /// </summary>
    protected internal virtual void OnDraw(DrawList list, RectF screenRect, float scale) { }

    /// <summary>Whether a pointer at <paramref name="screen"/> hits this graphic, given its screen rectangle.</summary>
    public virtual bool HitTest(Vector2 screen, RectF screenRect) => screenRect.Contains(screen);
}

/// <summary>A graphic that draws nothing: an invisible area that takes (or blocks) pointer hits.</summary>
public sealed class HitArea : Graphic
{
}
