using System.Numerics;
using Engine;
using Engine.UI;

namespace Korin.Player.Replay;

/// <summary>Finds an interactive widget on screen by its object's name or the text it shows, for replayed clicks.</summary>
public static class UiTarget
{
    /// <summary>
    /// The middle of the first active, interactable widget (button, toggle, input field...) whose object is named
    /// <paramref name="target"/>, else of the first whose label or placeholder reads <paramref name="target"/>;
    /// null when none lies on screen.
    /// </summary>
    public static Vector2? Find(string target)
    {
        var widgets = SceneObject.FindAllOfType(typeof(Selectable)).Cast<Selectable>().Where(s => s.interactable).Cast<Component>()
            .Concat(SceneObject.FindAllOfType(typeof(InputField)).Cast<InputField>().Where(f => f.interactable)).ToList();
        foreach (var w in widgets)
            if (w.SceneObject.Name == target && OnScreen(w) is Vector2 p) return p;
        var labels = SceneObject.FindAllOfType(typeof(Label)).Cast<Label>().Where(l => l.text == target).ToList();
        foreach (var w in widgets)
        {
            bool shows = (w is InputField f && f.placeholder == target && f.text.Length == 0)
                || labels.Any(l => l.SceneObject == w.SceneObject || l.SceneObject.Transform.IsChildOf(w.SceneObject.Transform));
            if (shows && OnScreen(w) is Vector2 p) return p;
        }
        return null;
    }

    static Vector2? OnScreen(Component w)
    {
        if (w.SceneObject.rectTransform is not RectTransform rt) return null;
        var c = rt.GetScreenRect().center;
        return c.X >= 0 && c.Y >= 0 && c.X < Screen.width && c.Y < Screen.height ? c : null;
    }
}
