/*
 * Checks how a command line's stage, music, difficulty, mode and counter-attack become a choice,
 * and how that choice reaches the stage. The first tests call StageChoice.Resolve directly on
 * parsed options and the shipped tables, for both accepted and refused lines. The others start the
 * whole game headless: one expects a refusal before anything is saved, the other runs until the
 * stage's runner exists and compares the play it was handed with the table's row. Contributors and
 * the stop condition are static, so they are set before the run and cleared in Dispose.
 */
using System.Text.Json;
using App;
using Constants;
using Engine;

namespace App.Tests;

/// <summary>The command line's stage choice against the master data, and the start that hands the play to the stage.</summary>
public sealed class StageStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-stage-start-").FullName;

    /// <summary>
    /// The stop condition and the contributors would otherwise act on the next test's run in this
    /// process. A folder that cannot be deleted because of an IOException is left behind.
    /// </summary>
    public void Dispose()
    {
        GameApp.ReportContributors.Clear();
        GameApp.StopWhen = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The expected ids and messages below hold for these shipped tables; a change of the musics or
    /// charts there has to be followed here.
    /// </summary>
    private static MasterDataSet Data => Game.Authoring.MasterDataAuthoring.Shipped;

    /// <summary>
    /// Each row gives a command line, then the expected music id, difficulty, mode and
    /// counter-attack. Options left out of the line test the defaults, and the lower-case "hard"
    /// and "ziruvodad" test that case does not matter.
    /// </summary>
    public static TheoryData<string, int, DifficultyType, InGameModeType, SpecialType> ChoiceCases() => new()
    {
        // No music: the stage's first row; the hub's first difficulty; mode Normal; the punch rush.
        { "--stage Forest", 0, DifficultyType.Normal, InGameModeType.Normal, SpecialType.PunchRush },
        { "--stage Volcano", 5, DifficultyType.Normal, InGameModeType.Normal, SpecialType.PunchRush },
        { "--stage Candyland", 34, DifficultyType.Normal, InGameModeType.Normal, SpecialType.PunchRush },
        // Graveyard's rows are not contiguous: 16, 17, then tutorial rows, then 20.
        { "--stage Graveyard --music 20 --difficulty Easy", 20, DifficultyType.Easy, InGameModeType.Normal, SpecialType.PunchRush },
        { "--stage SkyIsland --music 31 --difficulty hard --mode ziruvodad --special Rolling", 31, DifficultyType.Hard, InGameModeType.Ziruvodad, SpecialType.Rolling },
        { "--stage Ruins --special Squat --mode Ziruvodad", 11, DifficultyType.Normal, InGameModeType.Ziruvodad, SpecialType.Squat },
        // The tutorial's rows have only an Easy chart: the tutorial starts on Easy.
        { "--stage Tutorial", 18, DifficultyType.Easy, InGameModeType.Normal, SpecialType.PunchRush },
    };

    /// <summary>
    /// The line is split at single spaces, so no value may contain one, and --stage must come first
    /// because the second word is taken as the expected scene name.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void The_choice_takes_the_given_values_or_what_the_hub_selects_first(string line, int music, DifficultyType difficulty, InGameModeType mode, SpecialType special)
    {
        var choice = StageChoice.Resolve(AppOptions.Parse(line.Split(' ')), Data);
        Assert.Equal((music, difficulty, mode, special), (choice.MusicId, choice.Difficulty, choice.Mode, choice.Special));
        // Case is ignored because the scene name comes from the tables and the word from the
        // command line.
        Assert.Equal(line.Split(' ')[1], choice.SceneName, ignoreCase: true);
    }

    /// <summary>
    /// The rows cover an id of another stage, an id no music has, a negative id, and a difficulty
    /// without a chart in each mode. Volcano owns 5 to 10, for example, so 7 is refused for Forest
    /// with both stages named.
    /// </summary>
    [Theory]
    [InlineData("--stage Forest --music 7", "belongs to Volcano, not Forest; the musics of Forest are 0 to 4")]
    [InlineData("--stage Forest --music 999", "no music has id 999; the musics of Forest are 0 to 4")]
    [InlineData("--stage Volcano --music -1", "Option '--music': no music has id -1; the musics of Volcano are 5 to 10")]
    [InlineData("--stage Tutorial --difficulty Hard", "no Hard chart in Normal mode")]
    [InlineData("--stage Tutorial --music 19 --mode Ziruvodad --difficulty Normal", "no Normal chart in Ziruvodad mode")]
    public void A_choice_the_tables_cannot_play_is_refused_by_name(string line, string message)
    {
        // Assert.Throws wants exactly ArgumentException, not a derived type. Parsing happens
        // inside the call too, so the message is what shows that the choice was refused and not
        // the option's syntax.
        var e = Assert.Throws<ArgumentException>(() => StageChoice.Resolve(AppOptions.Parse(line.Split(' ')), Data));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_choice_the_tables_cannot_play_exits_with_code_2_before_anything_runs()
    {
        var err = new StringWriter();
        // Music 0 exists but is Forest's, so the line parses well and fails only against the
        // tables.
        int code = GameApp.Run(["--headless", "--frames", "5", "--data-dir", _dir, "--stage", "Ruins", "--music", "0"], TextWriter.Null, err);
        Assert.Equal(GameApp.ExitCannotRun, code);
        Assert.Contains("belongs to Forest, not Ruins", err.ToString());
        // No save file may appear: the refusal has to come before the game writes its defaults.
        Assert.False(File.Exists(Path.Combine(_dir, "SaveData.sav")));
    }

    /// <summary>
    /// Every option differs from its default, so a value lost on the way from the command line to
    /// the play would show as the default.
    /// </summary>
    [Fact]
    public void The_stage_start_writes_the_counter_attack_hands_the_hubs_play_to_the_store_and_loads_the_stage()
    {
        int? special = null;
        InGamePlayingData? handed = null, built = null;
        // The contributor reads the live objects during the run and keeps what it finds in locals;
        // the assertions come after Run has returned.
        GameApp.ReportContributors.Add((_, _) =>
        {
            special = quelm.SaveDatas.SaveData.SpecialType;
            var start = EngineObject.FindFirstObjectByType<StageStart>();
            built = start?.Play;
            // The runner takes the play from the store once it starts; until then the store still holds it.
            handed = start?.Runner?.PlayingData
                ?? EngineObject.FindFirstObjectByType<TempDataManager>()?.GetData(DataId.InGameData) as InGamePlayingData;
        });
        // The title becomes ready in real time (its loads run on workers) while the headless clock races: stop once
        // the stage's runner is up, whatever the frame count.
        GameApp.StopWhen = () => EngineObject.FindFirstObjectByType<StageStart>()?.Runner is not null;
        var report = Path.Combine(_dir, "r.json");
        var err = new StringWriter();
        // The frame count is just a far upper limit, since the stop condition is meant to end the
        // run.
        string[] args = ["--headless", "--frames", "1000000", "--data-dir", _dir, "--report", report,
            "--stage", "Volcano", "--music", "6", "--difficulty", "Hard", "--mode", "Ziruvodad", "--special", "Rolling"];
        Assert.True(GameApp.Run(args, TextWriter.Null, err) == 0, err.ToString());

        var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal("Volcano", r.GetProperty("scene").GetString());
        var run = r.GetProperty("run");
        Assert.Equal("Volcano", run.GetProperty("stage").GetString());
        Assert.Equal(6, run.GetProperty("musicId").GetInt32());
        Assert.Equal("Hard", run.GetProperty("difficulty").GetString());
        Assert.Equal("Ziruvodad", run.GetProperty("mode").GetString());
        Assert.Equal("Rolling", run.GetProperty("special").GetString());
        Assert.False(run.TryGetProperty("result", out _)); // the run has not ended

        Assert.Equal((int)SpecialType.Rolling, special);
        Assert.NotNull(built);
        // The very same object must arrive, not an equal one. The null check goes first because
        // two nulls would also count as the same.
        Assert.Same(built, handed);
        // What the hub's selection gives: the row's chart, bank, timelines and note design, the stage's sound group.
        var row = Data.Tables.OfType<StageMusicTable>().Single().Find(6);
        Assert.Equal(6, built!.MusicId);
        // Hard in Ziruvodad mode selects this one column of the row; the expected values are read
        // from the table, so the test follows a renamed chart.
        Assert.Equal(row.hard_note_json_path_ziruvodad_mode, built.JsonPath);
        Assert.Equal(AssetLoadManager.GetIndex(AssetLoadManager.GroupType.ScoreJson, row.hard_note_json_path_ziruvodad_mode), built.JsonPathIndex);
        Assert.Equal(row.music_bundle, built.SoundBundle.ToString());
        Assert.Equal(row.name, built.SoundPath.FileName);
        Assert.Equal(AssetLoadManager.GetIndex(AssetLoadManager.GroupType.StageTimeline, row.stage_timeline_asset_path), built.StageTimeLineIndex);
        Assert.Equal(StageType.Volcano, built.StageType);
        Assert.Equal(DifficultyType.Hard, built.Difficulty);
        Assert.Equal(InGameModeType.Ziruvodad, built.InGameMode);
        Assert.False(built.IsUseGuard);
        Assert.True(built.NoteId >= 0);
        Assert.NotEmpty(built.ComboList);
    }
}
