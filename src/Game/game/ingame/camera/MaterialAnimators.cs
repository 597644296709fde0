using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Writes an animatable float (cloud coverage by default) into a material when it changes.</summary>
public sealed class CloudsController : Behaviour
{
    public Material? material;
    public float param = 1f;
    public string paramName = "_Coverage";
    public float oldParam = 1f;

    protected override void Update()
    {
        if (param != oldParam) material?.SetFloat(paramName, param);
        oldParam = param;
    }
}

/// <summary>Writes an animatable alpha into a material's colour when it changes.</summary>
public sealed class AlphaController : Behaviour
{
    public Material? material;
    public float alpha = 1f;
    public string paramName = "_BaseColor";
    public float oldAlpha = 1f;

    protected override void Update()
    {
        if (alpha != oldAlpha && material is not null)
        {
            var c = material.GetColor(paramName);
            material.SetColor(paramName, new Color(c.R, c.G, c.B, alpha));
        }
        oldAlpha = alpha;
    }
}

/// <summary>Scrolls a material's main texture along y.</summary>
public sealed class UVScroll : Behaviour
{
    public Material? _targetMaterial;
    public float _scrollY;

    private Vector2 offset;

    protected override void Awake()
    {
        if (_targetMaterial is not null) offset = _targetMaterial.MainTextureOffset;
    }

    protected override void Update()
    {
        if (_targetMaterial is null) return;
        offset.Y += _scrollY * Time.DeltaTime;
        _targetMaterial.MainTextureOffset = offset;
    }
}
