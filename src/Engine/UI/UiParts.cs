using Engine.Rendering;

namespace Engine.UI;

/// <summary>Small builders for UI made in code (dialogs, samples): a coloured box, a caption, a text button.</summary>
public static class UiParts
{
    /// <summary>An image with the given anchors, pivot, size and anchored position.</summary>
    public static Image Box(string name, Transform parent, Color color, float aminX, float aminY, float amaxX, float amaxY,
        float x, float y, float w, float h, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var so = SceneObject.CreateUI(name, parent);
        var rt = so.rectTransform!;
        rt.SetAnchors(aminX, aminY, amaxX, amaxY);
        rt.SetPivot(pivotX, pivotY);
        rt.SetSize(w, h);
        rt.SetPosition(x, y);
        var img = so.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>A label placed from its parent's top-left corner; it takes no clicks.</summary>
    public static Label Caption(string name, Transform parent, string text, float size, Color color, float x, float y, float w, float h)
    {
        var so = SceneObject.CreateUI(name, parent);
        var rt = so.rectTransform!;
        rt.SetAnchors(0, 1, 0, 1);
        rt.SetPivot(0, 1);
        rt.SetSize(w, h);
        rt.SetPosition(x, y);
        var l = so.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.raycastTarget = false;
        return l;
    }

    /// <summary>A button: a box anchored at one point with a centred white caption.</summary>
    public static Button TextButton(string name, Transform parent, string caption, Color color, float anchorX, float anchorY,
        float x, float y, float w, float h, float pivotX = 0, float pivotY = 1, float fontSize = 18)
    {
        var img = Box(name, parent, color, anchorX, anchorY, anchorX, anchorY, x, y, w, h, pivotX, pivotY);
        var b = img.SceneObject.AddComponent<Button>();
        var text = SceneObject.CreateUI("Text", img.Transform);
        text.rectTransform!.Stretch();
        var l = text.AddComponent<Label>();
        l.text = caption;
        l.fontSize = fontSize;
        l.color = Color.White;
        l.alignment = TextAlign.Center;
        l.verticalAlignment = VerticalAlign.Middle;
        l.raycastTarget = false;
        return b;
    }
}
