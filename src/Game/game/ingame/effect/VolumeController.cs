/*
 * Lets an animation drive bloom, white balance and colour adjustments through plain fields. Awake
 * looks up the overrides in the volume's profile and loads their current values into the fields;
 * Update then writes a field back wherever it differs from the override. After Awake the fields
 * lead, so a value set directly on an override is replaced in the next Update.
 */
using Engine;
using Engine.Rendering;

/// <summary>Animatable mirrors of a post-processing volume's overrides, written through when they change.</summary>
public sealed class VolumeController : Behaviour
{
    public Volume? volume;
    public float bloomThreshold;
    public float bloomIntensity;
    public float bloomScatter;
    public Color bloomTint = Color.White;
    public float bloomClamp;
    public float whiteBalanceTemperature;
    public float whiteBalanceTint;
    public float colorAdjustmentsPostExposure;
    public float colorAdjustmentsContrast;
    public float colorAdjustmentsSaturation;

    private VolumeProfile? _profile;
    /// <summary>
    /// Null when the profile has no such override; Update then skips the whole group and its fields
    /// have no effect.
    /// </summary>
    private Bloom? _bloom;
    private WhiteBalance? _whiteBalance;
    private ColorAdjustments? _colorAdjustments;

    protected override void Awake()
    {
        // Looked up once, so a volume assigned after Awake is not picked up. Without a volume or
        // profile the overrides stay null and Update does nothing.
        _profile = volume?.Profile;
        if (_profile is null) return;
        if (_profile.TryGet<Bloom>(out var bloom))
        {
            _bloom = bloom;
            // Loading the fields first keeps the first Update from writing their defaults, such as
            // an intensity of 0, over the profile.
            bloomThreshold = bloom.Threshold;
            bloomIntensity = bloom.Intensity;
            bloomScatter = bloom.Scatter;
            bloomTint = bloom.Tint;
            bloomClamp = bloom.Clamp;
        }
        if (_profile.TryGet<WhiteBalance>(out var whiteBalance))
        {
            _whiteBalance = whiteBalance;
            whiteBalanceTemperature = whiteBalance.Temperature;
            whiteBalanceTint = whiteBalance.Tint;
        }
        if (_profile.TryGet<ColorAdjustments>(out var adjustments))
        {
            _colorAdjustments = adjustments;
            colorAdjustmentsPostExposure = adjustments.PostExposure;
            colorAdjustmentsContrast = adjustments.Contrast;
            colorAdjustmentsSaturation = adjustments.Saturation;
        }
    }

    protected override void Update()
    {
        if (_bloom is { } b)
        {
            if (b.Threshold != bloomThreshold) b.Threshold = bloomThreshold;
            if (b.Intensity != bloomIntensity) b.Intensity = bloomIntensity;
            if (b.Scatter != bloomScatter) b.Scatter = bloomScatter;
            if (b.Tint != bloomTint) b.Tint = bloomTint;
            if (b.Clamp != bloomClamp) b.Clamp = bloomClamp;
        }
        if (_whiteBalance is { } w)
        {
            if (w.Temperature != whiteBalanceTemperature) w.Temperature = whiteBalanceTemperature;
            if (w.Tint != whiteBalanceTint) w.Tint = whiteBalanceTint;
        }
        if (_colorAdjustments is { } c)
        {
            if (c.PostExposure != colorAdjustmentsPostExposure) c.PostExposure = colorAdjustmentsPostExposure;
            if (c.Contrast != colorAdjustmentsContrast) c.Contrast = colorAdjustmentsContrast;
            if (c.Saturation != colorAdjustmentsSaturation) c.Saturation = colorAdjustmentsSaturation;
        }
    }
}
