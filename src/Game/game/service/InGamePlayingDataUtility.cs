using System.Collections;
using Constants;
using Engine;
using quelm.Platform;
using quelm.SaveDatas;

/// <summary>
/// Turns a run into stored results: the complete and clear scores of a chart, the rating of a score, and the saving
/// of a finished run (best score and rating merged with the stored record and the leaderboard, flags, calories,
/// achievement counts, both save files).
/// </summary>
public static class InGamePlayingDataUtility
{
    /// <summary>How long a save waits for the leaderboard before it goes on with the local values (unscaled seconds).</summary>
    public const float LeaderboardWaitSeconds = 5f;

    private static MasterDataLoader Loader() => InGamePlayingData.Loader();

    private static T Table<T>() where T : BaseMasterData =>
        Loader().GetTable<T>() ?? throw new InvalidOperationException("The master data holds no " + typeof(T).Name);

    /// <summary>
    /// The rating of <paramref name="score"/> against the complete score (passed as <paramref name="perfectScore"/>):
    /// rate = (score + 1) / perfectScore clamped to 0..1 (0 when perfectScore is 0), then the difficulty's thresholds.
    /// C for a music no row has or a difficulty outside Easy..Hard.
    /// </summary>
    public static RatingType GetRatingFromScore(int musicId, DifficultyType difficulty, int score, int perfectScore)
    {
        if (musicId < 0 || !Table<StageMusicTable>().TryFind(musicId, out var row)) return RatingType.C;
        float rate = perfectScore == 0 ? 0f : Math.Clamp((score + 1) / (float)perfectScore, 0f, 1f);
        (float b, float a, float s, float ss) = difficulty switch
        {
            DifficultyType.Easy => (row.easy_rating_B, row.easy_rating_A, row.easy_rating_S, row.easy_rating_SS),
            DifficultyType.Normal => (row.normal_rating_B, row.normal_rating_A, row.normal_rating_S, row.normal_rating_SS),
            DifficultyType.Hard => (row.hard_rating_B, row.hard_rating_A, row.hard_rating_S, row.hard_rating_SS),
            _ => (float.NaN, float.NaN, float.NaN, float.NaN),
        };
        if (rate >= ss) return RatingType.SS;
        if (rate >= s) return RatingType.S;
        if (rate >= a) return RatingType.A;
        if (rate >= b) return RatingType.B;
        return RatingType.C;
    }

    /// <summary>The fraction of the complete score a rating needs: 0 for C, else the row's threshold (grid [rating][difficulty]).</summary>
    public static float GetRatingRate(StageMusicTable.Param row, DifficultyType difficulty, RatingType rating)
    {
        if (rating < RatingType.C || rating > RatingType.SS || difficulty < DifficultyType.Easy || difficulty > DifficultyType.Hard)
            throw new ArgumentOutOfRangeException(nameof(rating), $"No rating rate for {rating} at {difficulty}");
        return (rating, difficulty) switch
        {
            (RatingType.C, _) => 0f,
            (RatingType.B, DifficultyType.Easy) => row.easy_rating_B,
            (RatingType.B, DifficultyType.Normal) => row.normal_rating_B,
            (RatingType.B, _) => row.hard_rating_B,
            (RatingType.A, DifficultyType.Easy) => row.easy_rating_A,
            (RatingType.A, DifficultyType.Normal) => row.normal_rating_A,
            (RatingType.A, _) => row.hard_rating_A,
            (RatingType.S, DifficultyType.Easy) => row.easy_rating_S,
            (RatingType.S, DifficultyType.Normal) => row.normal_rating_S,
            (RatingType.S, _) => row.hard_rating_S,
            (_, DifficultyType.Easy) => row.easy_rating_SS,
            (_, DifficultyType.Normal) => row.normal_rating_SS,
            _ => row.hard_rating_SS,
        };
    }

    /// <summary>The enemy attack speed of the music at the difficulty; 1 for an unknown music or difficulty.</summary>
    public static float GetEnemyAttackSpeed(int musicId, DifficultyType difficulty)
    {
        if (!Table<StageMusicTable>().TryFind(musicId, out var row)) return 1f;
        return difficulty switch
        {
            DifficultyType.Easy => row.easy_enemy_attack_speed,
            DifficultyType.Normal => row.normal_enemy_attack_speed,
            DifficultyType.Hard => row.hard_enemy_attack_speed,
            _ => 1f,
        };
    }

