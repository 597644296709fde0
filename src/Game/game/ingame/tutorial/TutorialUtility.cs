using System.Globalization;
using System.Numerics;
using Constants;
using Module;
using quelm.SaveDatas;
using quelm.Sound;

namespace Game.Tutorial;

/// <summary>
/// The tutorial's helpers: switching live notes invincible or miss-proof, building the next tutorial play, and the
/// rules of a lesson (which sheets, where the practised note is parked, when a practice is done).
/// </summary>
public static class TutorialUtility
{
    /// <summary>Row id of a lesson that is not played: its presence only makes the pre-game step wait one frame.</summary>
    public const int PreGameLessonId = 999;

    /// <summary>A slide slot that holds no picture.</summary>
    public const string NoImage = "none";

    /// <summary>The title of a lesson's slides, followed by the lesson's number.</summary>
    public const string LessonTitle = "LESSON ";

    /// <summary>How close the parked note's reported depth must come to its target.</summary>
    public const float ParkTolerance = 1e-3f;

    /// <summary>Head height below this share of the player's height (in centimetres, times 0.01) counts as ducked.</summary>
    public const float DuckHeightRate = 0.85f;

    /// <summary>Sideways head offset beyond which a sidestep counts.</summary>
    public const float DodgeDistance = 0.15f;

    /// <summary>Queues <see cref="InvincibleStateCommand"/>: live notes take no hits while set.</summary>
    public static void SetInvincible(bool isInvincible) => Queue(new InvincibleStateCommand(isInvincible));

    /// <summary>Queues <see cref="IgnoreMissCommand"/>: live punch notes count no miss while set.</summary>
    public static void SetIgnoreMiss(bool isIgnoreMiss) => Queue(new IgnoreMissCommand(isIgnoreMiss));

    /// <summary>Builds the next tutorial play and hands it to the hand-off store.</summary>
    public static void SetTutorialData()
    {
        var play = BuildTutorialPlay(SaveData.TutorialLessonNo);
        Queue(new SetDataCommand(DataId.InGameData, play));
    }

    /// <summary>
    /// The tutorial play of lesson set <paramref name="lessonNo"/> (from 1): the tutorial music at that position among
    /// the stage-8 rows by id, Easy, mode Normal, its own note design.
    /// </summary>
    public static InGamePlayingData BuildTutorialPlay(int lessonNo)
    {
        var rows = TutorialMusicRows();
        if (rows.Count == 0) throw new InvalidOperationException("StageMusicTable holds no tutorial music");
        int index = lessonNo - 1;
        if (index < 0 || index >= rows.Count)
            throw new ArgumentOutOfRangeException(nameof(lessonNo), lessonNo, $"There are {rows.Count} tutorial musics");
        // Chosen as the hub chooses a stage: a selection of that music at Easy on the tutorial stage.
        var selection = new StageSelectModel();
        selection.SetStageID(rows[index].id);
        selection.StageDifficulty.Value = DifficultyType.Easy;
        selection.SetStageType((int)StageType.Tutorial);
        var play = new InGamePlayingData();
        play.SetMusicData(selection.StageID.Value, (SoundPath.GroupType)selection.StageType.Value, selection.StageDifficulty.Value, InGameModeType.Normal, -1);
        return play;
    }

    /// <summary>The tutorial's music rows (stage type 8), by id.</summary>
    public static List<StageMusicTable.Param> TutorialMusicRows()
    {
        var table = MasterDataLoader.Instance?.GetTable<StageMusicTable>() ?? throw new InvalidOperationException("The master data holds no StageMusicTable");
        return table.List.Where(r => r.stage_type == (int)StageType.Tutorial).OrderBy(r => r.id).ToList();
    }

