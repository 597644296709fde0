// Master-data tables: one row class per table, in the column order of the data files.

/// <summary>Master-data table <c>AssetModelTable</c>, kept in sheets.</summary>
public sealed class AssetModelTable : SheetMasterData<AssetModelTable.SheetType, AssetModelTable.Param>
{
    /// <summary>
    /// Each value is the sheet's position in sheetList, because Position reinterprets the enum as
    /// an int to index that list. The enum must therefore keep int as its underlying type, and the
    /// sheets in the file must stand in this order. The sheetName read from the file is used only
    /// in error messages and never compared with these names, so two swapped sheets would load and
    /// give each other's rows.
    /// </summary>
    public enum SheetType
    {
        /// <summary>
        /// From here to CookieGirl the names and numbers equal those of Constants.AssetModelType,
        /// so a value converts by cast. Its None, −1, has no sheet and would index outside the
        /// list.
        /// </summary>
        Hand = 0,
        Eleven = 1,
        Ifrit = 2,
        Goblin = 3,
        Reaper = 4,
        Leviathan = 5,
        Metatron = 6,
        CookieGirl = 7,
        /// <summary>
        /// The number of sheets, not a sheet: with eight sheets in the file, a look-up with Max
        /// indexes past the end and throws. It has to stay last and grow with each sheet added.
        /// </summary>
        Max = 8,
    }

    /// <summary>
    /// Rows are filled from JSON by field name, so renaming a field means renaming the column in
    /// the data file too. A column with no field here makes the load fail, while a field missing
    /// from a row silently keeps its initial value.
    /// </summary>
    public sealed class Param
    {
        /// <summary>
        /// The search key, which must be unique and ascending within its own sheet only. The same
        /// id may occur in another sheet, so an id identifies a row only together with its sheet.
        /// </summary>
        public int id;
        /// <summary>
        /// The empty initial value covers a column left out of the row. An explicit null in the
        /// file replaces it, and the load does not refuse that.
        /// </summary>
        public string name = "";
        public string asset_model_path = "";
        public string button_image = "";
        public string button_hover_image = "";
        public string button_disabled_image = "";
        public bool is_first_unlock;
        public int unlock_reference_music_id;
        public int unlock_reference_stage_type;
        public int condition_difficulty;
        public int condition_rating;
        public int condition_calorie;
    }

    /// <summary>
    /// One delegate that captures nothing, shared by every instance and look-up. Both the binary
    /// search and the order check at load read ids through it, so what is checked is exactly what
    /// is searched.
    /// </summary>
    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;

    /// <summary>As every sheet table's, and the Hand sheet's ids run 0, 1, 2 … in row order: the gauntlet list finds a gauntlet by its position.</summary>
    public override string? FindIdProblem()
    {
        // The base check has to come first. Once it passes, the sheet list, its sheets, their row
        // lists and their rows are all known to be present, so the lines below can read them
        // without null checks.
        if (base.FindIdProblem() is { } problem) return problem;
        // An empty sheet list passes the base check, whose loop then has nothing to visit, so it
        // is caught here before sheet 0 is indexed.
        if (sheetList.Count <= (int)SheetType.Hand) return "it has no Hand sheet";
        var hand = sheetList[(int)SheetType.Hand].list;
        // Stricter than the ascending order already checked: ids 0, 1, 3 ascend and pass the base
        // check, but row 2 then has id 3 and the table is refused. A gauntlet can therefore only
        // be added at the end, and removing one means renumbering those after it. A Hand sheet
        // without rows passes.
        for (int i = 0; i < hand.Count; i++)
            if (hand[i].id != i) return $"sheet Hand: row {i} has id {hand[i].id}; the gauntlets' ids must run 0, 1, 2 ... in row order";
        return null;
    }
}

/// <summary>Master-data table <c>AssetNoteTable</c>, kept in sheets.</summary>
public sealed class AssetNoteTable : SheetMasterData<AssetNoteTable.SheetType, AssetNoteTable.Param>
{
    /// <summary>
    /// Horizontal and Vertical have each other's numbers compared with Constants.AssetNoteType,
    /// where Vertical is 1 and Horizontal 2. Convert between the two by name: a cast of
    /// AssetNoteType.Vertical would address the Horizontal sheet.
    /// </summary>
    public enum SheetType
    {
        Normal = 0,
        Horizontal = 1,
        Vertical = 2,
        Max = 3,
    }

