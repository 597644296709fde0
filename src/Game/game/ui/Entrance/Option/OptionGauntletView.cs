using System.Globalization;
using Constants;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.UI.Elements;
using Module;
using quelm.SaveDatas;

/// <summary>
/// The options' gauntlet page: one row per gauntlet of the Hand sheet (locked ones with their condition), the
/// chosen one worn at once, a scroll view that the thumbstick moves.
/// </summary>
public sealed class OptionGauntletViewController : Behaviour, IOptionGauntletViewReceiver
{
    public const float ScrollSpeed = 5.0f;
    public const int ScrollValueMaxOffset = 2;

    /// <summary>The first row; the further rows are made from <see cref="viewItemTemplate"/>.</summary>
    public OptionGauntletViewItem? defaultViewItem;
    public Template? viewItemTemplate;
    public Transform? content;
    public ToggleController? toggleController;
    public InputVerticalScroll? verticalScroll;
    /// <summary>From one row's top to the next one's; the content grows to hold every row.</summary>
    public float rowSpacing;

    public readonly List<OptionGauntletViewItem> itemList = new();
    private List<AssetModelTable.Param> gauntletList = new();
    private CommandInvoker? commandInvoker;
    private int currentState;

    /// <summary>The chosen gauntlet; setting it wears it (a change already loading makes this one do nothing).</summary>
    public int CurrentState
    {
        get => currentState;
        set
        {
            currentState = value;
            OptionGauntletSetting.Change(value);
        }
    }

    public IReadOnlyList<AssetModelTable.Param> GauntletList => gauntletList;

    protected override void Awake()
    {
        var toggles = toggleController ?? throw new InvalidOperationException($"{GameObject.Name}: the gauntlet page has no toggle controller");
        if (defaultViewItem?.toggle is not { } first) throw new InvalidOperationException($"{GameObject.Name}: the gauntlet page has no first row");
        toggles.Register(first);
        itemList.Add(defaultViewItem);
        var table = MasterDataLoader.Instance?.GetTable<AssetModelTable>() ?? throw new InvalidOperationException("The master data holds no AssetModelTable");
        gauntletList = table.SheetList[(int)AssetModelTable.SheetType.Hand].list;
        for (int i = 1; i < gauntletList.Count; i++)
        {
            var template = viewItemTemplate ?? throw new InvalidOperationException($"{GameObject.Name}: the gauntlet page has no row template");
            var row = EngineObject.Instantiate(template, content ?? defaultViewItem.Transform.Parent).GetComponent<OptionGauntletViewItem>()
                ?? throw new InvalidOperationException($"{GameObject.Name}: the row template '{template.Name}' carries no OptionGauntletViewItem");
            if (row.toggle is not null) toggles.Register(row.toggle);
            itemList.Add(row);
        }
        Stack();
        toggles.Refresh(0);
        CommandManager.WhenReady(this, manager =>
        {
            commandInvoker = manager.CreateCommandInvoker();
            commandInvoker.RegisterReceiver(typeof(OptionGauntletViewRefreshCommand), this);
        });
    }

    // The rows stand one under the other from the first one down.
    private void Stack()
    {
        if (rowSpacing <= 0f || defaultViewItem?.Transform is not { } first) return;
        var top = first.GetComponent<RectTransform>()?.AnchoredPosition ?? default;
        for (int i = 1; i < itemList.Count; i++)
            if (itemList[i].GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = top - new System.Numerics.Vector2(0f, i * rowSpacing);
        if (content?.GetComponent<RectTransform>() is { } box) box.SizeDelta = new System.Numerics.Vector2(box.SizeDelta.X, itemList.Count * rowSpacing);
    }

    protected override void Start() => Refresh(SaveData.GetCurrentModelId(AssetModelType.Hand));

    // The list follows the worn gauntlet: a choice refused while another change loads, or one that failed, falls back.
    protected override void Update()
    {
        int worn = SaveData.GetCurrentModelId(AssetModelType.Hand);
        if (OptionGauntletSetting.IsLoading || currentState == worn || worn < 0 || worn >= itemList.Count) return;
        currentState = worn;
        toggleController?.Refresh(worn);
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref commandInvoker);
        OptionGauntletSetting.Clear();
    }

