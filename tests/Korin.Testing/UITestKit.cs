using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Korin.Testing;

/// <summary>Small builders for UI tests: a 960x540 screen, a canvas at the same design size, pointer frames.</summary>
public static class UITestKit
{
    public const float Dt = 1f / 60f;

    public static Canvas NewCanvas(string name = "Canvas", int order = 0, float screenW = 960, float screenH = 540)
    {
        Screen.width = (int)screenW;
        Screen.height = (int)screenH;
        var so = SceneObject.CreateUI(name);
        var c = so.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>An element of the given canvas-unit rectangle (x, y of its bottom-left corner, y up) under a parent.</summary>
    public static SceneObject Element(string name, Transform parent, float x, float y, float w, float h)
    {
        var so = SceneObject.CreateUI(name, parent);
        var rt = so.rectTransform!;
        rt.SetAnchors(0, 0, 0, 0);
        rt.SetPivot(0, 0);
        rt.SetSize(w, h);
        rt.SetPosition(x, y);
        return so;
    }

    public static Image Box(string name, Transform parent, float x, float y, float w, float h, Color? color = null) =>
        UiParts.Box(name, parent, color ?? Color.White, 0, 0, 0, 0, x, y, w, h, 0, 0);

    /// <summary>Screen point (pixels, y down) of a canvas point (units, y up) at scale 1 on a 540-high screen.</summary>
    public static Vector2 Pt(float x, float y) => new(x, Screen.height - y);

    public static void Frame(Vector2 pointer, bool held = false, string text = "", params KeyCode[] keys)
    {
        Input.SetPointer(pointer, held);
        Input.SetText(text);
        Input.SetKeys(keys.Select(k => (int)k));
        FrameDriver.Step(Dt);
    }

    public static void Click(Vector2 at)
    {
        Frame(at);
        Frame(at, held: true);
        Frame(at);
    }
}
