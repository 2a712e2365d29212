namespace Casefile.Platform.Media;

/// <summary>Conversions between decibels and linear gain (gain = 10^(dB/20)).</summary>
public static class Decibels
{
    /// <summary>The quietest level: treated as silence.</summary>
    public const float Min = -80f;

    /// <summary>The loudest level a mixer parameter may take.</summary>
    public const float Max = 20f;

    /// <summary>The gain that maps to <see cref="Min"/>.</summary>
    public const float MinGain = 0.0001f;

    public static float ToGain(float decibels) =>
        float.IsNaN(decibels) || decibels <= Min ? 0f : MathF.Pow(10f, Math.Min(decibels, Max) / 20f);

    public static float FromGain(float gain) => 20f * MathF.Log10(Math.Max(float.IsNaN(gain) ? 0f : gain, MinGain));
}
