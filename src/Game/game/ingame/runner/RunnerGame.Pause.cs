using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Module;
using quelm.SaveDatas;
using quelm.Sound;
using EffectType = PunchEffectCommand.EffectType;
using PlayType = PunchEffectCommand.PlayType;

// The counter-attack, the pause menu with its countdown, the headset's focus, and the trackers' reports.
public abstract partial class RunnerGame
{
    /// <summary>Seconds of scaled time between the counter-attack's alert and its start.</summary>
    public const float SpecialStartDelay = 1f;

    private Tween? _specialStartTween;
    private Action? _specialStartAction;

    /// <summary>The enemy's cue: the alert now, the counter-attack one second later.</summary>
    public void OnSpecialStart()
    {
        SoundManager.PlaySeFade(EnemyAdjacentAttackStartCommand.AlertSound, false, 0.2f, 1f);
        _specialStartTween = Tween.DelayedCall(SpecialStartDelay, _specialStartAction ??= OnSpecialStartDelay).SetLink(GameObject);
    }

    private void OnSpecialStartDelay()
    {
        _specialStartTween = null;
        // A run left during the alert starts no counter-attack.
        if (_isPlayingGame) DoSpecialStart();
    }

    /// <summary>Creates the chosen counter-attack under the counter-attack root and starts it.</summary>
    protected void DoSpecialStart()
    {
        var type = (SpecialType)SaveData.SpecialType;
        SpecialControllerBase.InitData init;
        Command? fire;
        switch (type)
        {
            case SpecialType.PunchRush:
                fire = new PunchFireCommand();
                init = new SpecialRushController.InitRushData(_heightCorrection);
                break;
            case SpecialType.Squat:
                fire = null;
                init = new SpecialDuckController.InitDuckData();
                break;
            case SpecialType.Rolling:
                fire = new RollingFireCommand();
                init = new SpecialRollingController.InitRollingData(_heightCorrection);
                break;
            default:
                SoundManager.PlaySeImmediate(SoundDatabase.SE_Common_jingle_counter_attack_start, false, 1f);
                return;
        }
        var template = AssetLoadManager.Instance?.GetRes<Template>(AssetLoadManager.GroupType.Special, (int)type - 1)
            ?? throw new InvalidOperationException($"The counter-attack template of {type} is not loaded");
        if (fire is not null) QueueOnBus(fire);
        var go = template.Instantiate(specialRoot);
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalPosition = new Vector3(0f, _heightCorrection, 0f);
        var controller = go.GetComponentInChildren<SpecialControllerBase>(true)
            ?? throw new InvalidOperationException($"The counter-attack template of {type} has no controller");
        _specialController = controller;
        controller.Initialize(init);
        if (_inGamePlayingData is { } play) controller.Play(play);
        QueueOnBus(StopNormalEffect);
        QueueOnBus(StopComboEffect);
        QueueOnBus(new PunchEffectCommand(PlayType.Play, EffectType.Special, 0));
        QueueOnBus(new GuardActionStateCommand(false));
        SoundManager.PlaySeImmediate(SoundDatabase.SE_Common_jingle_counter_attack_start, false, 1f);
    }

    public void OnSpecialRushAddScore(Vector3 pos, int score, Vector3 force) => SpecialAddScore<SpecialRushScoreAddController>(score, force);

    public void OnSpecialDuckAddScore(Vector3 pos, int score, Vector3 force) => SpecialAddScore<SpecialDuckScoreAddController>(score, force);

    public void OnSpecialRollingAddScore(Vector3 pos, int score, Vector3 force) => SpecialAddScore<SpecialRollingScoreAddController>(score, force);

    // Counter-attack points: booked, shown on the board without a pulse, and flown from the counter-attack's root.
    private void SpecialAddScore<T>(int score, Vector3 force) where T : ScoreAddController
    {
        if (_inGamePlayingData is not { } play) return;
        play.Score += score;
        if (_displayController is { } board)
        {
            _scoreText.Str = play.Score.ToString("#,0", CultureInfo.InvariantCulture);
            _scoreText.IsAnim = false;
            _comboText.Str = play.Combo.ToString(CultureInfo.InvariantCulture);
            _comboText.IsAnim = false;
            board.UpdateView(new DisplayController.UpdateParam { Score = _scoreText, Combo = _comboText });
        }
        var root = specialRoot is not null ? specialRoot.Position : Vector3.Zero;
        CreateScoreAdd<T>(root + Vector3.UnitY * _heightCorrection, score, force, Color.White, false);
    }

