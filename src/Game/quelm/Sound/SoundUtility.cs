namespace quelm.Sound;

/// <summary>Volume conversions of the sound system.</summary>
public static class SoundUtility
{
    /// <summary>A linear volume (clamped to 0..1, at least 0.0001) as decibels: 20·log10(v); 1 → 0 dB, 0 → −80 dB.</summary>
    public static float CalculateDecibel(float volume01)
    {
        float v = float.IsNaN(volume01) ? 0f : Math.Clamp(volume01, 0f, 1f);
        v = MathF.Max(0.0001f, v);
        return 20f * MathF.Log10(v);
    }
}
