/*
 * Supplies the play-data tests with a small master-data set, a save scope over it and a recording
 * platform. Set builds the tables, with Music filling in one music row at a time, and its rows are
 * chosen so that the different kinds of unlock condition each occur. Open puts a scope over a
 * fresh set, initialises both save records and installs a FakePlatform, which it returns with the
 * scope so that a test can inspect what was sent. Chart makes short note charts, and FakePlatform
 * holds each board request until the test answers it.
 */
using Constants;
using Engine.Platform;
using quelm.Platform;
using quelm.Platform.Achievement;
using quelm.Platform.Leaderboard;
using quelm.SaveDatas;
using AchievementName = quelm.Platform.Achievement.ApiName;
using BoardName = quelm.Platform.Leaderboard.ApiName;

namespace Game.Tests;

/// <summary>A master-data set with the rows the play-data, result, stage and unlock rules read, and a scope over it.</summary>
public static class PlayDataFixture
{
    public const int First = 0;     // open from the start, Forest
    public const int Second = 3;    // unlocked by First on Normal with A, Forest
    public const int Volcano = 7;   // unlocked by First on any difficulty with any result, Volcano
    public const int Tutorial = 9;  // the tutorial music
    public const int Unknown = 42;  // no row

    public static MasterDataSet Set()
    {
        var set = new MasterDataSet();
        var musics = new StageMusicTable();
        // The arguments after the stage are the required music, difficulty and rating, where -1
        // means no such condition. Second needs difficulty 1 with rating 2 on First, while
        // Volcano's 0 and -1 accept any clear of it.
        musics.list.Add(Music(First, 1, -1, 0, -1, first: true));
        musics.list.Add(Music(Second, 1, First, 1, 2, first: false));
        musics.list.Add(Music(Volcano, 2, First, 0, -1, first: false));
        var tutorial = Music(Tutorial, 8, -1, 0, -1, first: true);
        // Only the easy chart exists in either mode. The other four paths spell "no chart" in
        // different ways, in varying case and once as empty text, so code that reads these rows
        // meets each form.
        tutorial.easy_note_json_path_normal_mode = "score_tutorial01";
        tutorial.normal_note_json_path_normal_mode = "none";
        tutorial.hard_note_json_path_normal_mode = "NULL";
        tutorial.easy_note_json_path_ziruvodad_mode = "score_tutorial01";
        tutorial.normal_note_json_path_ziruvodad_mode = "";
        tutorial.hard_note_json_path_ziruvodad_mode = "None";
        musics.list.Add(tutorial);

        // Group 1 pays a growing bonus: level 5 starts at a combo of 300 and adds 50 points and
        // 2.5 to the multiplier. Group 2 has thresholds from 1000 to 6000 and sets no bonus. Music
        // gives Hard group 2 and the other difficulties group 1, so the same combo has different
        // results by difficulty.
        var combos = new ComboLevelTable();
        int[] thresholds = [10, 30, 50, 100, 200, 300];
        for (int i = 0; i < 6; i++)
            combos.list.Add(new ComboLevelTable.Param { id = i, group = 1, level = i, level_up_combo_count = thresholds[i], bonus_add_score = i * 10, bonus_multi = i * 0.5f });
        // Group 2: no level bonus at all.
        for (int i = 0; i < 6; i++)
            combos.list.Add(new ComboLevelTable.Param { id = 10 + i, group = 2, level = i, level_up_combo_count = 1000 * (i + 1) });

        var scores = new NoteScoreTable();
        // The highest note score is 100, 200 and 300 for difficulties 0, 1 and 2, so a wrong row
        // shows in the result.
        for (int d = 0; d < 3; d++) scores.list.Add(new NoteScoreTable.Param { id = d, note_object_score_max = 100 * (d + 1) });

        var counters = new CounterAttackTable();
        // Three cases: open from the start, opened through First, and opened through Second under
        // stricter terms with a hit score range of zero.
        counters.list.Add(new CounterAttackTable.Param { id = 0, is_first_unlock = true, hit_score_min = 50, hit_score_max = 150, unlock_reference_music_id = -1, condition_rating = -1 });
        counters.list.Add(new CounterAttackTable.Param { id = 1, hit_score_min = 200, hit_score_max = 600, unlock_reference_music_id = First, condition_difficulty = 1, condition_rating = 1 });
        counters.list.Add(new CounterAttackTable.Param { id = 2, hit_score_min = 0, hit_score_max = 0, unlock_reference_music_id = Second, condition_difficulty = 2, condition_rating = 3 });

        var notes = new AssetNoteTable();
        // All three sheets hold the same rows and differ only in name, which is taken from the
        // SheetType member.
        for (int s = 0; s < 3; s++)
        {
            var sheet = new AssetNoteTable.Sheet { sheetName = ((AssetNoteTable.SheetType)s).ToString() };
            sheet.list.Add(new AssetNoteTable.Param { id = 0, is_first_unlock = true, unlock_reference_music_id = -1, play_se_group_id = 4 });
            // Music 99 has no row in the music table, so this item's condition points at nothing.
            sheet.list.Add(new AssetNoteTable.Param { id = 1, unlock_reference_music_id = 99, play_se_group_id = 2 });
            sheet.list.Add(new AssetNoteTable.Param { id = 2, unlock_reference_music_id = First, condition_difficulty = 1, condition_rating = 2, play_se_group_id = 6 });
            notes.sheetList.Add(sheet);
        }

        var models = new AssetModelTable();
        for (int t = 0; t < 8; t++)
        {
            var sheet = new AssetModelTable.Sheet { sheetName = ((AssetModelTable.SheetType)t).ToString() };
            sheet.list.Add(new AssetModelTable.Param { id = 0, is_first_unlock = true, unlock_reference_music_id = -1, condition_calorie = -1 });
            // Only the first sheet carries unlock conditions; the other seven have just the item
            // that is open from the start.
            if (t == 0)
            {
                // A calorie goal of 100 is the only condition here. The other rows set
                // condition_calorie to -1 to switch that goal off.
                sheet.list.Add(new AssetModelTable.Param { id = 1, unlock_reference_music_id = -1, condition_calorie = 100 });
                sheet.list.Add(new AssetModelTable.Param { id = 2, unlock_reference_music_id = Second, condition_calorie = -1 });
                // Asks for a result on stage type 2 without naming a music, so Volcano is the
                // music in this set that can meet it.
                sheet.list.Add(new AssetModelTable.Param { id = 3, unlock_reference_music_id = -1, unlock_reference_stage_type = 2, condition_difficulty = 1, condition_rating = 3, condition_calorie = -1 });
                // Names both a music and a stage type, and First is itself on stage 1, so the two
                // conditions cannot be met by the same music.
                sheet.list.Add(new AssetModelTable.Param { id = 4, unlock_reference_music_id = First, unlock_reference_stage_type = 2, condition_rating = 2, condition_calorie = -1 });
            }
            models.sheetList.Add(sheet);
        }

        var system = new SystemDataTable();
        system.list.Add(new SystemDataTable.Param { id = 0, name = "min", user_height = 120 });
        system.list.Add(new SystemDataTable.Param { id = 1, name = "default", user_height = 170, body_weight = 60, age = 30, sex = 1, objective_calories = 200, bgm_volume = 1, se_volume = 1 });
        system.list.Add(new SystemDataTable.Param { id = 2, name = "max", user_height = 210 });

        var locations = new StageLocationTable();
        // Order matters: the position plus one becomes both the id and the stage type, which puts
        // Forest at 1, Volcano at 2 and Tutorial at 8, in line with the stages given to Music.
        string[] places = ["Forest", "Volcano", "Ruins", "Graveyard", "Underwater City", "Sky Island", "Candyland", "Tutorial"];
        // The remainder gives Tutorial, the eighth place, sort order 0, ahead of Forest at 1.
        // Image names are lower case without spaces, so "Underwater City" becomes
        // "location_underwatercity".
        for (int i = 0; i < places.Length; i++)
            locations.list.Add(new StageLocationTable.Param { id = i + 1, sortOrder = (i + 1) % 8, stage_type = i + 1, displayName = places[i], image = "location_" + places[i].ToLowerInvariant().Replace(" ", "") });

        set.Tables.AddRange([system, musics, locations, scores, combos, counters, models, notes]);
        // Has a single row and sits in its own property of the set, apart from the tables added
        // above.
        set.GameDefine.list.Add(new GameDefine.Param
        {
            id = 0,
            player_height_min = 1.05f,
            player_height_max = 1.45f,
            note_interval_width_min = 0.32f,
            note_interval_width_max = 0.42f,
            note_interval_height_min = 0.5f,
            note_interval_height_max = 0.64f,
        });
        return set;
    }

