using Engine.Rendering;
using Engine.UI;

namespace Engine.Android.Desktop;

/// <summary>The simulated publisher login: a modal panel over the game with "Log in" and "Cancel".</summary>
public sealed class LoginDialog
{
    readonly SceneObject _root;
    readonly Action<bool> _done;
    bool _closed;

    LoginDialog(SceneObject root, Action<bool> done)
    {
        _root = root;
        _done = done;
    }

    public static LoginDialog Show(string user, Action<bool> done)
    {
        var canvasObj = SceneObject.CreateUI("SDK Login Dialog");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 30000; // above the game's own UI
        canvas.referenceResolution = new System.Numerics.Vector2(960, 540);
        canvas.matchWidthOrHeight = 0.5f;
        var dialog = new LoginDialog(canvasObj, done);

        // The dim layer takes every click, so the game under the dialog gets none.
        var dim = Box("Dim", canvasObj.Transform, new Color(0, 0, 0, 0.55f), 0, 0, 1, 1, 0, 0, 0, 0, 0.5f, 0.5f);
        dim.rectTransform!.Stretch();
        var panel = Box("Panel", canvasObj.Transform, new Color(0.95f, 0.95f, 0.97f), 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 440, 250, 0.5f, 0.5f);
        Box("Header", panel.Transform, new Color(0.2f, 0.45f, 0.85f), 0, 1, 1, 1, 0, 0, 0, 56, 0.5f, 1).rectTransform!.Stretch(top: 0, bottom: 194);
        Caption("Title", panel.Transform, "Publisher account", 24, Color.White, 20, -14, 400, 30);
        Caption("Note", panel.Transform, "Desktop simulator: no network, no real account.", 15, new Color(0.35f, 0.37f, 0.42f), 20, -72, 400, 22);
        Caption("User", panel.Transform, "Account: " + user, 20, new Color(0.1f, 0.1f, 0.12f), 20, -106, 400, 28);
        MakeButton("SDK Login Button", panel.Transform, "Log in", new Color(0.2f, 0.45f, 0.85f), 20, -170, 190, 48).onClick.AddListener(() => dialog.Finish(true));
        MakeButton("SDK Cancel Button", panel.Transform, "Cancel", new Color(0.55f, 0.57f, 0.62f), 230, -170, 190, 48).onClick.AddListener(() => dialog.Finish(false));
        EngineLog.Info("publisher SDK simulator: login dialog shown");
        return dialog;
    }

    public bool IsOpen => !_closed;

    void Finish(bool ok)
    {
        if (_closed) return;
        Close();
        _done(ok);
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (!_root.IsDestroyed) EngineObject.Destroy(_root);
    }

    static Image Box(string name, Transform parent, Color color, float minX, float minY, float maxX, float maxY, float x, float y, float w, float h, float pivotX, float pivotY)
    {
        var so = SceneObject.CreateUI(name, parent);
        var rt = so.rectTransform!;
        rt.SetAnchors(minX, minY, maxX, maxY);
        rt.SetPivot(pivotX, pivotY);
        rt.SetSize(w, h);
        rt.SetPosition(x, y);
        var img = so.AddComponent<Image>();
        img.color = color;
        return img;
    }

    static Label Caption(string name, Transform parent, string text, float size, Color color, float x, float y, float w, float h)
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

    static Button MakeButton(string name, Transform parent, string caption, Color color, float x, float y, float w, float h)
    {
        var img = Box(name, parent, color, 0, 1, 0, 1, x, y, w, h, 0, 1);
        var b = img.SceneObject.AddComponent<Button>();
        var text = SceneObject.CreateUI("Text", img.Transform);
        text.rectTransform!.Stretch();
        var l = text.AddComponent<Label>();
        l.text = caption;
        l.fontSize = 20;
        l.color = Color.White;
        l.alignment = TextAlign.Center;
        l.verticalAlignment = VerticalAlign.Middle;
        l.raycastTarget = false;
        return b;
    }
}
