/*
 * Turns a tween's raw progress into eased progress without keeping any state, so any moment can be
 * evaluated in any order. Evaluate settles both ends first, then picks a closed formula by Ease,
 * handing the elastic and bounce families to Elastic and OutBounce. Back and elastic curves leave
 * 0..1 on the way, so whatever blends with the result must accept that.
 */
namespace TwinTiles.Engine;

/// <summary>Easing curves after Robert Penner's equations: in, out and in-out of each family.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 0.3f;

    /// <summary>The eased progress for a raw progress <paramref name="t"/> in 0..1 (0 maps to 0 and 1 to 1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The end checks make both ends exact: the InElastic formula alone would give about
        // -0.0005 at 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            // Dips below zero first: t = 0.5 gives 0.25 * (1.35079 - 1.70158), about -0.088.
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f; }
            case Ease.InOutBack:
            {
                const float s = BackOvershootInOut;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InElastic: return -Elastic(t, ElasticPeriod, -1f);
            case Ease.OutElastic: return Elastic(t, ElasticPeriod, 0f) + 1f;
            case Ease.InOutElastic:
            {
                float u = t * 2f;
                const float p = ElasticPeriod * 1.5f;
                // Both halves give 0.5 at u = 1, so the curve has no jump there.
                return u < 1f ? -0.5f * Elastic(u, p, -1f) : 0.5f * Elastic(u - 1f, p, 0f) + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : OutBounce(2f * t - 1f) * 0.5f + 0.5f;
            // Linear lands here, as does an undefined enum value.
            default: return t;
        }
    }

    // A decaying sine: for the in-curve the wave grows toward the end (shift -1), for the out-curve it dies away.
    private static float Elastic(float t, float period, float shift)
    {
        // A quarter-period offset puts the sine at -1 when u is 0, which cancels the + 1
        // OutElastic adds.
        float s = period / 4f;
        float u = t + shift;
        float decay = shift < 0 ? MathF.Pow(2f, 10f * u) : MathF.Pow(2f, -10f * u);
        return decay * MathF.Sin((u - s) * (2f * MathF.PI) / period);
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Each test relies on the earlier ones having failed. For t = 0.5, t becomes about -0.045
        // and the result is 0.765625.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