    /// <summary>
    /// Fills a whole music row from the few values that differ between musics; everything else is
    /// shared.
    /// </summary>
    private static StageMusicTable.Param Music(int id, int stage, int reference, int conditionDifficulty, int conditionRating, bool first)
    {
        // Stages other than 2 use the Forest names, the tutorial's stage 8 included. Music(7, 2,
        // ...) gives "BGM_Volcano07" and "VolcanoScore_Beginner_Normal". The fixed 0 before the id
        // suits one-digit ids.
        string word = stage == 2 ? "Volcano" : "Forest";
        // The twelve rating limits are all different and rise with both rating and difficulty, so
        // reading the wrong column changes the outcome. At 0.76, for instance, a score is past the
        // A limit on Easy and Normal but only past B on Hard.
        return new StageMusicTable.Param
        {
            id = id,
            name = $"BGM_{word}0{id}",
            display_name = $"Music {id}",
            music_bundle = stage == 2 ? "SoundBGMVolcano01" : "SoundBGMForest02",
            stage_type = stage,
            note_id = 0,
            is_first_unlock = first,
            easy_note_json_path_ziruvodad_mode = $"{word}Score_Beginner",
            normal_note_json_path_ziruvodad_mode = $"{word}Score_Standard",
            hard_note_json_path_ziruvodad_mode = $"{word}Score_Expert",
            easy_note_json_path_normal_mode = $"{word}Score_Beginner_Normal",
            normal_note_json_path_normal_mode = $"{word}Score_Standard_Normal",
            hard_note_json_path_normal_mode = $"{word}Score_Expert_Normal",
            stage_timeline_asset_path = $"{word}StageTimeline00",
            result_timeline_asset_path = "DummyTimeline",
            easy_rating_B = 0.5f,
            easy_rating_A = 0.7f,
            easy_rating_S = 0.85f,
            easy_rating_SS = 0.95f,
            normal_rating_B = 0.55f,
            normal_rating_A = 0.75f,
            normal_rating_S = 0.9f,
            normal_rating_SS = 0.97f,
            hard_rating_B = 0.6f,
            hard_rating_A = 0.8f,
            hard_rating_S = 0.92f,
            hard_rating_SS = 0.99f,
            bpm = 120,
            unlock_reference_music_id = reference,
            condition_difficulty = conditionDifficulty,
            condition_rating = conditionRating,
            hard_unlock_to_required_clear_rating = 2,
            easy_enemy_attack_speed = 1.1f,
            normal_enemy_attack_speed = 1.2f,
            hard_enemy_attack_speed = 1.3f,
            easy_combo_group = 1,
            normal_combo_group = 1,
            hard_combo_group = 2,
            easy_counter_attack_clear_score = 1000,
            normal_counter_attack_clear_score = 2000,
            hard_counter_attack_clear_score = 3000,
        };
    }