    public sealed class Param
    {
        public int id;
        public string name = "";
        public string asset_model_path = "";
        public string button_image = "";
        public string button_hover_image = "";
        public string button_disabled_image = "";
        public bool is_first_unlock;
        public int unlock_reference_music_id;
        public int condition_difficulty;
        public int condition_rating;
        public int play_se_group_id;
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>ComboLevelTable</c>.</summary>
public sealed class ComboLevelTable : ListMasterData<ComboLevelTable.Param>
{
    public sealed class Param
    {
        public int id;
        /// <summary>
        /// Rows of all groups share one ascending id sequence, so ids cannot restart for each
        /// group. Find knows only the id; collecting the rows of a group takes a pass over List.
        /// </summary>
        public int group;
        public string name = "";
        public int level;
        public int level_up_combo_count;
        public int bonus_add_score;
        public float bonus_multi;
    }

    /// <summary>
    /// The key of the binary search, which relies on ascending ids but allows gaps. With ids 1, 3,
    /// 5, 7, 9, looking for 7 tests row 2 (id 5), moves right and finds row 3. Looking for 4 tests
    /// rows 2, 0 and 1, then the bounds cross and the result is −1.
    /// </summary>
    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>CounterAttackTable</c>.</summary>
public sealed class CounterAttackTable : ListMasterData<CounterAttackTable.Param>
{
    public sealed class Param
    {
        public int id;
        public string name = "";
        public float speed;
        public bool is_first_unlock;
        public int unlock_reference_music_id;
        public int condition_difficulty;
        public int condition_rating;
        public string thumbnail_image = "";
        /// <summary>
        /// The load checks ids only, so keeping the minimum at or below the maximum is up to
        /// whoever edits the data.
        /// </summary>
        public int hit_score_min;
        public int hit_score_max;
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>EnemyAttackTable</c>.</summary>
public sealed class EnemyAttackTable : ListMasterData<EnemyAttackTable.Param>
{
    public sealed class Param
    {
        public int id;
        public string name = "";
        public int stage_type;
        /// <summary>
        /// Free text, unlike the numeric stage_type above it. The load accepts any spelling, so a
        /// mistyped value shows up only where the text is compared.
        /// </summary>
        public string note_type = "";
        public string direction = "";
        public float size_x;
        public float size_y;
        public float size_z;
        public float height_correction;
        public bool is_debug_collider_view;
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>GameDefine</c>.</summary>
public sealed class GameDefine : ListMasterData<GameDefine.Param>
{
    /// <summary>
    /// This table is read on its own and is not among the tables GetTable searches.
    /// MasterDataLoader.GameDefine takes row 0 by position, whatever its id, so the file needs at
    /// least one row, and a row with a lower id placed before it would take over as the constants
    /// in force.
    /// </summary>
    public sealed class Param
    {
        public int id;
        public float player_height_min;
        public float player_height_max;
        public float note_interval_width_min;
        public float note_interval_width_max;
        public float note_interval_height_min;
        public float note_interval_height_max;
        public float special_note_point_top;
        public float special_note_point_side;
        public float player_height_auto_setting_correction;
        public int default_select_difficulty;
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>HandPositionTable</c>.</summary>
public sealed class HandPositionTable : ListMasterData<HandPositionTable.Param>
{
    public sealed class Param
    {
        public int id;
        /// <summary>
        /// Not a key: the table is ordered and searched by id, so finding a row by device name
        /// means going through List.
        /// </summary>
        public string deviceName = "";
        public float positionX;
        public float positionY;
        public float positionZ;
        public float rotationX;
        public float rotationY;
        public float rotationZ;
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>MotionEnemyTable</c>, kept in sheets.</summary>
public sealed class MotionEnemyTable : SheetMasterData<MotionEnemyTable.SheetType, MotionEnemyTable.Param>
{
    /// <summary>
    /// Positions in the sheet list of one stage's table. There is one such file per StageType
    /// value, and each needs its sheets in this same order. The order is not grouped by kind
    /// (waiting_A is 0 but waiting_B is 5), so sorting the sheets by name would mix up the motions.
    /// </summary>
    public enum SheetType
    {
        waiting_A = 0,
        attack_A = 1,
        attack_B = 2,
        down_attack = 3,
        jump_attack = 4,
        waiting_B = 5,
        up_attack = 6,
        left_attack = 7,
        right_attack = 8,
        damage = 9,
        move_f = 10,
        move_b = 11,
        knockback = 12,
        start = 13,
        lose = 14,
        win = 15,
        Max = 16,
    }

