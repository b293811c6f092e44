/*
 * Builds a modal login panel on its own canvas and reports the choice through a callback. Show
 * creates the objects and wires both buttons to Finish, which closes the panel and then passes
 * true for "Log in" or false for "Cancel". The _closed flag is shared by Finish and Close, so the
 * callback runs at most once.
 */
using Engine.Rendering;
using Engine.UI;
using static Engine.UI.UiParts;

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

    /// <summary>
    /// Returns while the panel is still up; the result arrives later through done, and not at all
    /// if the owner calls Close first.
    /// </summary>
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
        // The bottom inset sets the header's height: 250 - 194 = 56.
        Box("Header", panel.Transform, new Color(0.2f, 0.45f, 0.85f), 0, 1, 1, 1, 0, 0, 0, 56, 0.5f, 1).rectTransform!.Stretch(top: 0, bottom: 194);
        Caption("Title", panel.Transform, "Publisher account", 24, Color.White, 20, -14, 400, 30);
        Caption("Note", panel.Transform, "Desktop simulator: no network, no real account.", 15, new Color(0.35f, 0.37f, 0.42f), 20, -72, 400, 22);
        Caption("User", panel.Transform, "Account: " + user, 20, new Color(0.1f, 0.1f, 0.12f), 20, -106, 400, 28);
        TextButton("SDK Login Button", panel.Transform, "Log in", new Color(0.2f, 0.45f, 0.85f), 0, 1, 20, -170, 190, 48, fontSize: 20).onClick.AddListener(() => dialog.Finish(true));
        // Starts at x 230 because the first button ends at 20 + 190 = 210; both outer margins are
        // 20.
        TextButton("SDK Cancel Button", panel.Transform, "Cancel", new Color(0.55f, 0.57f, 0.62f), 0, 1, 230, -170, 190, 48, fontSize: 20).onClick.AddListener(() => dialog.Finish(false));
        EngineLog.Info("publisher SDK simulator: login dialog shown");
        return dialog;
    }

    public bool IsOpen => !_closed;

    /// <summary>
    /// Closes before calling back, so the callback finds this dialog finished and may show another.
    /// </summary>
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
        // The root may already have been destroyed elsewhere, so it is checked first.
        if (!_root.IsDestroyed) EngineObject.Destroy(_root);
    }
}