    /// <summary>A save scope over <see cref="Set"/> with both records at their defaults and a fake platform installed.</summary>
    public static (SaveDataScope Scope, FakePlatform Platform) Open()
    {
        // The scope has to exist first, so that the two Initialize calls work on its data and not
        // on whatever was active before.
        var scope = new SaveDataScope(Set());
        SaveData.Initialize(true);
        SystemSaveData.Initialize();
        var platform = new FakePlatform();
        PlatformManager.SetImpl(platform);
        return (scope, platform);
    }

    /// <summary>A chart of the given (type, kind) entries, all on lane 0.</summary>
    public static ScoreJson Chart(params (NoteDefine.Types Type, NoteDefine.Kinds Kind)[] notes)
    {
        // The local counter is raised before its value goes into the note, so the notes stand at
        // 4, 8, 12 and so on, and none at 0. No arguments give a chart without notes.
        var chart = new ScoreJson { BPM = 120, offset = 0 };
        int num = 0;
        foreach (var (type, kind) in notes) chart.notes.Add(new NoteJson { LPB = 4, num = num += 4, block = 0, type = (int)type, kind = (int)kind });
        return chart;
    }
}

/// <summary>A platform whose leaderboard answers only when the test says so, and whose achievements record every count.</summary>
public sealed class FakePlatform : IPlatformManager, ILeaderboardManager, IAchievementManager
{
    public readonly List<(BoardName Board, long Score)> Sent = new();
    public readonly List<(AchievementName Name, ulong Count)> Counts = new();
    public readonly List<PlatformError> Errors = new();
    /// <summary>
    /// Holds the callback of the latest Receive only; a further request replaces it.
    /// </summary>
    public Action<Entry, Entry[]?>? PendingEntry;
    public Action<PlatformError>? PendingError;
    public BoardName RequestedBoard;
    /// <summary>
    /// When false, a send is still recorded but its callback never runs, which plays a platform
    /// that does not reply.
    /// </summary>
    public bool AnswerSends = true;
    /// <summary>
    /// When false, LeaderboardManager is null, so a test can cover callers that find no board.
    /// </summary>
    public bool HasBoard = true;