    /// <summary>
    /// Unlocks every tutorial music that is not unlocked from the start up to Hard in both modes; true when one
    /// changed.
    /// </summary>
    public static bool UnlockTutorialMusics()
    {
        bool changed = false;
        foreach (var row in TutorialMusicRows())
        {
            if (row.is_first_unlock) continue;
            foreach (var mode in new[] { InGameModeType.Normal, InGameModeType.Ziruvodad })
            {
                if (StageMusicService.GetUnlockDifficulty(row.id, mode) == MusicUnLockType.UnlockToHard) continue;
                StageMusicService.SetUnlockDifficulty(row.id, mode, MusicUnLockType.UnlockToHard);
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>The lesson sheet of a chart: the sheet named after the chart's key.</summary>
    public static string LessonSheetName(string chartPath) => chartPath;

    /// <summary>The slide sheet of a chart and counter-attack: chart key, "_", the counter-attack's number.</summary>
    public static string ViewSheetName(string chartPath, int specialType) =>
        chartPath + "_" + specialType.ToString(CultureInfo.InvariantCulture);

    /// <summary>The rows of the sheet named <paramref name="sheetName"/>, sorted by id; null when the table has no such sheet.</summary>
    public static List<TParam>? SheetRows<TSheet, TParam>(SheetMasterData<TSheet, TParam>? table, string sheetName, Func<TParam, int> id)
        where TSheet : struct, Enum where TParam : class
    {
        var sheet = table?.SheetList.FirstOrDefault(s => s.sheetName == sheetName);
        return sheet?.list.OrderBy(id).ToList();
    }

    /// <summary>The slide pictures of a row in order, without the empty slots.</summary>
    public static List<string> SlideFiles(TutorialViewTable.Param view)
    {
        var files = new List<string>(4);
        foreach (var image in new[] { view.image1, view.image2, view.image3, view.image4 })
            if (!string.IsNullOrEmpty(image) && image != NoImage) files.Add(image);
        return files;
    }

    /// <summary>The slides' title: none for the last lesson, else "LESSON " and the number of slides opened so far.</summary>
    public static string SlideTitle(int slideNo, bool isLast) =>
        isLast ? "" : LessonTitle + slideNo.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the slides' closing leads to, by the lesson's wait time.</summary>
    public enum AfterSlides
    {
        /// <summary>Resume at once.</summary>
        Resume = 0,
        /// <summary>Wait the lesson's wait time, then resume.</summary>
        Wait = 1,
        /// <summary>The player practises before the game resumes.</summary>
        Practise = 2,
    }

    public static AfterSlides AfterSlidesOf(float waitTime) =>
        waitTime > 0f ? AfterSlides.Wait : waitTime < 0f ? AfterSlides.Practise : AfterSlides.Resume;

    /// <summary>
    /// Seconds from a lesson's Tutorial note being released to the notes turning invincible: the lead time plus half
    /// the lesson's start time, that is half way from the Tutorial note's own time to the freeze. By then the
    /// practised note, released a lead time before its own later time, is live and takes the command, so nothing
    /// judges it before it is parked.
    /// </summary>
    public static float InvincibleTime(float leadTime, float startTime) => leadTime + startTime * 0.5f;

    /// <summary>Seconds from a lesson's Tutorial note being released to the freeze.</summary>
    public static float FreezeTime(float leadTime, float startTime) => leadTime + startTime;

    /// <summary>
    /// The depth at which a practised single note of <paramref name="kind"/> is parked: punch notes just before the
    /// player, hard notes a little further, guard notes and obstacles far ahead; null for the kinds that are not parked.
    /// </summary>
    public static float? GetTargetZ(NoteDefine.Kinds kind) => kind switch
    {
        NoteDefine.Kinds.Normal or NoteDefine.Kinds.ArrowLeft or NoteDefine.Kinds.ArrowRight or NoteDefine.Kinds.ArrowUp
            or NoteDefine.Kinds.ArrowDown => PunchDepth,
        NoteDefine.Kinds.Hard => 0.9f,
        NoteDefine.Kinds.Vertical or NoteDefine.Kinds.Horizontal or NoteDefine.Kinds.Guard => 7.5f,
        _ => null,
    };

    /// <summary>The parking depth of punch notes, where the player's fists strike.</summary>
    public const float PunchDepth = 0.69f;

    /// <summary>
    /// The world depth at which a note is parked: the kind's depth (<see cref="GetTargetZ"/>, counted from the player
    /// with the fists striking at <see cref="PunchDepth"/>) moved by where this stage's notes are struck, the lanes'
    /// end at <paramref name="laneEndZ"/>. A punch note is parked on the lane's end, a hard note a little behind it.
    /// </summary>
    public static float ParkZ(float targetZ, float laneEndZ) => laneEndZ + (targetZ - PunchDepth);

    /// <summary>Whether a reported depth is the parking target.</summary>
    public static bool IsParked(float reportedZ, float targetZ) => MathF.Abs(reportedZ - targetZ) <= ParkTolerance;

    /// <summary>Obstacles, whose lessons hold the sound effects while the note is parked.</summary>
    public static bool IsObstacle(NoteDefine.Kinds kind) => kind is NoteDefine.Kinds.Vertical or NoteDefine.Kinds.Horizontal;

    /// <summary>The move a practice asks for.</summary>
    public enum Practice
    {
        /// <summary>Hit the note (or have it judged).</summary>
        Hit = 0,
        Duck = 1,
        Dodge = 2,
        Guard = 3,
        /// <summary>Nothing: no move hits or judges the note (an enemy's move or cue, a motion, a long or tutorial note).</summary>
        None = 4,
    }

    /// <summary>
    /// The move that ends the practice of a note: duck under horizontal bars and slashes, sidestep vertical ones,
    /// guard a guard note; any other single note ends its practice once it is hit or judged. A note that nothing hits
    /// or judges (an enemy's move or cue, a motion, a long or tutorial note) asks for nothing: waiting for it would
    /// hold the game for ever.
    /// </summary>
    public static Practice PracticeOf(NoteDefine.Types type, NoteDefine.Kinds kind)
    {
        if (type == NoteDefine.Types.Single)
            return kind switch
            {
                NoteDefine.Kinds.Horizontal => Practice.Duck,
                NoteDefine.Kinds.Vertical => Practice.Dodge,
                NoteDefine.Kinds.Guard => Practice.Guard,
                _ => Practice.Hit,
            };
        if (type == NoteDefine.Types.Enemy)
            return kind switch
            {
                NoteDefine.Kinds.EnemyAttackHorizontal => Practice.Duck,
                NoteDefine.Kinds.EnemyAttackVertical => Practice.Dodge,
                _ => Practice.None,
            };
        return Practice.None;
    }

    /// <summary>
    /// Whether the practice of a note on <paramref name="lane"/> is done: a duck brings the head below
    /// <see cref="DuckHeightRate"/> of the player's height (<paramref name="userHeightCm"/> in centimetres); a dodge
    /// moves the head away from the note's side (left of −0.15 for the right-hand columns 2 to 4, right of 0.15 for
    /// the others); a guard is held; a hit is reported; nothing is asked for.
    /// </summary>
    public static bool IsPracticeDone(Practice practice, int lane, Vector3 head, float userHeightCm, bool isGuarding, bool isHitNote) => practice switch
    {
        Practice.Duck => head.Y < userHeightCm * DuckHeightRate * 0.01f,
        Practice.Dodge => lane % 5 > 1 ? head.X < -DodgeDistance : head.X > DodgeDistance,
        Practice.Guard => isGuarding,
        Practice.None => true,
        _ => isHitNote,
    };

    private static void Queue(Command command) => CommandManager.Instance?.AddCommand(command);
}
