/*
 * Extension methods that build tweens for positions, scales and colours out of a getter, a setter
 * and an end value. Each call goes through Tweens.To, which puts the tween in the running list at
 * once, so no separate start call is needed. The start value is not captured here: the getter is
 * read when play begins. SetTarget then tags the tween with the animated object, which Tweens.Kill
 * and Tweens.IsTweening compare against.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Something with a colour that tweens can fade or tint (a skeleton, a sprite, ...).</summary>
public interface IColorTarget
{
    /// <summary>
    /// Fades read this back on every step to keep red, green and blue, so the getter must return
    /// the colour last set.
    /// </summary>
    Color color { get; set; }
}

/// <summary>
/// Ready-made tweens of the common targets. Each tween's target is the animated object, so
/// <see cref="Tweens.Kill(object, bool)"/> with that object stops them.
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration).SetTarget(rt);

    public static Tween TweenAnchorPos(this RectTransform rt, float x, float y, float duration) =>
        rt.TweenAnchorPos(new Vector2(x, y), duration);

    /// <summary>
    /// Each step rereads the position and replaces only X, so a Y tween can run alongside; from (0,
    /// 5) to x = 10, halfway in value writes (5, 5).
    /// </summary>
    public static Tween TweenAnchorPosX(this RectTransform rt, float x, float duration) =>
        Tweens.To(() => rt.anchoredPosition.X, v => rt.anchoredPosition = rt.anchoredPosition with { X = v }, x, duration).SetTarget(rt);

    public static Tween TweenAnchorPosY(this RectTransform rt, float y, float duration) =>
        Tweens.To(() => rt.anchoredPosition.Y, v => rt.anchoredPosition = rt.anchoredPosition with { Y = v }, y, duration).SetTarget(rt);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    public static Tween TweenLocalScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    /// <summary>The alpha of an image's or label's colour.</summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration) =>
        Tweens.To(() => g.color.a, a => g.color = g.color.WithAlpha(a), alpha, duration).SetTarget(g);

    public static Tween TweenColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.color, c => g.color = c, end, duration).SetTarget(g);

    public static Tween TweenColor(this Graphic g, float r, float gr, float b, float a, float duration) =>
        g.TweenColor(new Color(r, gr, b, a), duration);

    public static Tween TweenFade(this IColorTarget target, float alpha, float duration) =>
        Tweens.To(() => target.color.a, a => target.color = target.color.WithAlpha(a), alpha, duration).SetTarget(target);

    /// <summary>
    /// Writes all four channels, so it competes with a fade running on the same target.
    /// </summary>
    public static Tween TweenColor(this IColorTarget target, Color end, float duration) =>
        Tweens.To(() => target.color, c => target.color = c, end, duration).SetTarget(target);
}
