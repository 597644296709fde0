using Engine;
using Engine.Rendering;
using Engine.UI;
using quelm.SaveDatas;

/// <summary>
/// One music row of the stage list: name, length and tempo, thumbnail, the lock with its condition or the new mark;
/// a toggle of the list's radio group that reports its music when switched on.
/// </summary>
public sealed class StageSelectView : Behaviour
{
    public const string NotPlaying_DispText = StageSelectRules.NotPlaying_DispText;

    public Text? musicNameText;
    public Text? musicLengthText;
    public Text? slashText;
    public Text? bpmText;
    public Toggle? musicItemToggle;
    public GameObject? isNewImage;
    public GameObject? isLockImage;
    public Text? lockText;

    /// <summary>Text colours while chosen and otherwise: element 0 for the name, element 1 for length, slash and tempo.</summary>
    public Color[] selectedTextColor = [Color.Black, Color.Black];
    public Color[] defaultTextColor = [Color.White, Color.White];

    public Image? thumb_image;
    public LocalizationCallActions? localizationCallActions;
    public GameObject? detailGroup;
    public int stageID;

    /// <summary>Raised with the row's music when the row is switched on.</summary>
    public event Action<int>? StageItemButtonClickLisner;

    private StageMusicTable.Param? _currentParam;

    /// <summary>The music the row shows, or null.</summary>
    public StageMusicTable.Param? CurrentParam => _currentParam;

    protected override void Awake()
    {
        musicItemToggle?.OnValueChanged.AddListener(OnToggle);
        localizationCallActions?.AddAction(() => StageInfoItemSetData(_currentParam));
    }

    public void SetId(int id) => stageID = id;

    private static readonly HashSet<int> s_ToldWithoutCondition = new();

    // A locked music whose opening music the table lacks has no condition to show; the list still shows it, and says so once.
    private static string LockMessage(StageMusicTable.Param row)
    {
        try
        {
            return UnlockMusicUtility.GetLockMessage(row.id);
        }
        catch (KeyNotFoundException e)
        {
            lock (s_ToldWithoutCondition)
                if (s_ToldWithoutCondition.Add(row.id))
                    Debug.LogProblem($"Music {row.id} ({row.display_name}) is locked, but the music that opens it is not in StageMusicTable: {e.Message}");
            return "";
        }
    }

    private void OnToggle(bool isOn)
    {
        SetTextColor(isOn ? selectedTextColor : defaultTextColor);
        if (isOn) StageItemButtonClickLisner?.Invoke(stageID);
    }

    private void SetTextColor(Color[] colors)
    {
        if (musicNameText is not null) musicNameText.Color = colors[0];
        foreach (var label in (ReadOnlySpan<Text?>)[musicLengthText, slashText, bpmText])
            if (label is not null) label.Color = colors[1];
    }

    /// <summary>Shows <paramref name="row"/>: texts, thumbnail, and whether it is locked (with its condition) or new.</summary>
    public void StageInfoItemSetData(StageMusicTable.Param? row)
    {
        if (row is null) return;
        if (musicNameText is not null) musicNameText.Value = row.display_name;
        detailGroup?.SetActive(row.bpm > 0);
        if (musicLengthText is not null) musicLengthText.Value = StageSelectRules.LengthText(row.length);
        if (bpmText is not null) bpmText.Value = StageSelectRules.BpmText(row.bpm, unit: true);
        if (thumb_image is not null)
            thumb_image.Sprite = SpriteAtlasUtil.Get(SystemSaveData.LanguageType, SpriteAtlasUtil.Type.OutGameStageSelectThumb)?.GetSprite(row.thumbnail_image);
        bool unlocked = StageMusicService.IsUnlocked(row.id);
        if (!unlocked && lockText is not null) lockText.Value = LockMessage(row);
        if (musicItemToggle is not null) musicItemToggle.Interactable = unlocked;
        isLockImage?.SetActive(!unlocked);
        isNewImage?.SetActive(unlocked && StageMusicService.IsNew(row.id));
        _currentParam = row;
    }
}
