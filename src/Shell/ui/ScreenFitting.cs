using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>On a very tall screen (height / width above 2.073) stretches its element 88 units past its parent's top and bottom.</summary>
public sealed class RectTransformSafeAreaToFull : Component
{
    const double TallRatio = 2.073;
    const float Extra = 88;

    protected override void OnCreate()
    {
        if (!NeedScreenSafeArea() || Transform is not RectTransform rt) return;
        rt.offsetMin = new Vector2(rt.offsetMin.X, -Extra);
        rt.offsetMax = new Vector2(rt.offsetMax.X, Extra);
    }

    internal static bool NeedScreenSafeArea() => Screen.width > 0 && (double)Screen.height / Screen.width > TallRatio;
}

/// <summary>A UI graphic that draws nothing but takes part in hit testing: a touchable or touch-blocking area.</summary>
public sealed class NonDrawingGraphic : Graphic
{
    protected override void OnDraw(Engine.Rendering.DrawList list, RectF screenRect, float scale) { }
}
