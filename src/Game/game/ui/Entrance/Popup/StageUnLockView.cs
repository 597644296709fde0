using Engine;
using Engine.Rendering;
using Engine.UI;
using quelm.SaveDatas;

/// <summary>The stage unlock pop-up's widgets: the music's name and picture, the three difficulty labels and the back button.</summary>
public sealed class StageUnLockView : Behaviour
{
    public Text? musicNameText;
    public Button? backButton;
    public Image? thumbnail;
    public Text? beginerText;
    public Text? standardText;
    public Text? expertText;

    public event Action? BackButtonClicked;

    public Button? BackButton => backButton;

    protected override void Awake() => backButton?.OnClick.AddListener(() => BackButtonClicked?.Invoke());

    /// <summary>Shows the music's display name and its picture from the language's stage picture atlas.</summary>
    public void UnLockStageInfoImage(StageMusicTable.Param row)
    {
        if (musicNameText is not null) musicNameText.Value = row.display_name;
        if (thumbnail is null) return;
        var sprite = SpriteAtlasUtil.Get(SystemSaveData.LanguageType, SpriteAtlasUtil.Type.OutGameStageSelectPic)?.GetSprite(row.pic_image);
        if (sprite is null) Debug.LogProblem($"The stage picture atlas has no picture \"{row.pic_image}\" for music {row.id}");
        thumbnail.Sprite = sprite;
        // Without its picture the frame stays empty rather than white.
        thumbnail.Enabled = sprite is not null;
    }

    public void SetTextColor(Color beginerColor, Color standardColor, Color expertColor)
    {
        if (beginerText is not null) beginerText.Color = beginerColor;
        if (standardText is not null) standardText.Color = standardColor;
        if (expertText is not null) expertText.Color = expertColor;
    }
}
