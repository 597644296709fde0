using Engine;
using Engine.UI;
using Game.UI.Elements;
using quelm.SaveDatas;

/// <summary>One location tab: a toggle of a tab group that raises its stage type when switched on and cannot be clicked while on.</summary>
public sealed class LocationListItemView : Behaviour
{
    public Toggle? toggle;
    public UISoundToggle? sound;

    /// <summary>Raised with the tab's stage type when it is switched on.</summary>
    public event Action<int>? EventListener;

    private int _stageType;

    public int StageType => _stageType;

    /// <summary>Binds the tab to a stage type and a group; its click sound stays off until <see cref="EnableSound"/>.</summary>
    public void Initialized(int stageType, ToggleGroup group)
    {
        _stageType = stageType;
        EnableSound(false);
        if (toggle is null) throw new InvalidOperationException($"{GameObject.Name}: the location tab has no toggle");
        toggle.Group = group;
        toggle.OnValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(bool isOn)
    {
        if (toggle is null) return;
        toggle.Interactable = !isOn;
        if (isOn) EventListener?.Invoke(_stageType);
    }

    /// <summary>
    /// The tab's sprites from the location atlas: <paramref name="imageName"/>, its "-selected" form while on, "-hover"
    /// under the pointer and "-pressed" while held.
    /// </summary>
    public void SetImage(string imageName)
    {
        if (toggle is null) return;
        var atlas = SpriteAtlasUtil.Get(SystemSaveData.LanguageType, SpriteAtlasUtil.Type.OutGameStageSelectCat);
        if (toggle.Image is { } image) image.Sprite = atlas?.GetSprite(imageName);
        if (toggle.Graphic is Image check) check.Sprite = atlas?.GetSprite(imageName + "-selected");
        toggle.SpriteState = new SpriteState { HighlightedSprite = atlas?.GetSprite(imageName + "-hover"), PressedSprite = atlas?.GetSprite(imageName + "-pressed") };
    }

    /// <summary>Switches the tab on or off.</summary>
    public void ChangeToggle(bool isOn)
    {
        if (toggle is not null) toggle.IsOn = isOn;
    }

    public void EnableSound(bool enable)
    {
        if (sound is not null) sound.Enabled = enable;
    }
}

/// <summary>The location tabs: one per location row, in table order, in one tab group, and the chosen location's name.</summary>
public sealed class LocationListController : Behaviour
{
    public Transform? content;
    public ToggleGroup? toggleGroup;
    public Template? locationListItemTemplate;
    public Text? labelSelectedLocation;
    /// <summary>Canvas pixels between the centres of two tabs; the row of tabs is centred in <see cref="content"/>.</summary>
    public float tabPitch = 94f;

    /// <summary>Raised with the stage type of the tab switched on.</summary>
    public event Action<int>? EventListener;

    private readonly List<LocationListItemView> _listItems = new();

    public IReadOnlyList<LocationListItemView> ListItems => _listItems;

    /// <summary>Makes a tab per row under <see cref="content"/>; the current listeners hear each tab.</summary>
    public void CreateListItem(IReadOnlyList<StageLocationTable.Param> rows)
    {
        if (locationListItemTemplate is null || content is null || toggleGroup is null)
            throw new InvalidOperationException($"{GameObject.Name}: the location tabs have no template, content or group");
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var tab = EngineObject.Instantiate(locationListItemTemplate, content).GetComponent<LocationListItemView>()
                ?? throw new InvalidOperationException($"{GameObject.Name}: the tab template '{locationListItemTemplate.Name}' carries no LocationListItemView");
            tab.GameObject.Name = "Location" + row.stage_type;
            tab.GameObject.GetRectTransform().AnchoredPosition = new System.Numerics.Vector2((i - (rows.Count - 1) * 0.5f) * tabPitch, 0f);
            tab.Initialized(row.stage_type, toggleGroup);
            tab.SetImage(row.image);
            tab.EventListener += EventListener;
            _listItems.Add(tab);
        }
    }

    /// <summary>Switches the tab at <paramref name="index"/> on; a tab that was on already keeps its state, so every tab's lock follows its state here.</summary>
    public void ActiveToggle(int index)
    {
        if (index < 0 || index >= _listItems.Count) return;
        _listItems[index].ChangeToggle(true);
        foreach (var item in _listItems)
            if (item.toggle is { } t) t.Interactable = !t.IsOn;
    }

    public void UpdateLocationLabel(string text)
    {
        if (labelSelectedLocation is not null) labelSelectedLocation.Value = text;
    }

    public void EnableToggleSound(bool enable)
    {
        foreach (var item in _listItems) item.EnableSound(enable);
    }

    /// <summary>Destroys every tab under <see cref="content"/>.</summary>
    public void ClearAllListItem()
    {
        if (content is not null)
            foreach (var child in content.Children.ToArray()) Destroy(child.GameObject);
        _listItems.Clear();
    }
}
