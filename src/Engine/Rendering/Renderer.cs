using System.Numerics;

namespace Engine.Rendering;

/// <summary>What kind of drawable a renderer is, so the backend can switch without type tests.</summary>
public enum RendererKind
{
    Mesh,
    Sprite,
    Text,
}

/// <summary>
/// Base of everything drawn in the world. Registered with the render world while active and enabled.
/// <see cref="SharedMaterial"/> may be shared by many renderers; reading <see cref="Material"/> gives this renderer its own copy first.
/// </summary>
public abstract class Renderer : Behaviour
{
    internal int WorldIndex = -1;
    private Material? _shared;
    private bool _ownsMaterial;

    /// <summary>The drawable kind.</summary>
    public abstract RendererKind Kind { get; }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the first read replaces a shared material with a copy that only this renderer uses.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared is null ? DefaultMaterial() : new Material(_shared) { Name = _shared.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set
        {
            _shared = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>Among transparent renderers, a higher order draws later (over) at equal priority.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Material used when none is assigned.</summary>
    protected virtual Material DefaultMaterial() => new("Default");

    /// <summary>World position used to sort transparent drawing back to front.</summary>
    public virtual Vector3 SortPosition => Transform.Position;

    protected override void OnEnable() => RenderWorld.Current.AddRenderer(this);

    protected override void OnDisable() => RenderWorld.Current.RemoveRenderer(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Same as <see cref="Mesh"/> (meshes are never copied implicitly).</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public override RendererKind Kind => RendererKind.Mesh;

    /// <summary>The mesh to draw, from the object's mesh filter.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    public override Vector3 SortPosition
    {
        get
        {
            var m = Mesh;
            return m is null ? Transform.Position : Transform.TransformPoint(m.Bounds.Center);
        }
    }
}

/// <summary>Draws a sprite as a quad in the world, facing along the object's -z (towards a camera looking along +z).</summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? _spriteMaterial;

    public override RendererKind Kind => RendererKind.Sprite;

    public Sprite? Sprite { get; set; }

    /// <summary>Multiplied with the sprite's pixels and the material colour.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The shared unlit, transparent, double-sided material sprites use by default.</summary>
    public static Material DefaultSpriteMaterial =>
        _spriteMaterial ??= new Material("Sprite") { Surface = SurfaceType.Transparent, Cull = CullMode.Off, Lit = false };

    protected override Material DefaultMaterial() => new(DefaultSpriteMaterial);

    protected override void Awake()
    {
        SharedMaterial ??= DefaultSpriteMaterial;
    }
}

/// <summary>Where a text's anchor point sits in its block.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Horizontal alignment of lines within a text block.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>Text drawn in the world, facing along the object's -z; the backend's font provider supplies the font.</summary>
public sealed class TextMesh : Renderer
{
    public override RendererKind Kind => RendererKind.Text;

    public string Text { get; set; } = "";

    /// <summary>Name of the font asset; empty for the default font.</summary>
    public string FontName { get; set; } = "";

    /// <summary>Glyph resolution in points.</summary>
    public int FontSize { get; set; } = 32;

    /// <summary>World height of one line is CharacterSize × FontSize / 10.</summary>
    public float CharacterSize { get; set; } = 0.1f;

    /// <summary>Extra space between lines, in lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public Color Color { get; set; } = Color.White;

    /// <summary>World height of one line.</summary>
    public float LineHeight => CharacterSize * FontSize / 10f;
}
