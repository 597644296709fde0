namespace Engine.Rendering;

/// <summary>Kinds of light the backend draws.</summary>
public enum LightType
{
    /// <summary>Parallel light travelling along the object's forward axis.</summary>
    Directional,
}

/// <summary>A light; directional lights shine along their transform's forward (+z) axis.</summary>
public sealed class Light : Behaviour
{
    /// <summary>The most lights the backend's shader takes; further lights are ignored.</summary>
    public const int MaxLights = 4;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    protected override void OnEnable() => RenderWorld.Current.LightList.Add(this);

    protected override void OnDisable() => RenderWorld.Current.LightList.Remove(this);
}
