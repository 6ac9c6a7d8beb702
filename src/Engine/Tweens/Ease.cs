namespace Farm.Engine;

/// <summary>Easing curves for tweens: each maps progress 0..1 to a shaped 0..1 (overshooting for some).</summary>
public enum Ease
{
    /// <summary>The tween runner's default: <see cref="OutQuad"/>.</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    OutBack,
    InOutElastic,
}

public static class Easing
{
    /// <summary>The curve used when a tween asks for <see cref="Ease.Default"/>.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease == Ease.Default ? DefaultEase : ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.OutCubic:
            {
                var u = t - 1f;
                return u * u * u + 1f;
            }
            case Ease.OutBack:
            {
                const float s = 1.70158f;
                var u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.InOutElastic:
            {
                // Period 0.45 over the whole curve, amplitude 1.
                const float p = 0.3f * 1.5f;
                const float s = p / 4f;
                var u = t * 2f - 1f;
                if (u < 0f)
                    return -0.5f * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p);
                return MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p) * 0.5f + 1f;
            }
            default: return t;
        }
    }
}
