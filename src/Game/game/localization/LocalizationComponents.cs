using Engine;
using Engine.Rendering;
using Engine.UI;
using quelm.SaveDatas;

/// <summary>Calls its callbacks in order on every refresh; UI code registers the rebuilding of texts composed at run time.</summary>
public class LocalizationCallActions : LocalizationComponent
{
    public List<Action> actionList = new();

    public void AddAction(Action action) => actionList.Add(action);

    /// <summary>Removes the first equal callback.</summary>
    public void RemoveAction(Action action) => actionList.Remove(action);

    public override void Change()
    {
        for (int i = 0; i < actionList.Count; i++) actionList[i]();
    }

    public override void Clear()
    {
    }
}

/// <summary>Gives images their sprites from the language's atlases (the language of the saved settings).</summary>
public class LocalizationImage : LocalizationComponent
{
    public sealed class Param
    {
        public Image? image;
        public SpriteAtlasUtil.Type atlasType;
        public string spriteName = "";
    }

    public List<Param> localizeList = new();

    public override void Change()
    {
        foreach (var p in localizeList)
            if (p.image is not null) p.image.Sprite = LocalizationSprites.Find(p.atlasType, p.spriteName);
    }

    public override void Clear()
    {
        foreach (var p in localizeList)
            if (p.image is not null) p.image.Sprite = null;
    }
}

/// <summary>Gives selectables their image and state sprites from the language's atlases.</summary>
public class LocalizationSelectable : LocalizationComponent
{
    public sealed class Param
    {
        public Selectable? selectable;
        public SpriteAtlasUtil.Type atlasType;
        public string defaultName = "";
        public string highlightedName = "";
        public string pressedName = "";
        public string selectedName = "";
        public string disabledName = "";
    }

    public List<Param> localizeList = new();

    public override void Change()
    {
        foreach (var p in localizeList)
        {
            if (p.selectable is null) continue;
            var atlas = LocalizationSprites.Atlas(p.atlasType);
            if (p.selectable.Image is { } image) image.Sprite = LocalizationSprites.Find(atlas, p.defaultName);
            p.selectable.SpriteState = LocalizationSprites.States(atlas, p.highlightedName, p.pressedName, p.selectedName, p.disabledName);
        }
    }

    public override void Clear()
    {
        foreach (var p in localizeList)
        {
            if (p.selectable is null) continue;
            if (p.selectable.Image is { } image) image.Sprite = null;
            p.selectable.SpriteState = default;
        }
    }
}

/// <summary>
/// Gives toggles their sprites: when on, the check graphic shows the default sprite and the toggle's own image the
/// graphic sprite; when off the other way round. The swap happens only here, so a later switch keeps the sprites.
/// </summary>
public class LocalizationToggleEX : LocalizationComponent
{
    public sealed class Param
    {
        public Toggle? toggle;
        public SpriteAtlasUtil.Type atlasType;
        public string defaultName = "";
        public string graphicName = "";
        public string highlightedName = "";
        public string pressedName = "";
        public string selectedName = "";
        public string disabledName = "";
    }

    public List<Param> localizeList = new();

    public override void Change()
    {
        foreach (var p in localizeList)
        {
            if (p.toggle is null) continue;
            var atlas = LocalizationSprites.Atlas(p.atlasType);
            var defaultSprite = LocalizationSprites.Find(atlas, p.defaultName);
            var graphicSprite = LocalizationSprites.Find(atlas, p.graphicName);
            bool on = p.toggle.IsOn;
            if (p.toggle.Graphic is Image check) check.Sprite = on ? defaultSprite : graphicSprite;
            if (p.toggle.Image is { } own) own.Sprite = on ? graphicSprite : defaultSprite;
            p.toggle.SpriteState = LocalizationSprites.States(atlas, p.highlightedName, p.pressedName, p.selectedName, p.disabledName);
        }
    }

    public override void Clear()
    {
        foreach (var p in localizeList)
        {
            if (p.toggle is null) continue;
            if (p.toggle.Graphic is Image check) check.Sprite = null;
            if (p.toggle.Image is { } own) own.Sprite = null;
            p.toggle.SpriteState = default;
        }
    }
}