    public static int GetCounterAttackClearScore(int musicId, DifficultyType difficultyType)
    {
        var row = Table<StageMusicTable>().Find(musicId);
        return difficultyType switch
        {
            DifficultyType.Easy => row.easy_counter_attack_clear_score,
            DifficultyType.Normal => row.normal_counter_attack_clear_score,
            DifficultyType.Hard => row.hard_counter_attack_clear_score,
            _ => throw new ArgumentOutOfRangeException(nameof(difficultyType), difficultyType, "Not a difficulty"),
        };
    }

    /// <summary>The combo-level rows of the music at the difficulty, in table order.</summary>
    public static List<ComboLevelTable.Param> GetComboList(StageMusicTable.Param row, DifficultyType difficulty)
    {
        int group = difficulty switch
        {
            DifficultyType.Easy => row.easy_combo_group,
            DifficultyType.Normal => row.normal_combo_group,
            DifficultyType.Hard => row.hard_combo_group,
            _ => throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "Not a difficulty"),
        };
        return Table<ComboLevelTable>().List.Where(r => r.group == group).ToList();
    }

    /// <summary>
    /// The highest score the chart allows: every punch, arrow, guard and hard note at the base score with its combo
    /// level's bonus, the counter-attack cue's clear score, and the final combo bonus. Obstacles give nothing. A run
    /// without a counter-attack (<see cref="SpecialType.None"/>) scores its cue as nothing.
    /// </summary>
    public static int GetCompleteScore(int musicId, DifficultyType difficultyType, ScoreJson scoreJson, SpecialType specialType)
    {
        var row = Table<StageMusicTable>().Find(musicId);
        int baseScore = Table<NoteScoreTable>().List[(int)difficultyType].note_object_score_max;
        var levels = GetComboList(row, difficultyType);
        int total = 0, combo = 0;
        foreach (var note in scoreJson.notes)
        {
            var type = (NoteDefine.Types)note.type;
            var kind = (NoteDefine.Kinds)note.kind;
            if (type == NoteDefine.Types.Single)
            {
                if (kind is NoteDefine.Kinds.Vertical or NoteDefine.Kinds.Horizontal) continue;
                combo++;
                total += baseScore + ComboLevelUtility.GetBonusAddScore(levels, ComboLevelUtility.GetComboLevel(levels, combo));
            }
            else if (type == NoteDefine.Types.Enemy && kind == NoteDefine.Kinds.EnemySpecialStart)
            {
                if (specialType == SpecialType.None) continue;
                var counter = Table<CounterAttackTable>().List[(int)specialType - 1];
                int mean = (int)((counter.hit_score_min + counter.hit_score_max) * 0.5f);
                if (mean != 0) total += GetCounterAttackClearScore(musicId, difficultyType) / mean * counter.hit_score_max;
            }
        }
        return total + ComboLevelUtility.GetBonusTotalScore(levels, ComboLevelUtility.GetComboLevel(levels, combo), combo);
    }

    /// <summary>Sets the tallies' totals from the chart: obstacles, guards and enemy attacks (the counter-attack cue counts).</summary>
    public static void SetPlayNoteCountFromJson(ScoreJson scoreJson, InGameEvaluation inGameEvaluation)
    {
        var c = inGameEvaluation.Collisions;
        c.ObstacleAll = 0;
        c.GuardAll = 0;
        c.EnemyAttackAll = 0;
        bool hasCue = false;
        foreach (var note in scoreJson.notes)
        {
            var type = (NoteDefine.Types)note.type;
            var kind = (NoteDefine.Kinds)note.kind;
            if (type == NoteDefine.Types.Single)
            {
                if (kind is NoteDefine.Kinds.Vertical or NoteDefine.Kinds.Horizontal) c.ObstacleAll++;
                else if (kind == NoteDefine.Kinds.Guard) c.GuardAll++;
            }
            else if (type == NoteDefine.Types.Enemy && kind is NoteDefine.Kinds.EnemyAttackVertical or NoteDefine.Kinds.EnemyAttackHorizontal or NoteDefine.Kinds.EnemySpecialStart)
            {
                c.EnemyAttackAll++;
                if (kind == NoteDefine.Kinds.EnemySpecialStart) hasCue = true;
            }
        }
        if (!hasCue) inGameEvaluation.RushHit.RequiredCount = 0;
    }

    /// <summary>The rating a run must reach to clear: A on Easy and Normal, S on Hard.</summary>
    public static RatingType GetClearRatingFromDifficulty(DifficultyType difficulty) => difficulty switch
    {
        DifficultyType.Easy => RatingType.A,
        DifficultyType.Normal => RatingType.A,
        DifficultyType.Hard => RatingType.S,
        _ => throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "Not a difficulty"),
    };

    /// <summary>
    /// Saves a finished run (<paramref name="isGamePlay"/>) or a run left early (calories only) as a step routine that
    /// advances once per frame; <paramref name="onComplete"/> hears true once both files are written, false when a
    /// save failed.
    /// </summary>
    public static void Save(InGamePlayingData data, bool isGamePlay, Action<bool>? onComplete) =>
        RoutineHost.Run(SaveAsync(data, isGamePlay, onComplete));

    /// <summary>The step routine of <see cref="Save"/>.</summary>
    public static IEnumerator SaveAsync(InGamePlayingData data, bool isGamePlay, Action<bool>? onComplete)
    {
        var sync = new LeaderboardSync(data);
        if (isGamePlay)
        {
            sync.Start();
            int musicId = data.MusicId;
            var difficulty = data.Difficulty;
            var mode = data.InGameMode;
            var rows = Table<StageMusicTable>().List.Where(r => r.stage_type != (int)StageType.Tutorial).ToList();
            if (data.IsPerfectClear)
            {
                StageMusicService.SetPerfect(musicId, difficulty, mode, true);
                ulong count = (ulong)rows.Count(r => StageMusicService.IsPerfect(r.id, difficulty, mode));
                if (count > 0) AchievementUtility.SetPerfectCount(difficulty, count);
            }
            if (data.IsFullCombo)
            {
                StageMusicService.SetFullCombo(musicId, difficulty, mode, true);
                ulong count = (ulong)rows.Count(r => StageMusicService.IsFullCombo(r.id, difficulty, mode));
                if (count > 0) AchievementUtility.SetFullComboCount(difficulty, count);
            }
        }
        SaveCalorie(data, data.Calorie);

        float deadline = Time.UnscaledTime + LeaderboardWaitSeconds;
        while (sync.Waiting && Time.UnscaledTime < deadline) yield return null;
        // Past the limit a late answer changes nothing: the local values are stored.
        sync.Finish();

        var files = new FileSaves();
        files.Start();
        while (!files.Done) yield return null;
        onComplete?.Invoke(files.Succeeded);
    }

    /// <summary>Saves the tutorial's calories and both files; <paramref name="onComplete"/> hears whether both were written.</summary>
    public static void SaveTutorial(InGamePlayingData data, Action<bool>? onComplete) => RoutineHost.Run(SaveTutorialAsync(data, onComplete));

    public static IEnumerator SaveTutorialAsync(InGamePlayingData data, Action<bool>? onComplete)
    {
        SaveCalorie(data, data.Calorie);
        var files = new FileSaves();
        files.Start();
        while (!files.Done) yield return null;
        onComplete?.Invoke(files.Succeeded);
    }

    /// <summary>Adds the calories to today's and the total figures and raises the calorie achievements.</summary>
    public static void SaveCalorie(InGamePlayingData data, float calorie)
    {
        SaveData.TodayCaloriesBurned += calorie;
        SaveData.TotalCaloriesBurned += calorie;
        float total = SaveData.TotalCaloriesBurned;
        if (total > 0 && (ulong)total != 0) AchievementUtility.SetTotalCaloriesCount((ulong)total);
    }

    /// <summary>
    /// Merges the run's best with the player's leaderboard entry. A lower board gets the local best; a higher board
    /// score becomes the stored best, and the stored rating rises to that score's rating when it is higher (the run's
    /// own score and rating stay). Every answer, an error, a missing board or the time limit ends with the merged
    /// values stored once.
    /// </summary>
    private sealed class LeaderboardSync
    {
        private readonly InGamePlayingData _data;
        private readonly int _musicId;
        private readonly DifficultyType _difficulty;
        private readonly InGameModeType _mode;
        private RatingType _rating;
        private int _highScore;
        private quelm.Platform.Leaderboard.ApiName _board;
        private bool _stored;
        private bool _closed;

        public LeaderboardSync(InGamePlayingData data)
        {
            _data = data;
            _musicId = data.MusicId;
            _difficulty = data.Difficulty;
            _mode = data.InGameMode;
            var stored = StageMusicService.GetClearRating(_musicId, _difficulty, _mode);
            var own = data.Rating;
            _rating = own > stored ? own : stored;
            _highScore = Math.Max(0, Math.Max(data.Score, StageMusicService.GetScore(_musicId, _difficulty, _mode)));
        }

        public bool Waiting { get; private set; }

        public void Start()
        {
            _board = LeaderboardUtil.GetApiName(_musicId, _difficulty, _mode);
            var manager = _board == quelm.Platform.Leaderboard.ApiName.None ? null : BoardManager();
            if (manager is null)
            {
                // No board for this music (or no platform): the local values are all there is.
                Store();
                return;
            }
            Waiting = true;
            manager.Receive(_board, PlatformManager.MyId, 1, OnRankingEntry, OnReceiveError);
        }

        private void OnRankingEntry(quelm.Platform.Leaderboard.Entry entry, quelm.Platform.Leaderboard.Entry[]? _)
        {
            if (_closed) return;
            if (entry.Score < _highScore)
            {
                var manager = BoardManager();
                if (manager is not null)
                {
                    manager.Send(_board, _highScore, _ => Waiting = false, error =>
                    {
                        Terminate(error);
                        Waiting = false;
                    });
                }
                else Waiting = false;
            }
            else
            {
                if (entry.Score > _highScore)
                {
                    _highScore = (int)Math.Min(entry.Score, int.MaxValue);
                    var adopted = GetRatingFromScore(_musicId, _difficulty, _highScore, _data.CompleteScore);
                    if (adopted > _rating) _rating = adopted;
                }
                Waiting = false;
            }
            Store();
        }

        private void OnReceiveError(Engine.Platform.PlatformError error)
        {
            if (_closed) return;
            Terminate(error);
            Waiting = false;
            Store();
        }

        /// <summary>Ends the wait: stores the merged values unless an answer already did, and ignores later answers.</summary>
        public void Finish()
        {
            if (!_closed && Waiting) Store();
            Waiting = false;
            _closed = true;
        }

        private void Store()
        {
            if (_stored) return;
            _stored = true;
            StageMusicService.SetScore(_musicId, _difficulty, _mode, _highScore);
            StageMusicService.SetClearRating(_musicId, _difficulty, _mode, _rating);
        }

        private static void Terminate(Engine.Platform.PlatformError error)
        {
            if (PlatformManager.IsInstalled) PlatformManager.TerminateWithError(error);
        }

        private static quelm.Platform.Leaderboard.ILeaderboardManager? BoardManager()
        {
            // Without an installed platform the run is saved with its local values.
            return PlatformManager.IsInstalled ? PlatformManager.LeaderboardManager : null;
        }
    }

    /// <summary>
    /// Both save files, each reporting through its callback (the save queue runs every request's callback, one made
    /// while the file is saving too); a failed write fails the pair.
    /// </summary>
    private sealed class FileSaves
    {
        private int _pending = 2;
        private int _failed;

        public bool Done => Volatile.Read(ref _pending) == 0;

        public bool Succeeded => Volatile.Read(ref _failed) == 0 && Volatile.Read(ref _pending) == 0;

        public void Start()
        {
            SaveData.Save(OnSaved);
            SystemSaveData.Save(OnSaved);
        }

        private void OnSaved(SaveDataUtility.SAVE_RESULT result)
        {
            if (result != SaveDataUtility.SAVE_RESULT.SUCCEEDED) Interlocked.Exchange(ref _failed, 1);
            Interlocked.Decrement(ref _pending);
        }
    }
}

/// <summary>Runs the game services' step routines on a persistent object of its own.</summary>
internal sealed class RoutineHost : Behaviour
{
    public static void Run(IEnumerator routine)
    {
        var host = new GameObject("ServiceRoutine").AddComponent<RoutineHost>();
        EngineObject.DontDestroyOnLoad(host.GameObject);
        host.StartCoroutine(host.RunThenDestroy(routine));
    }

    private IEnumerator RunThenDestroy(IEnumerator routine)
    {
        try
        {
            while (routine.MoveNext()) yield return routine.Current;
        }
        finally
        {
            Destroy(GameObject);
        }
    }
}
