using System.Numerics;

namespace Engine.Rendering;

/// <summary>Whether a material is drawn with the opaque meshes or blended after them, back to front.</summary>
public enum SurfaceType
{
    Opaque,
    Transparent,
}

/// <summary>Which faces are not drawn.</summary>
public enum CullMode
{
    /// <summary>Both sides are drawn.</summary>
    Off,
    Front,
    Back,
}

/// <summary>
/// Surface description with named properties read by the backend's shader:
/// "_BaseColor" (alias "_Color"), "_EmissionColor", "_RimColor", "_BaseMap" (alias "_MainTex") with its offset and scale.
/// Other names are stored and read back for game code (for example "_Coverage").
/// </summary>
public sealed class Material
{
    /// <summary>Name of the base colour.</summary>
    public const string BaseColorProperty = "_BaseColor";
    /// <summary>Name of the emission colour.</summary>
    public const string EmissionColorProperty = "_EmissionColor";
    /// <summary>Name of the rim colour: light added where a lit surface turns away from the view, so figures stand out.</summary>
    public const string RimColorProperty = "_RimColor";
    /// <summary>Name of the main texture.</summary>
    public const string BaseMapProperty = "_BaseMap";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureST = new(StringComparer.Ordinal);

    // Cached copies of the properties the shader reads, so drawing does no lookups.
    internal Color BaseColorValue = Color.White;
    internal Color EmissionValue = Color.Black;
    internal Color RimValue = Color.Black;
    internal Texture2D? BaseMapValue;
    internal Vector4 BaseMapST = new(0f, 0f, 1f, 1f);

    public Material(string name = "Material")
    {
        Name = name;
        _colors[BaseColorProperty] = Color.White;
        _colors[EmissionColorProperty] = Color.Black;
    }

    /// <summary>A copy of <paramref name="source"/> with every property.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureST) _textureST[kv.Key] = kv.Value;
        BaseColorValue = source.BaseColorValue;
        EmissionValue = source.EmissionValue;
        RimValue = source.RimValue;
        BaseMapValue = source.BaseMapValue;
        BaseMapST = source.BaseMapST;
        Surface = source.Surface;
        Cull = source.Cull;
        Lit = source.Lit;
        Fog = source.Fog;
        RenderQueueOffset = source.RenderQueueOffset;
    }

    public string Name { get; set; }

    public SurfaceType Surface { get; set; } = SurfaceType.Opaque;

    public CullMode Cull { get; set; } = CullMode.Back;

    /// <summary>False draws the colour without lights or ambient (fog still applies).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>False draws without fog: a sky that stands behind the fog keeps its own colours.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>
    /// Among transparent objects at the same distance, higher draws later; opaque surfaces draw in this order too
    /// (a sky with a high value draws after the scenery, where the depth test leaves it only the open sky to shade).
    /// </summary>
    public int RenderQueueOffset { get; set; }

    /// <summary>Base colour ("_BaseColor").</summary>
    public Color Color
    {
        get => BaseColorValue;
        set => SetColor(BaseColorProperty, value);
    }

    /// <summary>Main texture ("_BaseMap").</summary>
    public Texture2D? MainTexture
    {
        get => BaseMapValue;
        set => SetTexture(BaseMapProperty, value);
    }

    /// <summary>Offset of the main texture's coordinates.</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(BaseMapProperty);
        set => SetTextureOffset(BaseMapProperty, value);
    }

    /// <summary>Scale of the main texture's coordinates.</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(BaseMapProperty);
        set => SetTextureScale(BaseMapProperty, value);
    }

    private static string Canonical(string name) => name switch
    {
        "_Color" => BaseColorProperty,
        "_MainTex" => BaseMapProperty,
        _ => name,
    };

    public bool HasProperty(string name)
    {
        name = Canonical(name);
        return _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);
    }

    public void SetColor(string name, Color value)
    {
        name = Canonical(name);
        _colors[name] = value;
        if (name == BaseColorProperty) BaseColorValue = value;
        else if (name == EmissionColorProperty) EmissionValue = value;
        else if (name == RimColorProperty) RimValue = value;
    }

    /// <summary>The colour of that name; black when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(Canonical(name), out var c) ? c : Color.Black;

    public void SetFloat(string name, float value) => _floats[Canonical(name)] = value;

    /// <summary>The float of that name; 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(Canonical(name), out var f) ? f : 0f;

    public void SetTexture(string name, Texture2D? texture)
    {
        name = Canonical(name);
        _textures[name] = texture;
        if (name == BaseMapProperty) BaseMapValue = texture;
    }

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(Canonical(name), out var t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        name = Canonical(name);
        var st = GetST(name);
        st.X = offset.X;
        st.Y = offset.Y;
        PutST(name, st);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetST(Canonical(name));
        return new Vector2(st.X, st.Y);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        name = Canonical(name);
        var st = GetST(name);
        st.Z = scale.X;
        st.W = scale.Y;
        PutST(name, st);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetST(Canonical(name));
        return new Vector2(st.Z, st.W);
    }

    private Vector4 GetST(string name) => _textureST.TryGetValue(name, out var st) ? st : new Vector4(0f, 0f, 1f, 1f);

    private void PutST(string name, Vector4 st)
    {
        _textureST[name] = st;
        if (name == BaseMapProperty) BaseMapST = st;
    }

    public override string ToString() => $"Material({Name})";
}
