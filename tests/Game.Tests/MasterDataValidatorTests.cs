/*
 * Validates the shipped master data as a whole, so that a bad edit fails here with the table and
 * id named. One static set is loaded and shared by all tests, which only read it. General tests
 * walk every row list by reflection, while the others fetch one table by its class and check
 * ranges, row counts and references to other tables. Many checks rely on FindIndex giving -1 for a
 * missing id, and that search in turn relies on the sorted ids checked by the first test.
 */
using System.Collections;
using System.Reflection;

namespace Game.Tests;

/// <summary>Checks every shipped table: sorted unique ids, bit ids below 64, references that resolve, enough rows for their readers.</summary>
public sealed class MasterDataValidatorTests
{
    /// <summary>
    /// Loaded once, when the class is first used. If loading throws, every test here fails with a
    /// type initialisation error whose inner exception holds the cause.
    /// </summary>
    private static readonly MasterDataSet Set = MasterDataSet.Load(MasterDataSet.DefaultDirectory);

    /// <summary>
    /// Single demands exactly one table of the class, so a missing or doubled table fails at this
    /// point.
    /// </summary>
    private static T Table<T>() where T : BaseMasterData => Set.Tables.OfType<T>().Single();

    /// <summary>
    /// Index s stands for stage_type s + 1. The words are also the stage part of the music bundle
    /// names.
    /// </summary>
    private static readonly string[] StageWords = ["Forest", "Volcano", "Ruins", "Graveyard", "UnderwaterCity", "SkyIsland", "Candyland"];
    /// <summary>
    /// Parallel to StageWords; the counts add up to the 38 playable musics checked below.
    /// </summary>
    private static readonly int[] StageMusicCounts = [5, 6, 5, 5, 6, 5, 6];
    private static readonly string[] SoundGroups = ["None", .. StageWords, "Tutorial", "Common", "System"];

    /// <summary>Every row list of every table (and sheet), with a label for messages.</summary>
    private static IEnumerable<(string Name, IList Rows)> AllLists()
    {
        // The game definition and the motion tables are not in Set.Tables, so they are added here.
        // Motion tables share a class and are labelled by index to tell them apart in messages.
        IEnumerable<(string, BaseMasterData)> tables = Set.Tables.Select(t => (t.GetType().Name, t))
            .Append(("GameDefine", Set.GameDefine))
            .Concat(Set.MotionEnemyTables.Select((t, i) => ($"MotionEnemyTable.{i}", (BaseMasterData)t)));
        foreach (var (name, table) in tables)
        {
            var type = table.GetType();
            // A plain table has a public field called list; a table with sheets has sheetList
            // instead. Reflection is used because the row types differ and share no typed list
            // here.
            if (type.GetField("list") is { } listField)
            {
                yield return (name, (IList)listField.GetValue(table)!);
                continue;
            }
            // A table with neither field would throw here, so a new kind of table cannot go
            // unchecked.
            var sheets = (IList)type.GetField("sheetList")!.GetValue(table)!;
            foreach (var sheet in sheets)
            {
                var sheetName = (string)sheet.GetType().GetField("sheetName")!.GetValue(sheet)!;
                yield return ($"{name}/{sheetName}", (IList)sheet.GetType().GetField("list")!.GetValue(sheet)!);
            }
        }
    }

    /// <summary>
    /// Each row type must have a public int field named id; without it this throws.
    /// </summary>
    private static int IdOf(object row) => (int)row.GetType().GetField("id")!.GetValue(row)!;

    [Fact]
    public void Every_list_is_sorted_by_unique_id()
    {
        foreach (var (name, rows) in AllLists())
        {
            var ids = rows.Cast<object>().Select(IdOf).ToArray();
            // Strictly smaller neighbours are enough: 1, 1 fails as a repeat and 2, 1 as a
            // backward step. Lists of no rows or one row pass.
            for (int i = 1; i < ids.Length; i++)
                Assert.True(ids[i - 1] < ids[i], $"{name}: id {ids[i]} at row {i} does not follow {ids[i - 1]}");
        }
    }