    /// <summary>
    /// To reach a row, first pick the stage's table from MotionEnemyDataTables by its StageType
    /// value, then the sheet, then the id. GetTable does not find these tables, because the set
    /// keeps them in a separate list.
    /// </summary>
    public sealed class Param
    {
        public int id;
        public float frame;
        public string se = "";
        public int voice_id;
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>NoteScoreTable</c>.</summary>
public sealed class NoteScoreTable : ListMasterData<NoteScoreTable.Param>
{
    public sealed class Param
    {
        public int id;
        public string name = "";
        public float note_object_punch_speed_max;
        public int note_object_score_min;
        public int note_object_score_max;
        public int note_object_score_miss;
        public float note_object_evaluation_rate;
        public int note_obstacle_score;
        public int note_guard_score_great;
        public int note_guard_score_miss;
        /// <summary>
        /// The note_hard_object columns repeat the five note_object ones: maximum speed, minimum,
        /// maximum and miss score, and evaluation rate. The two sets are independent, so a value
        /// left out here stays 0 and does not fall back to the other set.
        /// </summary>
        public float note_hard_object_punch_speed_max;
        public int note_hard_object_score_min;
        public int note_hard_object_score_max;
        public int note_hard_object_score_miss;
        public float note_hard_object_evaluation_rate;
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>NoteSeTable</c>, kept in sheets.</summary>
public sealed class NoteSeTable : SheetMasterData<NoteSeTable.SheetType, NoteSeTable.Param>
{
    /// <summary>
    /// As with every sheet enum, the number is the sheet's position in the file. A new group
    /// belongs just before Max, with its sheet appended to the file; inserted earlier, it would
    /// shift the groups behind it onto other sheets.
    /// </summary>
    public enum SheetType
    {
        group_id_forest = 0,
        group_id_volcano = 1,
        group_id_ruins = 2,
        group_id_graveyard = 3,
        group_id_underwater_city = 4,
        group_id_sky_island = 5,
        group_id_candyland = 6,
        Max = 7,
    }