/// <summary>Fills a list of labels with the string table's texts in the current language.</summary>
public abstract class LocalizationTextBase : LocalizationComponent
{
    public sealed class Pair
    {
        public Text? label;
        public StringDatabase.IDs stringId;

        public Text? Label => label;
    }

    public List<Pair> localizeTextList = new();

    public override void Change()
    {
        foreach (var pair in localizeTextList)
            if (pair.Label is { } label) label.Value = StringDatabase.GetString(pair.stringId);
    }

    /// <summary>Texts stay as they are.</summary>
    public override void Clear()
    {
    }
}

/// <summary>Fills rich-text labels with the string table's texts in the current language.</summary>
public class LocalizationRichText : LocalizationTextBase
{
}

/// <summary>Fills plain UI labels with the string table's texts in the current language.</summary>
public class LocalizationPlainText : LocalizationTextBase
{
}

/// <summary>Puts the language's effect texture on a renderer's material.</summary>
public class LocalizationTexture : LocalizationComponent
{
    /// <summary>The localised effect textures.</summary>
    public enum AssetType
    {
        None = 0,
        Dodge = 1,
        Punch = 2,
        Squat = 3,
        Spinning = 4,
        Max = 5,
    }

    private const string MainTex = "_MainTex";

    public Renderer? target;
    public AssetType assetType;

    // Per language (English .. Korean): the asset names of None, Dodge, Punch, Squat, Spinning.
    private readonly AssetLoadManager.AssetName[][] _assetNames;

    public LocalizationTexture()
    {
        _assetNames = new AssetLoadManager.AssetName[(int)LocalizationUtil.Language.Max][];
        for (int language = 0; language < _assetNames.Length; language++)
        {
            // The registry lists each language's four textures as Dodge, Spinning, Punch, Squat.
            var first = AssetLoadManager.AssetName.TextureEnglishEffectDodge + language * 4;
            _assetNames[language] = [AssetLoadManager.AssetName.None, first, first + 2, first + 3, first + 1];
        }
    }

    /// <summary>The registry name of a texture for a language.</summary>
    public AssetLoadManager.AssetName AssetNameOf(LocalizationUtil.Language language, AssetType type) => _assetNames[(int)language][(int)type];

    protected override void Start()
    {
        if (target is null || !IsAlive(target)) target = GetComponent<Renderer>();
        Change();
    }

    protected override void OnDestroy() => Clear();

    public override void Change()
    {
        if (target is null || !IsAlive(target)) return;
        var name = AssetNameOf(SystemSaveData.LanguageType, assetType);
        var registry = AssetLoadManager.Instance ?? throw new InvalidOperationException("The asset registry is not present");
        target.Material.SetTexture(MainTex, name == AssetLoadManager.AssetName.None ? null : registry.GetRes<Texture2D>(name));
    }

    public override void Clear()
    {
        if (target is null || !IsAlive(target)) return;
        target.Material.SetTexture(MainTex, null);
    }
}

/// <summary>Sprite look-ups of the localisation components: the saved language's atlas, sprites by name.</summary>
internal static class LocalizationSprites
{
    public static SpriteAtlas? Atlas(SpriteAtlasUtil.Type type) => SpriteAtlasUtil.Get(SystemSaveData.LanguageType, type);

    public static Sprite? Find(SpriteAtlasUtil.Type type, string name) => Find(Atlas(type), name);

    /// <summary>The named sprite; none when the atlas or the name is missing.</summary>
    public static Sprite? Find(SpriteAtlas? atlas, string name) => atlas is null || string.IsNullOrEmpty(name) ? null : atlas.GetSprite(name);

    public static SpriteState States(SpriteAtlas? atlas, string highlighted, string pressed, string selected, string disabled) => new()
    {
        HighlightedSprite = Find(atlas, highlighted),
        PressedSprite = Find(atlas, pressed),
        SelectedSprite = Find(atlas, selected),
        DisabledSprite = Find(atlas, disabled),
    };
}