    [Fact]
    public void Strings_are_never_null()
    {
        foreach (var (name, rows) in AllLists())
            foreach (var row in rows)
                foreach (var f in row.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)))
                    Assert.True(f.GetValue(row) is not null, $"{name} id {IdOf(row)}: {f.Name} is null");
    }

    [Fact]
    public void Sheets_match_their_enumerations()
    {
        // Sheets are looked up by enumeration value as a position, so the names must agree in
        // order as well as in content. Max is an end marker and has no sheet.
        void Check<TSheet, TParam>(SheetMasterData<TSheet, TParam> table) where TSheet : struct, Enum where TParam : class
        {
            var names = Enum.GetNames<TSheet>().Where(n => n != "Max").ToArray();
            Assert.Equal(names, table.SheetList.Select(s => s.sheetName).ToArray());
        }
        Check(Table<AssetModelTable>());
        Check(Table<AssetNoteTable>());
        Check(Table<NoteSeTable>());
        Check(Table<TutorialLessonTable>());
        Check(Table<TutorialViewTable>());
        Assert.Equal(MasterDataSet.MotionEnemyTableCount, Set.MotionEnemyTables.Count);
        foreach (var motion in Set.MotionEnemyTables) Check(motion);
    }

    [Fact]
    public void Unlock_bits_fit_their_flag_sets()
    {
        // A flag set of 64 bits has positions 0 to 63, so an id outside that range would have no
        // bit of its own.
        foreach (var sheet in Table<AssetModelTable>().SheetList)
            Assert.All(sheet.list, r => Assert.InRange(r.id, 0, 63));
        foreach (var sheet in Table<AssetNoteTable>().SheetList)
            Assert.All(sheet.list, r => Assert.InRange(r.id, 0, 63));
        Assert.InRange(Table<CounterAttackTable>().List.Count, 3, 64);
        // Row n is the counter-attack of type n + 1, and the unlock pop-up names it by id + 1.
        Assert.Equal([0, 1, 2], Table<CounterAttackTable>().List.Select(r => r.id));
        Assert.True(Table<CounterAttackTable>().List[0].is_first_unlock);
    }

    [Fact]
    public void Musics_follow_the_save_slots_and_board_names()
    {
        var musics = Table<StageMusicTable>().List;
        Assert.InRange(musics.Count, 1, 40);
        // Ids run from 0 to 39, one for each of the 40 save slots, so a music beyond them could
        // not be stored.
        Assert.All(musics, m => Assert.InRange(m.id, 0, 39));
        var play = musics.Where(m => m.stage_type != 8).ToList();
        // Ids 18 and 19 are kept out of normal play. With unique ids from 0 to 39, the 38 playable
        // rows fill all the others, which leaves these two to the tutorial rows of stage type 8.
        Assert.DoesNotContain(play, m => m.id is 18 or 19);
        Assert.Equal(38, play.Count);
        var tutorial = musics.Where(m => m.stage_type == 8).ToList();
        Assert.Equal(2, tutorial.Count);
        Assert.True(tutorial[0].is_first_unlock);
        // The order of the two tutorial rows matters: the lesson score comes first and the rush
        // score second.
        Assert.Equal("score_tutorial01", tutorial[0].easy_note_json_path_normal_mode);
        Assert.Equal("score_rush", tutorial[1].easy_note_json_path_normal_mode);

        for (int s = 0; s < 7; s++)
        {
            var stage = play.Where(m => m.stage_type == s + 1).ToList();
            Assert.Equal(StageMusicCounts[s], stage.Count);
            // The first music of each stage must be open from the start, so every stage has
            // something to play.
            Assert.True(stage[0].is_first_unlock, $"stage {s + 1} has no first music open");
            for (int n = 0; n < stage.Count; n++)
            {
                // Numbers start at 1 and have two digits: the first Forest row must be
                // SoundBGMForest01. Moving a row within its stage therefore breaks the match.
                Assert.Equal($"SoundBGM{StageWords[s]}{n + 1:00}", stage[n].music_bundle);
                Assert.Equal($"SoundBGMPreview{StageWords[s]}{n + 1:00}", stage[n].preview_bundle);
            }
        }
    }

    [Fact]
    public void Music_rows_hold_playable_values()
    {
        var musics = Table<StageMusicTable>();
        // Sheet 0 is the Normal sheet, and a music's note_id is checked against that one.
        var noteDesigns = Table<AssetNoteTable>().SheetList[0];
        // Grouped once before the loop, so that each music's three combo groups are a simple key
        // lookup.
        var comboGroups = Table<ComboLevelTable>().List.GroupBy(r => r.group).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var m in musics.List)
        {
            string at = $"music {m.id}";
            Assert.InRange(m.stage_type, 1, 8);
            Assert.True(m.bpm > 0 && m.length > 0 && m.calorie > 0, at);
            Assert.True(noteDesigns.list.Any(d => d.id == m.note_id), $"{at}: note design {m.note_id}");
            // The thresholds must rise strictly from B to SS within 0 to 1. For example 0.5, 0.6,
            // 0.7, 0.8 passes, while two equal values would make one rating unreachable.
            foreach (var (b, a, s, ss) in new[]
            {
                (m.easy_rating_B, m.easy_rating_A, m.easy_rating_S, m.easy_rating_SS),
                (m.normal_rating_B, m.normal_rating_A, m.normal_rating_S, m.normal_rating_SS),
                (m.hard_rating_B, m.hard_rating_A, m.hard_rating_S, m.hard_rating_SS),
            })
                Assert.True(0 < b && b < a && a < s && s < ss && ss <= 1, $"{at}: rating thresholds");
            Assert.True(m.easy_enemy_attack_speed > 0 && m.normal_enemy_attack_speed > 0 && m.hard_enemy_attack_speed > 0, at);
            foreach (int g in new[] { m.easy_combo_group, m.normal_combo_group, m.hard_combo_group })
                Assert.True(comboGroups.ContainsKey(g), $"{at}: combo group {g}");
            Assert.True(m.easy_counter_attack_clear_score > 0 && m.normal_counter_attack_clear_score > 0 && m.hard_counter_attack_clear_score > 0, at);
            // -1 means that there is no reference music; any other value must be the id of an
            // existing row.
            Assert.True(m.unlock_reference_music_id == -1 || musics.FindIndex(m.unlock_reference_music_id) >= 0, $"{at}: reference music");
            // A tutorial row opens when the tutorial is cleared; any other row needs a reference music.
            Assert.True(m.is_first_unlock || m.stage_type == 8 || m.unlock_reference_music_id >= 0, $"{at}: can never be unlocked");
            Assert.InRange(m.condition_difficulty, 0, 2);
            // Unlike the difficulty above, the rating may be -1.
            Assert.InRange(m.condition_rating, -1, 4);
            Assert.InRange(m.hard_unlock_to_required_clear_rating, 0, 4);
            // Tutorial rows use other score names, as the music test shows, so the patterns below
            // apply to the playable stages only.
            if (m.stage_type != 8)
            {
                foreach (var key in new[] { m.easy_note_json_path_normal_mode, m.normal_note_json_path_normal_mode, m.hard_note_json_path_normal_mode })
                    Assert.EndsWith("_Normal", key);
                // The part before Score_ holds letters only, and a three-digit number starting
                // with 0 may follow. Both ForestScore_Beginner and ForestScore_012_Beginner would
                // match.
                Assert.Matches("^[A-Za-z]+Score_(0\\d\\d_)?Beginner$", m.easy_note_json_path_ziruvodad_mode);
                Assert.True(Table<StageLocationTable>().List.Any(l => l.stage_type == m.stage_type), $"{at}: no location tab");
            }
        }
        // The loop skips stage type 8 in its location check, so the tutorial's tab is checked
        // here.
        Assert.Contains(Table<StageLocationTable>().List, l => l.stage_type == 8);
    }

    [Fact]
    public void Score_and_combo_tables_cover_their_readers()
    {
        var scores = Table<NoteScoreTable>().List;
        Assert.True(scores.Count >= 3, "one score row per difficulty");
        foreach (var s in scores)
        {
            // The top punch speeds must be above zero, and each score range below must have a real
            // width.
            Assert.True(s.note_object_punch_speed_max > 0 && s.note_hard_object_punch_speed_max > 0);
            Assert.True(s.note_object_score_min < s.note_object_score_max && s.note_hard_object_score_min < s.note_hard_object_score_max);
            Assert.InRange(s.note_object_evaluation_rate, 0f, 1f);
            Assert.InRange(s.note_hard_object_evaluation_rate, 0f, 1f);
            // Hitting an obstacle may cost points or give none, but must not add any.
            Assert.True(s.note_obstacle_score <= 0);
        }
        foreach (var group in Table<ComboLevelTable>().List.GroupBy(r => r.group))
        {
            var rows = group.ToList();
            Assert.True(rows.Count >= 6, $"combo group {group.Key} needs six levels");
            for (int i = 0; i < 6; i++)
            {
                // A row's position must equal its level, from 0 to 5, and each level must need
                // more combos than the one before. Equal counts would make a level impossible to
                // hold.
                Assert.Equal(i, rows[i].level);
                if (i > 0) Assert.True(rows[i - 1].level_up_combo_count < rows[i].level_up_combo_count);
            }
        }
        foreach (var c in Table<CounterAttackTable>().List)
        {
            Assert.True(c.hit_score_min > 0 && c.hit_score_min < c.hit_score_max, c.name);
            Assert.True(c.unlock_reference_music_id == -1 || Table<StageMusicTable>().FindIndex(c.unlock_reference_music_id) >= 0);
        }
    }

    [Fact]
    public void Settings_limits_hold_min_default_max()
    {
        var rows = Table<SystemDataTable>().List;
        Assert.True(rows.Count >= 3);
        // The rows are told apart by position only: row 0 holds the minimums, row 1 the defaults
        // and row 2 the maximums.
        var (min, def, max) = (rows[0], rows[1], rows[2]);
        // The default may equal either limit, but the range must not be empty: 0, 0, 1 passes and
        // 1, 1, 1 fails.
        void Order(float a, float b, float c, string what) => Assert.True(a <= b && b <= c && a < c, what);
        Order(min.user_height, def.user_height, max.user_height, "height");
        Order(min.bgm_volume, def.bgm_volume, max.bgm_volume, "music volume");
        Order(min.se_volume, def.se_volume, max.se_volume, "effect volume");
        Order(min.body_weight, def.body_weight, max.body_weight, "weight");
        Order(min.age, def.age, max.age, "age");
        Order(min.objective_calories, def.objective_calories, max.objective_calories, "calories");
        Assert.InRange(def.sex, 1, 2);
        Assert.InRange(def.video_quality_type, 0, 1);
        // Volume must stay a fraction; with the order checked above, this caps the default and the
        // minimum as well.
        Assert.InRange(max.bgm_volume, 0f, 1f);
        // The game definition must have exactly one row; Single throws for none or several.
        var g = Set.GameDefine.List.Single();
        Assert.True(g.player_height_min < g.player_height_max);
        Assert.True(g.note_interval_width_min < g.note_interval_width_max && g.note_interval_height_min < g.note_interval_height_max);
        Assert.True(g.special_note_point_top > 0 && g.special_note_point_side > 0 && g.player_height_auto_setting_correction > 0);
        Assert.InRange(g.default_select_difficulty, 0, 2);
    }

    [Fact]
    public void Models_and_note_designs_can_be_reached()
    {
        var musics = Table<StageMusicTable>();
        foreach (var sheet in Table<AssetModelTable>().SheetList)
        {
            // Each sheet must begin with model 0 already open, so there is a usable choice before
            // anything is unlocked.
            Assert.True(sheet.list.Count >= 1 && sheet.list[0].id == 0 && sheet.list[0].is_first_unlock, $"{sheet.sheetName}: model 0 open");
            // A locked model needs at least one way to open: a calorie goal of zero or more, an
            // existing reference music, or a stage type from 1 to 8.
            foreach (var r in sheet.list.Where(r => !r.is_first_unlock))
                Assert.True(r.condition_calorie >= 0 || musics.FindIndex(r.unlock_reference_music_id) >= 0 || r.unlock_reference_stage_type is > 0 and <= 8,
                    $"{sheet.sheetName} model {r.id} can never be unlocked");
        }
        Assert.Equal(5, Table<AssetModelTable>().SheetList[0].list.Count); // five gauntlets, ten hand templates
        Assert.All(Table<AssetModelTable>().SheetList.Skip(1), s => Assert.Equal([0, 1], s.list.Select(r => r.id)));
        var seSheets = Table<NoteSeTable>().SheetList.Count;
        foreach (var sheet in Table<AssetNoteTable>().SheetList)
        {
            Assert.Equal(7, sheet.list.Count);
            foreach (var r in sheet.list)
            {
                // The group id serves as a sheet index into the note sound table, so its upper
                // limit is the number of sheets less one.
                Assert.InRange(r.play_se_group_id, 0, seSheets - 1);
                Assert.True(r.is_first_unlock || musics.FindIndex(r.unlock_reference_music_id) >= 0, $"{sheet.sheetName} design {r.id}");
            }
        }
    }

    [Fact]
    public void Note_sounds_enemy_boxes_and_motions_resolve()
    {
        string[] noteTypes = ["Normal", "Obstacle", "Attack", "Guard", "Hard"];
        string[] playTypes = ["Move", "Hit", "CleanHit", "Damage"];
        foreach (var sheet in Table<NoteSeTable>().SheetList)
        {
            foreach (var r in sheet.list)
            {
                Assert.Contains(r.sound_group, SoundGroups);
                Assert.Contains(r.note_type, noteTypes);
                Assert.Contains(r.play_type, playTypes);
                Assert.NotEqual("", r.sound_name);
            }
            // Every note type needs a Move sound in every sheet; sounds for the other play types
            // may be absent.
            foreach (var nt in noteTypes)
                Assert.Contains(sheet.list, r => r.note_type == nt && r.play_type == "Move");
        }
        var boxes = Table<EnemyAttackTable>().List;
        // Eight stages, the tutorial's type 8 included, with two note types and two directions
        // make 32 combinations, and each must have a box with a positive size on all three axes.
        for (int stage = 1; stage <= 8; stage++)
            foreach (var nt in new[] { "Obstacle", "Attack" })
                foreach (var dir in new[] { "Vertical", "Horizontal" })
                {
                    var box = boxes.FirstOrDefault(b => b.stage_type == stage && b.note_type == nt && b.direction == dir);
                    Assert.True(box is not null, $"no {nt} {dir} box for stage {stage}");
                    Assert.True(box!.size_x > 0 && box.size_y > 0 && box.size_z > 0);
                }
        // The first motion table is left out of this check; in the rest, every row needs a frame
        // of zero or more and a sound name.
        foreach (var motion in Set.MotionEnemyTables.Skip(1))
            Assert.All(motion.SheetList.SelectMany(s => s.list), r => Assert.True(r.frame >= 0 && r.se.Length > 0));
    }

    [Fact]
    public void Vibrations_and_strings_cover_their_ids()
    {
        var vibrations = Table<VibrationTable>();
        // Ids 0 to 9 must all exist. Find throws on a gap and names the id and the table, so no
        // separate check is needed.
        for (int id = 0; id <= 9; id++)
        {
            var row = vibrations.Find(id);
            Assert.InRange(row.amplitude, 0.01f, 1f);
            Assert.True(row.duration > 0);
        }
        var strings = Table<StringTable>();
        Assert.Equal(116, strings.List.Count);
        // These ids are checked one by one: Find proves that the row exists, and the comparison
        // that its English text is not blank.
        foreach (int id in new[] { 1, 49, 50, 51, 69, 71, 1000, 1001, 1002, 1003, 2206 })
            Assert.NotEqual("", strings.Find(id).text_english);
        // The placeholders are matched literally, so a text that lost or renamed one would have
        // nowhere to put the value.
        Assert.Contains("{TargetName}", strings.Find(69).text_english);
        Assert.Contains("{Value}", strings.Find(71).text_english);
        Assert.Contains("{AttackName}", strings.Find(1000).text_english);
        // The first row may have an empty English text; every later row must have one.
        Assert.All(strings.List.Skip(1), r => Assert.False(string.IsNullOrEmpty(r.text_english), r.name));
    }

    [Fact]
    public void Tutorial_lessons_point_at_slides_and_strings()
    {
        var strings = Table<StringTable>();
        var lessons = Table<TutorialLessonTable>();
        var views = Table<TutorialViewTable>();
        foreach (var lessonSheet in lessons.SheetList)
        {
            Assert.NotEmpty(lessonSheet.list);
            for (int special = 1; special <= 3; special++)
            {
                // Each lesson sheet needs three slide sheets, named with the suffixes _1 to _3.
                // Single fails if one is missing or doubled.
                var viewSheet = views.SheetList.Single(s => s.sheetName == $"{lessonSheet.sheetName}_{special}");
                // Lesson rows with id 999 need no slide and are skipped here, but the loop below
                // still checks their texts.
                foreach (var lesson in lessonSheet.list.Where(l => l.id != 999))
                {
                    var view = viewSheet.list.FirstOrDefault(v => v.id == lesson.view_id);
                    Assert.True(view is not null, $"{viewSheet.sheetName}: no slide {lesson.view_id}");
                    // Unused picture slots hold the word none, and at least one of the four must
                    // name a picture.
                    Assert.Contains(new[] { view!.image1, view.image2, view.image3, view.image4 }, i => i != "none");
                }
            }
            foreach (var lesson in lessonSheet.list)
            {
                Assert.True(strings.FindIndex(lesson.press_text_id) >= 0, $"press text {lesson.press_text_id}");
                // The press text is required on every row, while a caption id of zero or less
                // means that there is no caption.
                Assert.True(lesson.caption_text_id <= 0 || strings.FindIndex(lesson.caption_text_id) >= 0, $"caption {lesson.caption_text_id}");
            }
        }
        Assert.NotEmpty(Table<PatchReleaseTable>().List);
    }
}