    public void OnPunchReceiver(HandData.HandType type, Vector3 pos, Vector3 vel, float len)
    {
        if (SpecialForDetections is { } special) special.Action(new SpecialRushController.ActionRushData(type, pos, vel, len));
    }

    public void OnHeadReceiver(Vector3 vel, float len)
    {
        if (SpecialForDetections is { } special) special.Action(new SpecialDuckController.ActionDuckData(vel, len));
    }

    public void OnRollingReceiver(HandData.HandType type, Vector3 vel, float len)
    {
        if (SpecialForDetections is { } special) special.Action(new SpecialRollingController.ActionRollingData(type, currentStageType, vel, len));
    }

    /// <summary>The counter-attack that detections go to: one exists and play runs.</summary>
    private SpecialControllerBase? SpecialForDetections =>
        _isPlayingGame && _specialController is { } special && IsAlive(special) ? special : null;

    /// <summary>Controller buttons: the menu button opens or closes the pause menu during play.</summary>
    public void OnButtonReceiver(HandData.KeyType keyType)
    {
        switch (keyType)
        {
            case HandData.KeyType.Any:
                OnClickAnyKey();
                break;
            case HandData.KeyType.Trigger:
                OnClickTriggerKey();
                break;
            case HandData.KeyType.Menu when _isPlayingGame:
                if (_isPause) DoResume(true);
                else DoPause(true);
                break;
        }
    }

    public void OnPauseReturn() => DoResume(true);

    /// <summary>Home from the pause menu: the run is left with a score of 0.</summary>
    public void OnPauseEnd()
    {
        Time.TimeScale = 1f;
        _isPause = false;
        if (_inGamePlayingData is { } play) play.Score = 0;
        GameEnd(StageType.None);
    }

    /// <summary>Retry from the pause menu: the run is left with its score so far and the stage reloads.</summary>
    public void OnPauseRetry()
    {
        Time.TimeScale = 1f;
        _isPause = false;
        GameEnd(currentStageType);
    }

    public void OnCompleteCountDown() => DoUnPause();

    public void OnReceivePosition(IInfoReceiver.ReceiverType type, int id, float x, float y, float z)
    {
        switch (type)
        {
            case IInfoReceiver.ReceiverType.Head:
                _headPosition = new Vector3(x, y, z);
                break;
            case IInfoReceiver.ReceiverType.Punch when (uint)id < (uint)_punchPositionList.Length:
                _punchPositionList[id] = new Vector3(x, y, z);
                break;
            case IInfoReceiver.ReceiverType.Rolling when (uint)id < (uint)_rollingPositionList.Length:
                _rollingPositionList[id] = new Vector3(x, y, z);
                break;
        }
    }

    public void OnReceiveRotation(IInfoReceiver.ReceiverType type, int id, float x, float y, float z, float w)
    {
        if (type == IInfoReceiver.ReceiverType.Head) _headRotation = new Quaternion(x, y, z, w);
    }

    public void OnCompleteFinalAttack() { }

    /// <summary>An immediate horizontal enemy slash on lane 0.</summary>
    public void ForceEnemyAttack() =>
        GenerateNote(new NoteData(0f, 0, NoteDefine.Types.Enemy, NoteDefine.Kinds.EnemyAttackHorizontal), -1, 0f);

    /// <summary>
    /// The application's pause or the headset's focus: time, sound and tweens stop and go again. Focus coming back
    /// during play opens the pause menu; a start or countdown effect freezes while focus is away.
    /// </summary>
    public virtual void OnApplicationPauseEvent(bool isPause)
    {
        // Pitch 0 stops the music only when the mixer takes it up, not on the frame the notes stop; a play that
        // opens the menu when focus returns has its music paused first, where it stands, as the menu would.
        if (isPause && _isPlayingGame && !_isResult && !_isPause) _audioSource?.Pause();
        Time.TimeScale = isPause ? 0f : 1f;
        SoundManager.SetBgmPitch(isPause ? 0f : 1f);
        SoundManager.SetSePitch(isPause ? 0f : 1f);
        _isFocusAway = isPause;
        // This frame's tweens have their time already, as have the music and the notes' clock: every tween is
        // paused from the next frame on, so that nothing falls a frame behind the music.
        if (isPause) StartCoroutine(PauseTweensNextFrame());
        else Tween.PlayAll();
        if (!_isPlayingGame) return;
        if (isPause)
        {
            SetPauseEffectUnscaled(false);
        }
        else if (_isPause)
        {
            Time.TimeScale = 0f;
            SetPauseEffectUnscaled(true);
        }
        else
        {
            DoPause(true);
        }
    }