    public sealed class Param
    {
        public int id;
        public string name = "";
        public string note_type = "";
        public string play_type = "";
        public string sound_group = "";
        public string sound_name = "";
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>PatchReleaseTable</c>.</summary>
public sealed class PatchReleaseTable : ListMasterData<PatchReleaseTable.Param>
{
    public sealed class Param
    {
        public int id;
        /// <summary>
        /// Kept as text and not parsed by the load. Rows are ordered by id alone, so the order of
        /// the versions is only as good as the ids given to them.
        /// </summary>
        public string version = "";
        public string data = "";
        public string release_item = "";
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>StageLocationTable</c>.</summary>
public sealed class StageLocationTable : ListMasterData<StageLocationTable.Param>
{
    public sealed class Param
    {
        public int id;
        /// <summary>
        /// Separate from the id because rows cannot be moved to express another order: the load
        /// refuses a table whose ids do not ascend.
        /// </summary>
        public int sortOrder;
        public int stage_type;
        public string displayName = "";
        public string image = "";
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>StageMusicTable</c>.</summary>
public sealed class StageMusicTable : ListMasterData<StageMusicTable.Param>
{
    public sealed class Param
    {
        public int id;
        public string name = "";
        public string display_name = "";
        public string music_bundle = "";
        public string preview_bundle = "";
        public string preview_name = "";
        public int stage_type;
        public int note_id;
        public string author = "";
        /// <summary>
        /// Six paths, one for each difficulty in each of the two modes. The load stores them
        /// without opening them, so a wrong path is not noticed there.
        /// </summary>
        public string easy_note_json_path_ziruvodad_mode = "";
        public string normal_note_json_path_ziruvodad_mode = "";
        public string hard_note_json_path_ziruvodad_mode = "";
        public string easy_note_json_path_normal_mode = "";
        public string normal_note_json_path_normal_mode = "";
        public string hard_note_json_path_normal_mode = "";
        public string pic_image = "";
        public string thumbnail_image = "";
        public string stage_timeline_asset_path = "";
        public string result_timeline_asset_path = "";
        public bool is_first_unlock;
        /// <summary>
        /// Four values per difficulty, for B, A, S and SS. C, the lowest real rating in RatingType,
        /// has no column. Nothing at load checks that the four ascend.
        /// </summary>
        public float easy_rating_B;
        public float easy_rating_A;
        public float easy_rating_S;
        public float easy_rating_SS;
        public float normal_rating_B;
        public float normal_rating_A;
        public float normal_rating_S;
        public float normal_rating_SS;
        public float hard_rating_B;
        public float hard_rating_A;
        public float hard_rating_S;
        public float hard_rating_SS;
        public int length;
        public int bpm;
        public int calorie;
        /// <summary>
        /// Each table is checked by itself at load, so a reference to an id that does not exist
        /// passes and fails only when it is looked up. Left out of a row, the column is 0, which
        /// the look-up treats as an id like any other.
        /// </summary>
        public int unlock_reference_music_id;
        public int condition_difficulty;
        public int condition_rating;
        public int hard_unlock_to_required_clear_rating;
        public float easy_enemy_attack_speed;
        public float normal_enemy_attack_speed;
        public float hard_enemy_attack_speed;
        public int easy_combo_group;
        public int normal_combo_group;
        public int hard_combo_group;
        public int easy_counter_attack_clear_score;
        public int normal_counter_attack_clear_score;
        public int hard_counter_attack_clear_score;
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>StringTable</c>.</summary>
public sealed class StringTable : ListMasterData<StringTable.Param>
{
    public sealed class Param
    {
        public int id;
        public string name = "";
        /// <summary>
        /// One column per language. A text left out stays empty and this table supplies no
        /// substitute from another language. A new language needs its field here before the column
        /// appears in the data, since unknown columns are refused.
        /// </summary>
        public string text_japanese = "";
        public string text_english = "";
        public string text_schinese = "";
        public string text_tchinese = "";
        public string text_russian = "";
        public string text_korean = "";
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>SystemDataTable</c>.</summary>
public sealed class SystemDataTable : ListMasterData<SystemDataTable.Param>
{
    public sealed class Param
    {
        public int id;
        public string name = "";
        public float user_height;
        /// <summary>
        /// Stored as a plain int, like video_quality_type below, so the load accepts a number that
        /// matches no enum value.
        /// </summary>
        public int language_type;
        public int video_quality_type;
        public float bgm_volume;
        public float se_volume;
        public bool is_play_hit_sound;
        public float body_weight;
        public int sex;
        public int age;
        public float objective_calories;
        public bool is_enabled_vibration;
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>TutorialLessonTable</c>, kept in sheets.</summary>
public sealed class TutorialLessonTable : SheetMasterData<TutorialLessonTable.SheetType, TutorialLessonTable.Param>
{
    public enum SheetType
    {
        score_tutorial01 = 0,
        score_rush = 1,
        Max = 2,
    }

    public sealed class Param
    {
        public int id;
        public int offset;
        public float start_time;
        /// <summary>
        /// Only a number here: the load does not compare it with the ids of any other table.
        /// </summary>
        public int view_id;
        public float wait_time;
        public int press_text_id;
        public int caption_text_id;
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>TutorialViewTable</c>, kept in sheets.</summary>
public sealed class TutorialViewTable : SheetMasterData<TutorialViewTable.SheetType, TutorialViewTable.Param>
{
    /// <summary>
    /// Three consecutive sheets for each TutorialLessonTable sheet, in the same lesson order: value
    /// = lesson × 3 + part − 1. Part 2 of score_rush (lesson 1) is 1 × 3 + 1 = 4, score_rush_2. A
    /// fourth part for the first lesson would move all score_rush sheets and break this pattern.
    /// </summary>
    public enum SheetType
    {
        score_tutorial01_1 = 0,
        score_tutorial01_2 = 1,
        score_tutorial01_3 = 2,
        score_rush_1 = 3,
        score_rush_2 = 4,
        score_rush_3 = 5,
        Max = 6,
    }

    public sealed class Param
    {
        public int id;
        /// <summary>
        /// Four fixed columns, not a list; those a row does not need can be left out and stay
        /// empty.
        /// </summary>
        public string image1 = "";
        public string image2 = "";
        public string image3 = "";
        public string image4 = "";
    }

    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}

/// <summary>Master-data table <c>VibrationTable</c>.</summary>
public sealed class VibrationTable : ListMasterData<VibrationTable.Param>
{
    public sealed class Param
    {
        public int id;
        public string name = "";
        public float amplitude;
        public float duration;
        public int priority;
    }

    /// <summary>
    /// Reads the id only; priority plays no part in the order or the search of the rows.
    /// </summary>
    private static readonly Func<Param, int> s_IdSelector = param => param.id;

    protected override Func<Param, int> IdSelector => s_IdSelector;
}
