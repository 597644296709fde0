namespace Engine.Rendering;

/// <summary>The post-processing values the backend applies this frame.</summary>
public struct PostProcessValues
{
    public float BloomThreshold;
    public float BloomIntensity;
    public float BloomScatter;
    public Color BloomTint;
    public float BloomClamp;
    /// <summary>White balance temperature, -100 (cool) .. 100 (warm).</summary>
    public float Temperature;
    /// <summary>White balance tint, -100 (green) .. 100 (magenta).</summary>
    public float Tint;
    /// <summary>Exposure in EV stops.</summary>
    public float PostExposure;
    /// <summary>-100 .. 100.</summary>
    public float Contrast;
    /// <summary>-100 .. 100.</summary>
    public float Saturation;
    public Color ColorFilter;

    /// <summary>True when these values leave the image unchanged (no bloom, no balance, no adjustment).</summary>
    public readonly bool IsNeutral =>
        BloomIntensity <= 0f && Temperature == 0f && Tint == 0f && PostExposure == 0f && Contrast == 0f && Saturation == 0f && ColorFilter == Color.White;

    /// <summary>Values that leave the image unchanged.</summary>
    public static PostProcessValues Default => new()
    {
        BloomThreshold = 0.9f,
        BloomIntensity = 0f,
        BloomScatter = 0.7f,
        BloomTint = Color.White,
        BloomClamp = 65472f,
        ColorFilter = Color.White,
    };
}

/// <summary>One override of a volume profile; only active overrides apply.</summary>
public abstract class VolumeComponent
{
    public bool Active { get; set; } = true;

    internal abstract void ApplyTo(ref PostProcessValues v, float weight);

    private protected static float Mix(float a, float b, float w) => a + (b - a) * w;
}

/// <summary>Glow around bright pixels.</summary>
public sealed class Bloom : VolumeComponent
{
    /// <summary>Brightness above which pixels glow.</summary>
    public float Threshold { get; set; } = 0.9f;
    /// <summary>Strength of the glow; 0 is off.</summary>
    public float Intensity { get; set; }
    /// <summary>Spread of the glow, 0..1.</summary>
    public float Scatter { get; set; } = 0.7f;
    public Color Tint { get; set; } = Color.White;
    /// <summary>Brightness limit of the pixels that feed the glow.</summary>
    public float Clamp { get; set; } = 65472f;

    internal override void ApplyTo(ref PostProcessValues v, float w)
    {
        v.BloomThreshold = Mix(v.BloomThreshold, Threshold, w);
        v.BloomIntensity = Mix(v.BloomIntensity, Intensity, w);
        v.BloomScatter = Mix(v.BloomScatter, Scatter, w);
        v.BloomTint = Color.LerpUnclamped(v.BloomTint, Tint, w);
        v.BloomClamp = Mix(v.BloomClamp, Clamp, w);
    }
}

/// <summary>Colour temperature and tint.</summary>
public sealed class WhiteBalance : VolumeComponent
{
    /// <summary>-100 (cool) .. 100 (warm).</summary>
    public float Temperature { get; set; }
    /// <summary>-100 (green) .. 100 (magenta).</summary>
    public float Tint { get; set; }

    internal override void ApplyTo(ref PostProcessValues v, float w)
    {
        v.Temperature = Mix(v.Temperature, Temperature, w);
        v.Tint = Mix(v.Tint, Tint, w);
    }
}

/// <summary>Exposure, contrast, saturation and a colour filter.</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    /// <summary>Exposure in EV stops.</summary>
    public float PostExposure { get; set; }
    /// <summary>-100 .. 100.</summary>
    public float Contrast { get; set; }
    /// <summary>-100 .. 100.</summary>
    public float Saturation { get; set; }
    /// <summary>Multiplied into every pixel.</summary>
    public Color ColorFilter { get; set; } = Color.White;

    internal override void ApplyTo(ref PostProcessValues v, float w)
    {
        v.PostExposure = Mix(v.PostExposure, PostExposure, w);
        v.Contrast = Mix(v.Contrast, Contrast, w);
        v.Saturation = Mix(v.Saturation, Saturation, w);
        v.ColorFilter = Color.LerpUnclamped(v.ColorFilter, ColorFilter, w);
    }
}

/// <summary>A set of post-processing overrides, at most one of each type.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> _components = new();

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds an override of type T (or returns the one already there).</summary>
    public T Add<T>() where T : VolumeComponent, new()
    {
        if (TryGet<T>(out var existing)) return existing;
        var c = new T();
        _components.Add(c);
        return c;
    }

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var c in _components)
            if (c is T t) { component = t; return true; }
        component = null!;
        return false;
    }

    public bool Has<T>() where T : VolumeComponent => TryGet<T>(out _);

    public void Remove<T>() where T : VolumeComponent => _components.RemoveAll(static c => c is T);

    internal void ApplyTo(ref PostProcessValues v, float weight)
    {
        float w = Math.Clamp(weight, 0f, 1f);
        foreach (var c in _components)
            if (c.Active) c.ApplyTo(ref v, w);
    }
}

/// <summary>A global post-processing volume: while active, its profile's overrides apply to the whole view.</summary>
public sealed class Volume : Behaviour
{
    public VolumeProfile? Profile { get; set; }

    /// <summary>Same as <see cref="Profile"/>.</summary>
    public VolumeProfile? SharedProfile { get => Profile; set => Profile = value; }

    /// <summary>Higher priority volumes apply last.</summary>
    public float Priority { get; set; }

    /// <summary>0..1: how strongly the overrides replace the values below.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Global volumes cover the whole view (the only kind).</summary>
    public bool IsGlobal { get; set; } = true;

    protected override void OnEnable() => RenderWorld.Current.VolumeList.Add(this);

    protected override void OnDisable() => RenderWorld.Current.VolumeList.Remove(this);
}
