using Constants;
using quelm.Sound;

namespace App;

/// <summary>
/// The stage run asked for on the command line, checked against the master data: the stage, its music, the
/// difficulty, the mode and the counter-attack. <see cref="BuildPlay"/> makes the run's play the way the hub does.
/// </summary>
public sealed record StageChoice(StageType Stage, int MusicId, DifficultyType Difficulty, InGameModeType Mode, SpecialType Special)
{
    /// <summary>
    /// Resolves the options against the tables: the music by id, or the stage's first music; the difficulty the
    /// hub selects first (Easy on the tutorial); mode Normal; the punch rush. Throws <see cref="ArgumentException"/>
    /// with a readable message for a music that is not the stage's or a difficulty and mode without a chart.
    /// </summary>
    public static StageChoice Resolve(AppOptions options, MasterDataSet data)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(data);
        if (options.Stage is null) throw new ArgumentException("No stage asked for");
        var stage = Enum.Parse<StageType>(options.Stage, ignoreCase: true);
        var musics = data.Tables.OfType<StageMusicTable>().FirstOrDefault()
            ?? throw new InvalidOperationException("The master data holds no StageMusicTable");

        StageMusicTable.Param row;
        if (options.Music is { } id)
        {
            if (!musics.TryFind(id, out row!)) throw new ArgumentException($"Option '--music': no music has id {id}; {MusicsOf(musics, stage)}");
            if (row.stage_type != (int)stage)
                throw new ArgumentException($"Option '--music': music {id} ({row.name}) belongs to {(StageType)row.stage_type}, not {stage}; {MusicsOf(musics, stage)}");
        }
        else
        {
            row = musics.List.FirstOrDefault(r => r.stage_type == (int)stage)
                ?? throw new ArgumentException($"Stage {stage} has no music");
        }

        var difficulty = options.Difficulty is { } d
            ? Enum.Parse<DifficultyType>(d)
            : stage == StageType.Tutorial ? DifficultyType.Easy : DefaultDifficulty(data);
        var mode = options.Mode is { } m ? Enum.Parse<InGameModeType>(m) : InGameModeType.Normal;
        var special = options.Special is { } s ? Enum.Parse<SpecialType>(s) : SpecialType.PunchRush;
        if (!StageMusicService.IsChartKeySet(StageMusicService.GetChartKey(row, mode, difficulty)))
            throw new ArgumentException($"Music {row.id} ({row.name}) has no {difficulty} chart in {mode} mode");
        return new StageChoice(stage, row.id, difficulty, mode, special);
    }

    // "the musics of Forest are 0 to 4" (a run of ids), or the ids listed.
    private static string MusicsOf(StageMusicTable musics, StageType stage)
    {
        var ids = musics.List.Where(r => r.stage_type == (int)stage).Select(r => r.id).Order().ToArray();
        if (ids.Length == 0) return $"{stage} has no music";
        string list = ids.Length > 2 && ids[^1] - ids[0] == ids.Length - 1
            ? $"{ids[0]} to {ids[^1]}"
            : string.Join(", ", ids);
        return ids.Length == 1 ? $"the music of {stage} is {list}" : $"the musics of {stage} are {list}";
    }

    private static DifficultyType DefaultDifficulty(MasterDataSet data)
    {
        int value = data.GameDefine.List.Count > 0 ? data.GameDefine.List[0].default_select_difficulty : (int)DifficultyType.Normal;
        return Enum.IsDefined((DifficultyType)value) ? (DifficultyType)value : DifficultyType.Normal;
    }

    /// <summary>The scene set of the stage (its name).</summary>
    public string SceneName => Stage.ToString();

    /// <summary>
    /// The run's play as the hub builds it from its selection: the music, the stage as the sound group, the
    /// difficulty, the mode and the player's chosen note design. Needs the master data and the loaded save files.
    /// </summary>
    public InGamePlayingData BuildPlay()
    {
        var play = new InGamePlayingData();
        play.SetMusicData(MusicId, (SoundPath.GroupType)(int)Stage, Difficulty, Mode, quelm.SaveDatas.SaveData.GetCurrentNoteId(AssetNoteType.Normal));
        return play;
    }
}
