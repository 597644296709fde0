using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Module;
using EffectType = PunchEffectCommand.EffectType;
using PlayType = PunchEffectCommand.PlayType;

// Hits, misses, combo, score and damage, and the runner's registration on the command bus.
public abstract partial class RunnerGame
{
    /// <summary>Colour of the miss and damage numbers.</summary>
    public static readonly Color DamageNumberColor = new(1f, 0.25f, 0.25f, 1f);

    /// <summary>Seconds of the fade into the damage flash, and of the fade back to white after the last contact.</summary>
    public const float DamageFadeTime = 0.25f;

    /// <summary>Seconds of one step of the damage flash's pulse.</summary>
    public const float DamagePulseTime = 0.125f;

    /// <summary>Seconds between two penalties while a contact is held.</summary>
    public const float DamageRepeatTime = 1f;

    /// <summary>The pulse's darker colour: the damage colour times 0.6, alpha included.</summary>
    public static readonly Color DamageDimColor = new(DamageColor.R * 0.6f, DamageColor.G * 0.6f, DamageColor.B * 0.6f, DamageColor.A * 0.6f);

    // The glove-effect commands carry immutable payloads, so one of each is queued again and again.
    private static readonly PunchEffectCommand PlayNormalEffect = new(PlayType.Play, EffectType.Normal, 0);
    private static readonly PunchEffectCommand StopNormalEffect = new(PlayType.Stop, EffectType.Normal, 0);
    private static readonly PunchEffectCommand StopComboEffect = new(PlayType.Stop, EffectType.Combo, 0);
    private static readonly PunchEffectCommand[] PlayComboEffects =
    [
        new(PlayType.Play, EffectType.Combo, 0), new(PlayType.Play, EffectType.Combo, 1), new(PlayType.Play, EffectType.Combo, 2),
        new(PlayType.Play, EffectType.Combo, 3), new(PlayType.Play, EffectType.Combo, 4),
    ];

    private static readonly Runner.ColorFilterData DamageFadeIn = new(DamageColor.R, DamageColor.G, DamageColor.B, DamageColor.A, DamageFadeTime);
    private static readonly Runner.ColorFilterData DamagePulseFull = new(DamageColor.R, DamageColor.G, DamageColor.B, DamageColor.A, DamagePulseTime);
    private static readonly Runner.ColorFilterData DamagePulseDim = new(DamageDimColor.R, DamageDimColor.G, DamageDimColor.B, DamageDimColor.A, DamagePulseTime);
    private static readonly Runner.ColorFilterData DamageFadeOut = new(1f, 1f, 1f, 1f, DamageFadeTime);

    // The penalty of the contact that started the current hold, and its repeat.
    private int _damagePenalty;
    private Action? _damageRepeat;

    // Board texts rewritten in place; the board copies them at once.
    private readonly DisplayController.UpdateParam.Param _scoreText = new();
    private readonly DisplayController.UpdateParam.Param _comboText = new();
    private readonly StringController.IUpdate _numberText = new();

    /// <summary>The penalty of the contact being held, booked at contact and again every second.</summary>
    public int DamagePenalty => _damagePenalty;

    /// <summary>Number of damage contacts held now.</summary>
    public int DamageCounter => _damageCounter;

