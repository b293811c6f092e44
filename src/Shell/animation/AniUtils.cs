using System.Text;
using Engine;
using Engine.Audio;
using Engine.CameraRig;
using Engine.Content;
using Engine.Physics3D;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Korin;

/// <summary>
/// Small services for scripts around animation and scene handling: skeletal-animation set-up, the camera dolly's
/// tween, raycasts, layer masks, child activation, audio listeners and text widths.
/// </summary>
public static partial class AniUtils
{
    /// <summary>The message of the error <see cref="ThrowException"/> raises.</summary>
    public const string TestExceptionMessage = "AniUtils.ThrowException: a deliberate error to try out the crash reporter";

    /// <summary>Tweens the dolly's path position from where it is now to <paramref name="endValue"/>; the tween's target is the dolly.</summary>
    public static Tween TweenPathPosition(TrackedDolly dolly, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(dolly);
        return Tweens.To(() => dolly.PathPosition, v => dolly.PathPosition = v, endValue, duration).SetTarget(dolly);
    }

    /// <summary>A 3D raycast up to <paramref name="maxDistance"/> against the layers in <paramref name="layerMask"/>; the hit as an out value.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, int maxDistance, int layerMask) =>
        Physics.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>What one canvas's graphic raycaster finds under the event's position, top-most first.</summary>
    public static List<RaycastResult> DoGraphicRaycaster(GraphicRaycaster raycaster, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(raycaster);
        ArgumentNullException.ThrowIfNull(eventData);
        var results = new List<RaycastResult>();
        raycaster.Raycast(eventData, results);
        return results;
    }

    /// <summary>What the current event system finds under the event's position (empty without an event system).</summary>
    public static List<RaycastResult> EventSystemRaycastAll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var results = new List<RaycastResult>();
        var es = EventSystem.current;
        if (es != null && !es.IsDestroyed) es.RaycastAll(eventData, results);
        return results;
    }

    /// <summary>
    /// Adds (<paramref name="on"/>) or removes the named layer in the raycaster's event mask. A name no layer carries
    /// changes nothing and logs a warning (its lookup answers -1, which as a shift would act on layer 31).
    /// </summary>
    public static void Physics2DRaycasterAdjustLayerMask(Physics2DRaycaster raycaster, string layer_name, bool on)
    {
        ArgumentNullException.ThrowIfNull(raycaster);
        int layer = Layers.NameToLayer(layer_name);
        if (layer < 0)
        {
            EngineLog.Warning($"Physics2DRaycasterAdjustLayerMask: there is no layer named \"{layer_name}\"; the event mask is left as it is");
            return;
        }
        int bit = 1 << (layer & 31);
        raycaster.eventMask = on ? raycaster.eventMask | bit : raycaster.eventMask & ~bit;
    }

    /// <summary>Sets every direct child of <paramref name="trans"/> active or inactive; grandchildren keep their own state.</summary>
    public static void ActiveAllChildren(Transform trans, bool active)
    {
        ArgumentNullException.ThrowIfNull(trans);
        // A child's enable handlers may reparent children; the list is taken first.
        foreach (var child in trans.Children.ToArray())
            if (!child.IsDestroyed) child.SceneObject.SetActive(active);
    }

    /// <summary>If <paramref name="obj"/> has an audio listener: disables every other enabled listener and enables that one.</summary>
    public static void CorrectAudioListenerInScene(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var own = obj.GetComponent<AudioListener>();
        if (own == null) return;
        foreach (var l in AudioListener.FindAll())
            if (l.enabled) l.enabled = false;
        own.enabled = true;
    }

    /// <summary>
    /// The width of the mesh's text in world units: the font's advances at the mesh's size and style, for the
    /// characters the font has, times the character size × 0.1.
    /// </summary>
    public static float GetTextMeshWidth(TextMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var font = mesh.drawFont;
        if (font == null || string.IsNullOrEmpty(mesh.text)) return 0;
        float sum = 0;
        foreach (Rune r in mesh.text.EnumerateRunes())
            if (font.GetCharacterInfo(r.Value, out var info, mesh.fontSize, mesh.fontStyle)) sum += info.advance;
        return sum * mesh.characterSize * TextMesh.UnitsPerPixel;
    }

    /// <summary>Raises an error with <see cref="TestExceptionMessage"/>; used to try out the crash reporter.</summary>
    public static void ThrowException() => throw new InvalidOperationException(TestExceptionMessage);
}
