/*
 * Turns a tween's linear progress into an eased share with stateless formulas. Tween.ShareAt
 * passes progress already reversed for yoyo loops, and 1 for a zero-length tween, so a curve must
 * give 1 at t = 1.
 */
namespace Engine.Tweening;

/// <summary>How a tween's progress (0..1 of its duration) maps to the share of the change applied.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InSine, OutSine, InOutSine,
}

public static class Eases
{
    // The usual overshoot of the back curves: about 10% past the target.
    const float BackAmount = 1.70158f;

    /// <summary>
    /// Does not clamp t; the caller keeps it within 0..1.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            // The halves meet at 0.5; t = 0.75 gives 1 - 2 * 0.0625 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            case Ease.InBack: return t * t * ((BackAmount + 1) * t - BackAmount);
            case Ease.OutBack: { float u = t - 1; return u * u * ((BackAmount + 1) * u + BackAmount) + 1; }
            case Ease.InOutBack:
            {
                const float S = BackAmount * 1.525f;
                // Each half is a back curve at half height: t = 0.25 gives u = 0.5 and a share
                // near -0.1.
                if (t < 0.5f) { float u = 2 * t; return 0.5f * (u * u * ((S + 1) * u - S)); }
                float v = 2 * t - 2;
                return 0.5f * (v * v * ((S + 1) * v + S) + 2);
            }
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Linear has no case of its own and lands here, as does an undefined value.
            default: return t;
        }
    }
}