    private bool _isFocusAway;

    private System.Collections.IEnumerator PauseTweensNextFrame()
    {
        yield return null;
        if (_isFocusAway) Tween.PauseAll();
    }

    private void SetPauseEffectUnscaled(bool unscaled)
    {
        if (_pauseDirector is not { } director || !IsAlive(director)) return;
        director.TimeUpdateMode = unscaled ? DirectorUpdateMode.UnscaledGameTime : DirectorUpdateMode.GameTime;
        foreach (var ps in director.GameObject.GetComponentsInChildren<ParticleSystem>(true)) ps.UseUnscaledTime = unscaled;
    }

    /// <summary>Opens the pause menu (shown when <paramref name="isUI"/>): time, music, effects and notes stop.</summary>
    protected virtual void DoPause(bool isUI)
    {
        if (!_isPlayingGame || _isResult || _isPause) return;
        AddStagePlayTime();
        var dominant = SystemSaveData.DominantHand;
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.left, dominant == HandData.HandType.left));
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.right, dominant == HandData.HandType.right));
        QueueOnBus(new NoteDisplayCommand(false));
        QueueOnBus(new EffectPauseCommand(true));
        QueueOnBus(new GuardActionStateCommand(false));
        QueueOnBus(new EventSystemInputCommand(new EventSystemInputCommand.ActionData(true, false, false)));
        if (_uiController is { } ui && ui.PauseController is { } panel)
        {
            if (isUI) ShowPanel(panel.Transform, ui.Transform);
            else panel.GameObject.SetActive(false);
        }
        _uiController?.UIInputManager?.OnChangeEnable(true);
        Time.TimeScale = 0f;
        _isPause = true;
        _audioSource?.Pause();
        SoundManager.PauseSe();
        if (caloryController is not null) caloryController.IsAggregate = false;
    }

    /// <summary>With <paramref name="onlyView"/>, whether the pause panel is showing; else whether the run is paused.</summary>
    public bool IsPause(bool onlyView)
    {
        if (!onlyView) return _isPause;
        return _uiController?.PauseController is { } panel && IsAlive(panel) && panel.Enabled && panel.GameObject.ActiveInHierarchy;
    }

    /// <summary>Closes the pause menu, then counts down or goes on at once; ignored unless the panel is showing.</summary>
    protected void DoResume(bool countDown)
    {
        if (!_isPlayingGame || _isResult || !IsPause(true)) return;
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.left, false));
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.right, false));
        QueueOnBus(new NoteDisplayCommand(true));
        QueueOnBus(new EffectPauseCommand(false));
        if (_uiController?.PauseController is { } panel)
        {
            panel.DisableEvents();
            panel.GameObject.SetActive(false);
        }
        _uiController?.UIInputManager?.OnChangeEnable(false);
        if (countDown) DoCountDown();
        else DoUnPause();
    }

    /// <summary>The resume countdown: play goes on when it completes.</summary>
    protected void DoCountDown() => CreateStartEffect(false, OnCompleteCountDown);

    /// <summary>Time, music and effects run again; the guard re-arms unless a counter-attack runs.</summary>
    protected void DoUnPause()
    {
        PlayTimeManager.Instance?.TimerStart(PlayTimeManager.Type.StagePlayTime);
        Time.TimeScale = 1f;
        _isPause = false;
        QueueOnBus(new EventSystemInputCommand(new EventSystemInputCommand.ActionData(false, false, false)));
        if (_inGamePlayingData is { IsUseGuard: true } && !(_specialController is { } special && IsAlive(special) && special.IsPlaying))
            QueueOnBus(new GuardActionStateCommand(true));
        _audioSource?.UnPause();
        SoundManager.ResumeSe(0f);
        if (caloryController is not null) caloryController.IsAggregate = true;
    }

    protected virtual void OnClickTriggerKey() { }

    protected virtual void OnClickAnyKey() { }
}