    public void OnRefresh(int id) => Refresh(id);

    /// <summary>Locks and names every row, chooses and wears <paramref name="id"/>, and scrolls it into view.</summary>
    public void Refresh(int id)
    {
        for (int i = 0; i < itemList.Count; i++)
        {
            // The row's position serves as the gauntlet's id.
            itemList[i].IsUnlocked = UnlockModelUtility.IsUnlocked(AssetModelType.Hand, i);
            itemList[i].Initialize(i < gauntletList.Count ? gauntletList[i] : null, this);
        }
        toggleController?.Refresh(id);
        CurrentState = id;
        int count = gauntletList.Count;
        if (verticalScroll is null || count == 0) return;
        verticalScroll.Speed = ScrollSpeed / count;
        verticalScroll.BarValue = ScrollBarValue(id, count);
    }

    /// <summary>The scroll bar's value that shows gauntlet <paramref name="id"/> of <paramref name="count"/>: 1 at the top.</summary>
    public static float ScrollBarValue(int id, int count)
    {
        float from = count - ScrollValueMaxOffset;
        return from == 0f ? 0f : Math.Clamp((id - from) / (0f - from), 0f, 1f);
    }
}

/// <summary>One gauntlet row: thumbnail, name, and the unlock condition while it is locked.</summary>
public sealed class OptionGauntletViewItem : Behaviour
{
    public Toggle? toggle;
    public Image? thumbnail;
    public Text? nameText;
    public Color defaultTextColor = Color.White;
    public Color selectedTextColor = Color.White;
    public GameObject? lockedView;
    public Text? lockedText;
    /// <summary>Shown while the row is the chosen one.</summary>
    public GameObject? selectedView;
    public LocalizationCallActions? localizationCallActions;
    public OptionGauntletViewController? optionGauntletViewController;
    private AssetModelTable.Param? gauntletParam;
    private bool isUnlocked;

    public AssetModelTable.Param? GauntletParam => gauntletParam;

    /// <summary>Locked rows show their lock and cannot be chosen.</summary>
    public bool IsUnlocked
    {
        get => isUnlocked;
        set
        {
            isUnlocked = value;
            lockedView?.SetActive(!value);
            if (toggle is not null) toggle.Enabled = value;
        }
    }

    protected override void Awake()
    {
        toggle?.OnValueChanged.AddListener(OnToggle);
        localizationCallActions?.AddAction(() => Initialize(gauntletParam, optionGauntletViewController));
        IsUnlocked = true;
        selectedView?.SetActive(toggle?.IsOn == true);
    }

    /// <summary>Shows <paramref name="row"/> (nothing for none): its name, its thumbnail of the language's atlas and its lock text.</summary>
    public void Initialize(AssetModelTable.Param? row, OptionGauntletViewController? controller)
    {
        if (row is null) return;
        if (nameText is not null) nameText.Value = row.name;
        if (thumbnail is not null) thumbnail.Sprite = SpriteAtlasUtil.Get(StringDatabase.GetLanguage(), SpriteAtlasUtil.Type.OutGameGauntlet)?.GetSprite(row.button_image);
        gauntletParam = row;
        optionGauntletViewController = controller;
        if (lockedText is not null) lockedText.Value = GetMessage();
    }

    /// <summary>
    /// The lock text: the total-calorie condition in place of "{Value}", or for a row unlocked by a clear (no calorie
    /// condition) that clear's music, difficulty and rating; empty without a row.
    /// </summary>
    public string GetMessage()
    {
        if (gauntletParam is not { } row) return "";
        if (row.condition_calorie < 0 && UnlockCondition.Musics().FindIndex(row.unlock_reference_music_id) >= 0)
            return UnlockMusicUtility.GetConditionMessage(row.unlock_reference_music_id, row.condition_difficulty, row.condition_rating);
        return StringDatabase.GetString(StringDatabase.IDs.Gauntlet_Locked_Message)
            .Replace("{Value}", row.condition_calorie.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private void OnToggle(bool on)
    {
        if (nameText is not null) nameText.Color = on ? selectedTextColor : defaultTextColor;
        selectedView?.SetActive(on);
        if (on && gauntletParam is not null && optionGauntletViewController is not null) optionGauntletViewController.CurrentState = gauntletParam.id;
    }
}
