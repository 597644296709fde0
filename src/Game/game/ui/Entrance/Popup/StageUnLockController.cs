using Constants;
using Engine;
using Engine.Rendering;

/// <summary>
/// One stage unlock pop-up: the music with its three difficulty labels, the level it has reached in the target
/// colour and the others dimmed; the back button closes it once it has opened.
/// </summary>
public sealed class StageUnLockController : HubPopupController
{
    public StageUnLockView? stageUnLockView;
    public string unLockTargetColorString = "#F2F2F2";
    public Color unLockTargetColor;
    public string otherColorString = "#878787";
    public Color otherColor;

    protected override void Awake()
    {
        var view = stageUnLockView ?? throw new InvalidOperationException($"{GameObject.Name}: the stage unlock pop-up has no view");
        unLockTargetColor = Parse(unLockTargetColorString);
        otherColor = Parse(otherColorString);
        view.BackButtonClicked += DeleteStagePopUp;
        if (view.BackButton is { } back) back.Interactable = false;
        Open(() =>
        {
            if (view.BackButton is { } button) button.Interactable = true;
        });
    }

    /// <summary>Shows the music, with the level it stands at in Normal mode highlighted.</summary>
    public void ChangeStageInfoImage(StageMusicTable.Param row)
    {
        ChangeTextColor(StageMusicService.GetUnlockDifficulty(row.id, InGameModeType.Normal));
        stageUnLockView?.UnLockStageInfoImage(row);
    }

    /// <summary>The label of <paramref name="level"/> in the target colour, the two others dimmed; any other level changes nothing.</summary>
    public void ChangeTextColor(MusicUnLockType level)
    {
        if (stageUnLockView is not { } view) return;
        switch (level)
        {
            case MusicUnLockType.UnlockToEasy:
                view.SetTextColor(unLockTargetColor, otherColor, otherColor);
                break;
            case MusicUnLockType.UnlockToNormal:
                view.SetTextColor(otherColor, unLockTargetColor, otherColor);
                break;
            case MusicUnLockType.UnlockToHard:
                view.SetTextColor(otherColor, otherColor, unLockTargetColor);
                break;
        }
    }

    public void DeleteStagePopUp() => Close();

    private static Color Parse(string html) =>
        Color.TryParseHtml(html, out var color) ? color : throw new FormatException($"\"{html}\" is not an HTML colour");
}
