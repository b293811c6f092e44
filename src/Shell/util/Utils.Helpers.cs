using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;

namespace Korin;

public static partial class Utils
{
    /// <summary>The clock behind <see cref="GetTimeStamp"/>; tests set a fixed instant.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded to the nearest (a tie to the even one).</summary>
    public static long GetTimeStamp() =>
        (long)Math.Round((UtcNow() - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>Destroys every child's object at the end of the frame and detaches them now, so the count is 0 at once.</summary>
    public static void DestroyAllChildren(Transform transform)
    {
        if (EngineObject.IsNull(transform)) return;
        foreach (var c in transform.Children.ToArray()) EngineObject.Destroy(c.SceneObject);
        transform.DetachChildren();
    }

    public static void DisableChildren(Transform transform)
    {
        if (EngineObject.IsNull(transform)) return;
        foreach (var c in transform.Children.ToArray()) c.SceneObject.SetActive(false);
    }

    /// <summary>A tween that only waits <paramref name="tm"/> seconds: for callbacks and sequences.</summary>
    public static Tween TweenDelay(float tm)
    {
        float value = 0;
        return Tweens.To(() => value, v => value = v, 0, tm);
    }

    /// <summary>Fades the colour of a skeleton (any colour target) to <paramref name="endValue"/>; the tween's target is <paramref name="target"/>.</summary>
    public static Tween DOFade(IColorTarget target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.TweenFade(endValue, duration);
    }

    public static Tween DOColor(IColorTarget target, float r, float g, float b, float a, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.TweenColor(new Color(r, g, b, a), duration);
    }

    /// <summary>Length of the first clip named exactly <paramref name="clip"/>; 0 when there is none.</summary>
    public static float GetClipLength(Animator? animator, string? clip)
    {
        var clips = animator == null || animator.IsDestroyed ? null : animator.runtimeAnimatorController?.clips;
        if (clips == null || string.IsNullOrEmpty(clip)) return 0;
        foreach (var c in clips)
            if (c != null && c.Name == clip) return c.length;
        return 0;
    }

    public static AnimationClip? GetClip(Animator? animator, int idx)
    {
        var clips = animator == null || animator.IsDestroyed ? null : animator.runtimeAnimatorController?.clips;
        if (clips == null || idx < 0 || idx >= clips.Count) return null;
        return clips[idx];
    }

    /// <summary>The current directory joined with <paramref name="filePath"/> (forward slashes), when such a file exists.</summary>
    public static string? GetVideoFileFullPath(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        string full = (Directory.GetCurrentDirectory() + "/" + filePath).Replace('\\', '/');
        return File.Exists(full) ? full : null;
    }

    public static void TestArr(int[] arr) => EngineLog.Info(arr?.Length ?? 0);

    public static void TestArrVector3(Vector3[] arr)
    {
        EngineLog.Info(arr?.Length ?? 0);
        foreach (var v in arr ?? []) EngineLog.Info(v);
    }
}
