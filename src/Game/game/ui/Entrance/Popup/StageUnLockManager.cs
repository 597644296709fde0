using Constants;
using Engine;
using Module;
using quelm.SaveDatas;

/// <summary>
/// Once the tutorial is cleared, every visit to the hub records the music unlocks the stored results have earned
/// (a further difficulty of a music, then new musics), asks the stage list to refresh when it wrote any, and shows
/// one pop-up per unlocked music. The unlocks reach the file with the next save of the progress.
/// </summary>
public sealed class StageUnLockManager : BasePopupFactory
{
    /// <summary>One pending pop-up: its template and its music.</summary>
    public readonly record struct CreateData(Template template, StageMusicTable.Param param);

    /// <summary>The pop-up (a <see cref="StageUnLockController"/> at its root).</summary>
    public Template? stageUnLockController;

    /// <summary>The last run; this factory does not read it.</summary>
    public InGameDataReceive? inGameDataReceive;

    private List<StageMusicTable.Param>? stageMusicTable;
    private readonly Queue<CreateData> createQueue = new();

    protected override void Start() => stageMusicTable ??= MusicRows();

    public override bool IsConditions
    {
        get
        {
            if (!SaveData.IsTutorialCleared) return false;
            stageMusicTable ??= MusicRows();
            bool written = false;
            foreach (var (musicId, level) in UnlockMusicUtility.GetUnlockedDifficulty())
            {
                SetLevel(musicId, level);
                Enqueue(musicId);
                written = true;
            }
            foreach (var musicId in UnlockMusicUtility.GetUnlockedStageMusicList(MusicUnLockType.UnlockToNormal))
            {
                SetLevel(musicId, MusicUnLockType.UnlockToNormal);
                Enqueue(musicId);
                written = true;
            }
            if (written) CommandManager.Instance?.AddCommand(new UIEntranceStageDataInitCommand(false));
            return createQueue.Count > 0;
        }
    }

    public override bool IsComplete => createQueue.Count == 0;

    public override GameObject? Create(Transform parent)
    {
        if (!createQueue.TryDequeue(out var data)) return null;
        var popup = EngineObject.Instantiate(data.template, parent);
        var controller = popup.GetComponent<StageUnLockController>()
            ?? throw new InvalidOperationException($"{GameObject.Name}: the pop-up '{data.template.Name}' carries no StageUnLockController");
        controller.ChangeStageInfoImage(data.param);
        return popup;
    }

    private static void SetLevel(int musicId, MusicUnLockType level)
    {
        StageMusicService.SetUnlockDifficulty(musicId, InGameModeType.Normal, level);
        StageMusicService.SetUnlockDifficulty(musicId, InGameModeType.Ziruvodad, level);
    }

    /// <summary>A music without a row, or the tutorial's, is unlocked without a pop-up.</summary>
    private void Enqueue(int musicId)
    {
        var row = stageMusicTable!.FirstOrDefault(r => r.id == musicId);
        if (row is null || row.stage_type == (int)StageType.Tutorial) return;
        var template = stageUnLockController ?? throw new InvalidOperationException($"{GameObject.Name}: the stage unlock factory has no template");
        createQueue.Enqueue(new CreateData(template, row));
    }

    private List<StageMusicTable.Param> MusicRows() =>
        (GetComponentInParent<UIEntranceController>()?.StageSelectModel ?? new StageSelectModel()).GetStageMusicTable();
}
