namespace Rotline.Engine.Tween;

public enum Easing
{
    Linear,
    /// <summary>Slow start and end (cubic); the default.</summary>
    EaseInOut,
    EaseIn,
    EaseOut,
}

public static class Ease
{
    /// <summary>Eased progress for progress <paramref name="t"/> in [0, 1].</summary>
    public static float Evaluate(Easing easing, float t)
    {
        t = MathUtil.Clamp01(t);
        return easing switch
        {
            Easing.EaseIn => t * t * t,
            Easing.EaseOut => 1f - (1f - t) * (1f - t) * (1f - t),
            Easing.EaseInOut => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            _ => t,
        };
    }
}