    /// <summary>Creates the command invoker and registers the run's commands.</summary>
    protected virtual void SetEvent()
    {
        if (CommandManager.Instance is not { } manager) return;
        var invoker = _commandInvoker = manager.CreateCommandInvoker();
        invoker.RegisterReceiver(typeof(NoteItemEnterCommand), this);
        invoker.RegisterReceiver(typeof(NoteItemExitCommand), this);
        invoker.RegisterReceiver(typeof(NoteObstacleEnterCommand), this);
        invoker.RegisterReceiver(typeof(NoteObstacleExitCommand), this);
        invoker.RegisterReceiver(typeof(NoteAttackEnterCommand), this);
        invoker.RegisterReceiver(typeof(NoteAttackExitCommand), this);
        invoker.RegisterReceiver(typeof(NoteItemPushCommand), this);
        invoker.RegisterReceiver(typeof(NoteGuardEnterCommand), this);
        invoker.RegisterReceiver(typeof(NoteGuardExitCommand), this);
        invoker.RegisterReceiver(typeof(SpecialStartCommand), this);
        invoker.RegisterReceiver(typeof(SpecialRushAddScoreCommand), this);
        invoker.RegisterReceiver(typeof(SpecialDuckAddScoreCommand), this);
        invoker.RegisterReceiver(typeof(SpecialRollingAddScoreCommand), this);
        invoker.RegisterReceiver(typeof(PunchReceiverCommand), this);
        invoker.RegisterReceiver(typeof(HeadReceiverCommand), this);
        invoker.RegisterReceiver(typeof(RollingReceiverCommand), this);
        invoker.RegisterReceiver(typeof(UIInGameResultStartCommand), this);
        invoker.RegisterReceiver(typeof(UIInGameResultRetryCommand), this);
        invoker.RegisterReceiver(typeof(UIInGameResultEndCommand), this);
        invoker.RegisterReceiver(typeof(UIInGamePauseCommand), this);
        invoker.RegisterReceiver(typeof(UIInGameCountDownCommand), this);
        invoker.RegisterReceiver(typeof(UIInGameScoreGageCommand), this);
        invoker.RegisterReceiver(typeof(ButtonReceiverCommand), this);
        invoker.RegisterReceiver(typeof(EnemyAdjacentAttackStartCommand), this);
        invoker.RegisterReceiver(typeof(EnemyDamageCommand), this);
        invoker.RegisterReceiver(typeof(EnemyMotionCommand), this);
        invoker.RegisterReceiver(typeof(EnemyForceAttackCommand), this);
        invoker.RegisterReceiver(typeof(DisplayControlCommand), this);
        invoker.RegisterReceiver(typeof(InfoPositionReceiverCommand), this);
        invoker.RegisterReceiver(typeof(FinalAttackCompleteCommand), this);
        invoker.RegisterReceiver(typeof(ApplicationPauseCommand), this);
    }

    /// <summary>With logging on, each judged note with the music time it was booked at (for people and window tests).</summary>
    private void LogJudged(NoteDefine.Evaluation evaluation)
    {
        var log = EngineContext.Current.Log;
        if (log.Enabled) log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{GameObject.Name}: note {evaluation} at {MusicTime:0.000} s"));
    }

    /// <summary>A note struck: combo, glove effects, score with the level bonus, tally, board and a flying number.</summary>
    public virtual void OnHitNoteItemEnter(NoteItemEnterCommand.ActionData data)
    {
        if (!_isPlayingGame || _inGamePlayingData is not { } play) return;
        play.Combo += 1;
        int level = ComboLevel(play);
        QueueGloveEffects(level);
        int added = data.Score + BonusAddScore(play, level);
        play.Score += added;
        play.Evaluation.NormalNote.Incr(data.Evaluation);
        LogJudged(data.Evaluation);
        ShowCombo(play.Combo);
        _displayController?.EvaluateController?.Play(data.Evaluation);
        CreateScoreAdd<ScoreAddController>(data.Pos, added, data.Force, Color.White, level == (int)ComboLevelUtility.GetComboLevelMax());
    }

    /// <summary>A note missed (booked also when play has ended): its score, tally, board, then the combo ends.</summary>
    public virtual void OnHitNoteItemExit(int score, NoteDefine.Evaluation evaluation)
    {
        if (_inGamePlayingData is not { } play) return;
        play.Score += score;
        play.Evaluation.NormalNote.Incr(evaluation);
        LogJudged(evaluation);
        ShowCombo(play.Combo);
        _displayController?.EvaluateController?.Play(evaluation);
        ClearCombo(true);
        CreateScoreAdd<ScoreAddController>(DamageNumberPosition, score, Vector3.UnitZ, DamageNumberColor, false);
    }

    public void OnHitNoteObstacleEnter(NoteObstacleEnterCommand.ActionData data)
    {
        if (!_isPlayingGame || _inGamePlayingData is not { } play) return;
        ClearCombo(true);
        DamageEnter(data.Score);
        play.Evaluation.Collisions.IncrObstacleMiss();
    }

