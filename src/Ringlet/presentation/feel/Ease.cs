namespace Ringlet;

/// <summary>The curves the effects move on, each from 0 to 1 over a moment's own 0..1 of time.</summary>
internal static class Ease
{
    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    /// <summary>Fast start, soft arrival.</summary>
    public static float OutCubic(float t)
    {
        float u = 1f - Clamp01(t);
        return 1f - u * u * u;
    }

    /// <summary>Slow start, then away.</summary>
    public static float InQuad(float t)
    {
        t = Clamp01(t);
        return t * t;
    }

    public static float InOutSine(float t) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Clamp01(t));

    /// <summary>An arrival that runs a little past 1 and settles back (a pop).</summary>
    public static float OutBack(float t, float overshoot = 1.70158f)
    {
        float u = Clamp01(t) - 1f;
        return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
    }

    /// <summary>0 up to 1 and back to 0: a quick rise in the first <paramref name="rise"/> of the time, then an easy fall.</summary>
    public static float Bump(float t, float rise = 0.3f)
    {
        t = Clamp01(t);
        if (t >= 1f) return 0f;
        return t < rise ? OutCubic(t / rise) : 1f - InOutSine((t - rise) / (1f - rise));
    }

    /// <summary>A pop from 1: up to <paramref name="peak"/> fast, then back down past 1 a little and to 1.</summary>
    public static float Pop(float t, float peak, float rise = 0.3f)
    {
        t = Clamp01(t);
        if (t >= 1f) return 1f;
        if (t < rise) return 1f + (peak - 1f) * OutCubic(t / rise);
        return peak + (1f - peak) * OutBack((t - rise) / (1f - rise), 1.4f);
    }
}
