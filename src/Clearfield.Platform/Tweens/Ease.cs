/*
 * Turns a tween's linear progress into eased progress: TweenManager.Advance passes the elapsed
 * fraction and the tween's Ease to Evaluate, then hands the result to Apply as the blend from
 * start to end.
 */
namespace Clearfield.Platform.Tweens;

/// <summary>Easing curves. Tweens use <see cref="OutQuad"/> unless told otherwise: a quick start that settles softly.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
    OutBack,
}

public static class Easing
{
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside 0 to 1 is pinned, because the formulas would run on: InQuad at 2 would
        // give 4.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    float u = t - 1f;
                    // Rises above 1 before settling back: t = 0.5 gives u = -0.5 and about 1.088.
                    return 1f + c3 * u * u * u + c1 * u * u;
                }
            default: return t;
        }
    }
}