    public void OnHitNoteObstacleExit() => DamageExit();

    public void OnHitNoteAttackEnter(NoteAttackEnterCommand.ActionData data)
    {
        if (!_isPlayingGame || _inGamePlayingData is not { } play) return;
        ClearCombo(true);
        DamageEnter(data.Score);
        play.Evaluation.Collisions.IncrEnemyAttackMiss();
    }

    public void OnHitNoteAttackExit() => DamageExit();

    public void OnHitNoteGuardEnter(NoteGuardEnterCommand.ActionData data)
    {
        if (!_isPlayingGame || _inGamePlayingData is not { } play) return;
        ClearCombo(true);
        DamageEnter(data.Score);
        play.Evaluation.Collisions.IncrGuardMiss();
    }

    public void OnHitNoteGuardExit() => DamageExit();

    /// <summary>Takes a note back into its pool and deactivates it.</summary>
    public void OnPushNote(NotePoolIndex poolIndex, NoteItemBase? noteItem)
    {
        if (noteItem is null || !IsAlive(noteItem)) return;
        _notePoolManager?.Push(poolIndex, noteItem);
        noteItem.GameObject.SetActive(false);
    }

    /// <summary>Takes a note effect back into its pool and deactivates it.</summary>
    public void OnPushNoteEffect(NotePoolIndex poolIndex, NoteEffect? noteEffect)
    {
        if (noteEffect is null || !IsAlive(noteEffect)) return;
        _noteEffectPoolManager?.Push(poolIndex, noteEffect);
        noteEffect.GameObject.SetActive(false);
    }

    /// <summary>A flying number reached the gauge: the board's score text catches up, with its pulse.</summary>
    public void OnUIAddScore()
    {
        if (_inGamePlayingData is not { } play) return;
        ShowScore(play.Score, true);
    }

    /// <summary>Books the end-of-combo bonus; with <paramref name="isMiss"/> the combo restarts from 0.</summary>
    protected void ClearCombo(bool isMiss)
    {
        if (_inGamePlayingData is not { } play) return;
        int level = ComboLevel(play);
        play.Score += BonusTotalScore(play, level);
        if (isMiss) play.Combo = 0;
        QueueGloveEffects(0);
        ShowCombo(play.Combo);
    }

    /// <summary>A contact begins: the first of a hold books its penalty, and the flash starts unless it runs.</summary>
    protected void DamageEnter(int score)
    {
        if (_damageCounter == 0) DamageHold(score);
        _damageCounter += 1;
        if (!_damageColorChange) ChangeColorFilter(DamageFadeIn);
        _damageColorChange = true;
    }

    /// <summary>
    /// Books one penalty and schedules the next one second later. Outside play, and once the result has begun,
    /// nothing is booked and the repeat ends.
    /// </summary>
    protected void DamageHold(int score)
    {
        KillDamageRepeat();
        if (!_isPlayingGame || _isResult || _inGamePlayingData is not { } play) return;
        _damagePenalty = score;
        play.Score += score;
        CreateScoreAdd<ScoreAddController>(DamageNumberPosition, score, Vector3.UnitZ, DamageNumberColor, false);
        _damageTween = Tween.DelayedCall(DamageRepeatTime, _damageRepeat ??= RepeatDamage).SetLink(GameObject);
    }

    private void RepeatDamage()
    {
        // The tween that runs this is over; DamageHold must not kill it from inside its own completion.
        _damageTween = null;
        DamageHold(_damagePenalty);
    }

    /// <summary>A contact ends; when none is left the penalty stops repeating.</summary>
    protected void DamageExit()
    {
        // Exits are handled even when their enter was ignored, so the count never goes below zero.
        if (_damageCounter > 0) _damageCounter -= 1;
        if (_damageCounter > 0) return;
        KillDamageRepeat();
    }

    private void KillDamageRepeat()
    {
        _damageTween?.Kill();
        _damageTween = null;
    }

