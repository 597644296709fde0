using Engine.Rendering;

namespace Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only a part of the rectangle, given by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

/// <summary>Direction a filled image grows in.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A full turn around the centre.</summary>
    Radial360,
}

/// <summary>Where a fill starts: for horizontal fills Left (0) or Right (1); vertical Bottom (0) or Top (1);
/// radial Bottom (0), Right (1), Top (2), Left (3).</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or a plain colour when none) drawn over the rectangle, whole or filled.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private Sprite? _override;
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; SetDirty(); }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite
    {
        get => _override;
        set { _override = value; SetDirty(); }
    }

    /// <summary>The sprite drawn now.</summary>
    public Sprite? ActiveSprite => _override ?? _sprite;

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>See <see cref="UI.FillOrigin"/>.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Radial fills turn clockwise when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Filled part, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { _fillAmount = Mathf.Clamp01(value); SetDirty(); }
    }

    /// <summary>Whether the image draws anything: a zero fill draws nothing.</summary>
    public bool IsVisible => DrawColor.A > 0f && (Type != ImageType.Filled || _fillAmount > 0f);

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        RectTransform.SizeDelta = new System.Numerics.Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
    }

    /// <summary>
    /// The drawn part of a linear fill as fractions of the rectangle (x0, y0, x1, y1 in 0..1, y up);
    /// the whole rectangle for simple images and radial fills.
    /// </summary>
    public (float x0, float y0, float x1, float y1) FillBounds()
    {
        if (Type != ImageType.Filled) return (0, 0, 1, 1);
        float f = _fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal => FillOrigin == UI.FillOrigin.Right ? (1 - f, 0, 1, 1) : (0, 0, f, 1),
            FillMethod.Vertical => FillOrigin == UI.FillOrigin.Top ? (0, 1 - f, 1, 1) : (0, 0, 1, f),
            _ => (0, 0, 1, 1),
        };
    }

    /// <summary>Start angle of a radial fill in degrees (0 = right, counter-clockwise positive).</summary>
    public float RadialStartDegrees => FillOrigin switch
    {
        UI.FillOrigin.RadialRight => 0f,
        UI.FillOrigin.RadialTop => 90f,
        UI.FillOrigin.RadialLeft => 180f,
        _ => 270f,
    };
}

/// <summary>Named sprites under a tag; a language's or a screen's sprites come in one atlas.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string tag) => Tag = tag;

    public string Tag { get; }

    public int SpriteCount => _sprites.Count;

    public void Add(string name, Sprite sprite)
    {
        sprite.Name = name;
        _sprites[name] = sprite;
    }

    /// <summary>The sprite of that name, or null when the atlas lacks it.</summary>
    public Sprite? GetSprite(string name) => name is not null && _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Copies every sprite into <paramref name="results"/>.</summary>
    public int GetSprites(List<Sprite> results)
    {
        results.AddRange(_sprites.Values);
        return _sprites.Count;
    }
}

/// <summary>
/// Finds atlases by tag. When a tag is asked for that is not registered, <see cref="AtlasRequested"/> lets a loader
/// supply it (by calling the callback now or later).
/// </summary>
public static class SpriteAtlasManager
{
    private sealed class State
    {
        public readonly Dictionary<string, SpriteAtlas> Atlases = new(StringComparer.Ordinal);
        public Action<string, Action<SpriteAtlas>>? Requested;
    }

    private static State Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var s = ctx.GetService<State>();
            if (s is null) { s = new State(); ctx.SetService(s); }
            return s;
        }
    }

    /// <summary>Raised with a tag nobody registered and the callback that delivers its atlas.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested
    {
        add => Current.Requested += value;
        remove => Current.Requested -= value;
    }

    public static void Register(SpriteAtlas atlas) => Current.Atlases[atlas.Tag] = atlas;

    public static bool Unregister(string tag) => Current.Atlases.Remove(tag);

    public static SpriteAtlas? Get(string tag) => Current.Atlases.TryGetValue(tag, out var a) ? a : null;

    /// <summary>Delivers the atlas of a tag: at once when registered, else through <see cref="AtlasRequested"/>. Returns whether it was delivered at once.</summary>
    public static bool Request(string tag, Action<SpriteAtlas> onLoaded)
    {
        var s = Current;
        if (s.Atlases.TryGetValue(tag, out var a)) { onLoaded(a); return true; }
        s.Requested?.Invoke(tag, atlas =>
        {
            Register(atlas);
            onLoaded(atlas);
        });
        return false;
    }
}