    public bool IsInitialized => true;
    public ulong MyId => 7;
    public IAchievementManager? AchievementManager => this;
    public ILeaderboardManager? LeaderboardManager => HasBoard ? this : null;
    public PlatformError? InitializeError => null;
    /// <summary>
    /// Nothing to do, as IsInitialized is true from the start. The error callback of the overload
    /// is likewise never called.
    /// </summary>
    public void Initialize() { }
    public void Initialize(Action<PlatformError>? errorCallback) { }
    public void TerminateWithError(PlatformError error) => Errors.Add(error);

    /// <summary>
    /// Stores the request without answering, so a test can look at the state in between and then
    /// call AnswerEntry or AnswerError.
    /// </summary>
    public void Receive(BoardName apiName, ulong myId, int limit, Action<Entry, Entry[]?>? callback, Action<PlatformError>? errorCallback)
    {
        RequestedBoard = apiName;
        PendingEntry = callback;
        PendingError = errorCallback;
    }

    /// <summary>
    /// Answers true within the call, not on a later frame, and for any score, zero included.
    /// </summary>
    public void Send(BoardName apiName, long score, Action<bool>? callback, Action<PlatformError>? errorCallback)
    {
        Sent.Add((apiName, score));
        if (AnswerSends) callback?.Invoke(true);
    }

    /// <summary>Answers the pending entry request with the player's board score.</summary>
    public void AnswerEntry(long score) => PendingEntry!(new Entry(MyId, "me", 1, score), null);

    /// <summary>
    /// Needs an earlier Receive that passed an error callback; otherwise PendingError is null and
    /// the call throws. The stored callback is not cleared, so a second call answers again.
    /// </summary>
    public void AnswerError() => PendingError!(new PlatformError(1, "offline"));

    public bool IsLoadingStore => false;
    public void StoreDataAsync(Action<PlatformError>? errorCallback) { }
    public void AddCount(AchievementName apiName, ulong count, Action<ulong>? callback, Action<PlatformError>? errorCallback) { }
    /// <summary>
    /// Records the requested total exactly as given, not a difference, and calls neither callback.
    /// AddCount leaves Counts unchanged.
    /// </summary>
    public void SetCount(AchievementName apiName, ulong count, Action<ulong>? callback, Action<PlatformError>? errorCallback) => Counts.Add((apiName, count));
}