    /// <summary>The damage flash: pulses while a contact is held, returns to white after the last, then switches the filter off.</summary>
    public override void OnCompleteColorFilter(ColorFilterData data)
    {
        if (!_isPlayingGame || !_damageColorChange) return;
        if (_damageCounter > 0)
        {
            ChangeColorFilter(_damagePingpong ? DamagePulseDim : DamagePulseFull);
        }
        else if (data.Color != Color.White)
        {
            ChangeColorFilter(DamageFadeOut);
        }
        else
        {
            _damageColorChange = false;
            QueueOnBus(new PostProcessingColorFilterCommand(false, Color.White));
        }
        _damagePingpong = !_damagePingpong;
    }

    /// <summary>
    /// Launches a flying score number from the pool of <typeparamref name="T"/>. Without a free number nothing
    /// happens; a score of 0 shows no number and moves the gauge at once.
    /// </summary>
    protected void CreateScoreAdd<T>(Vector3 pos, int score, Vector3 force, Color color, bool isEffect) where T : ScoreAddController
    {
        if (_inGamePlayingData is not { } play) return;
        if (ObjectPool.Instance is not { } pool || !pool.TryGet<T>(out var obj) || obj is null) return;
        if (score == 0)
        {
            QueueOnBus(new UIInGameScoreGageCommand(play.Score, play.ClearScore, play.CompleteScore));
            return;
        }
        if (obj.GetComponentInChildren<ScoreAddController>(true) is not { } number) return;
        _numberText.m_str = score.ToString(CultureInfo.InvariantCulture);
        _numberText.m_color = color;
        number.UpdateView(new ScoreAddController.IUpdate
        {
            m_numberParam = _numberText,
            m_position = pos,
            m_force = force,
            m_scale = 1f,
            m_isEffect = isEffect,
            Difficulty = play.Difficulty,
            StageType = play.StageType,
            Score = play.Score,
            ClearScore = play.ClearScore,
            PerfectScore = play.CompleteScore,
        });
    }

    /// <summary>Where the miss and damage numbers start: below the eyes, raised by the height correction.</summary>
    private Vector3 DamageNumberPosition => DamageScoreAddPos + Vector3.UnitY * _heightCorrection;

    private static int ComboLevel(InGamePlayingData play) =>
        play.ComboList.Count > (int)ComboLevelUtility.GetComboLevelMax() ? (int)ComboLevelUtility.GetComboLevel(play.ComboList, play.Combo) : 0;

    private static int BonusAddScore(InGamePlayingData play, int level) =>
        level < play.ComboList.Count ? ComboLevelUtility.GetBonusAddScore(play.ComboList, level) : 0;

    private static int BonusTotalScore(InGamePlayingData play, int level) =>
        level < play.ComboList.Count ? ComboLevelUtility.GetBonusTotalScore(play.ComboList, level, play.Combo) : 0;

    /// <summary>The gloves' effects for a combo level: the combo set of the level above 0, the normal set at 0.</summary>
    private static void QueueGloveEffects(int level)
    {
        if (level > 0)
        {
            QueueOnBus(StopNormalEffect);
            QueueOnBus(PlayComboEffects[Math.Min(level, PlayComboEffects.Length) - 1]);
        }
        else
        {
            QueueOnBus(PlayNormalEffect);
            QueueOnBus(StopComboEffect);
        }
    }

    private void ShowCombo(int combo)
    {
        if (_displayController is not { } board) return;
        _comboText.Str = combo.ToString(CultureInfo.InvariantCulture);
        _comboText.IsAnim = false;
        board.UpdateView(new DisplayController.UpdateParam { Combo = _comboText });
    }

    private void ShowScore(int score, bool pulse)
    {
        if (_displayController is not { } board) return;
        _scoreText.Str = score.ToString("#,0", CultureInfo.InvariantCulture);
        _scoreText.IsAnim = pulse;
        board.UpdateView(new DisplayController.UpdateParam { Score = _scoreText });
    }

    protected static void QueueOnBus(Command command) => CommandManager.Instance?.AddCommand(command);
}
