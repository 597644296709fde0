using System.Collections;
using System.Numerics;
using Constants;
using Engine;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Module;
using quelm.SaveDatas;
using quelm.SceneControl;
using quelm.Sound;
using static AssetLoadManager;

/// <summary>
/// The hub's runner: owns the selection model, the menu music player, the hub UI and the atlases and fonts the UI
/// needs; turns a stage request into the next run's play and loads that stage; rebuilds the UI when the language
/// changes and quits on request.
/// </summary>
public sealed class RunnerEntrance : Runner, IUIEntranceReceiver, IUIEntranceQuitReceiver, IOptionLanguageChange, IApplicationPause
{
    /// <summary>Seconds from the scene's start to the asset loading (scaled time).</summary>
    public const float StartDelay = 1f;

    /// <summary>Seconds of the fades at the scene's start and when a stage is chosen.</summary>
    public const float FadeTime = 1f;

    /// <summary>Seconds from a stage request to the stage's loading (scaled time), once both saves are written.</summary>
    public const float StageChangeDelay = 1.1f;

    /// <summary>Seconds of the fades of a language change and of quitting.</summary>
    public const float ShortFadeTime = 0.25f;

    /// <summary>Seconds from a language change or a quit request to the teardown (unscaled time).</summary>
    public const float ShortDelay = 0.3f;

    public Template? uiTemplate;
    public Transform? uiRoot;
    public Template? soundPlayerTemplate;

    private EntranceSoundPlayer? _soundPlayer;
    private CommandInvoker? _commandInvoker;
    private GameObject? _uiObject;
    private bool _isPlayingGame;
    private readonly List<AssetName> _spriteAtlasLoaded = new();
    private readonly StageSelectModel stageSelectModel = new();

    private static readonly SpriteAtlasUtil.Type[] _spriteAtlasTypes =
    [
        SpriteAtlasUtil.Type.OutGameEnemyColor,
        SpriteAtlasUtil.Type.OutGameFitness,
        SpriteAtlasUtil.Type.OutGameGauntlet,
        SpriteAtlasUtil.Type.OutGameOption,
        SpriteAtlasUtil.Type.OutGamePopup,
        SpriteAtlasUtil.Type.OutGameStageSelect,
        SpriteAtlasUtil.Type.OutGameStageSelectCat,
        SpriteAtlasUtil.Type.OutGameStageSelectPic,
        SpriteAtlasUtil.Type.OutGameStageSelectThumb,
    ];

    // What is held now, so that a teardown releases it once: the language of the loaded atlases and fonts.
    private LocalizationUtil.Language? _texturesLanguage;
    private LocalizationUtil.Language? _fontsLanguage;
    private bool _isLeaving;
    private bool _isChangingLanguage;
    private bool _isUiRebuilt;
    private string? _loadError;
    private InGameDataReceive? _inGameDataReceive;

    /// <summary>The hub's selection; every hub panel reads and writes it.</summary>
    public StageSelectModel StageSelectModel => stageSelectModel;

    /// <summary>The hub atlases, in load order.</summary>
    public static IReadOnlyList<SpriteAtlasUtil.Type> SpriteAtlasTypes => _spriteAtlasTypes;

    /// <summary>Whether a stage request is accepted now (the UI is up and no request was taken yet).</summary>
    public bool IsPlayingGame => _isPlayingGame;

    /// <summary>The live hub UI, or null.</summary>
    public GameObject? UIObject => _uiObject;

    public EntranceSoundPlayer? SoundPlayer => _soundPlayer;

    /// <summary>Whether a stage was chosen and the hub is on its way out.</summary>
    public bool IsLeaving => _isLeaving;

    /// <summary>Whether a language change is tearing the UI down or building it again (until input is back).</summary>
    public bool IsChangingLanguage => _isChangingLanguage;

    /// <summary>Whether the UI now up was built again for a language change (the stage list then keeps the player's selection).</summary>
    public bool IsUiRebuilt => _isUiRebuilt;

    /// <summary>The atlases the load saw ready.</summary>
    public IReadOnlyList<AssetName> SpriteAtlasLoaded => _spriteAtlasLoaded;

    /// <summary>Why the hub could not come up, or null.</summary>
    public string? LoadError => _loadError;

    /// <summary>The last run's record among the runner's children.</summary>
    public InGameDataReceive? InGameDataReceive =>
        _inGameDataReceive is not null && IsAlive(_inGameDataReceive) ? _inGameDataReceive : _inGameDataReceive = GetComponentInChildren<InGameDataReceive>(includeInactive: true);

    /// <summary>
    /// Where the stage list opens: on arrival, the last run's music, stage, difficulty and mode (null when there was
    /// no run, or while its result has not arrived); once the UI was rebuilt for another language, the player's own
    /// selection as the model holds it, so that the rebuilt list keeps it.
    /// </summary>
    public EntranceSelection? GetOpeningSelection()
    {
        if (_isUiRebuilt)
            return new EntranceSelection(stageSelectModel.StageID.Value, (StageType)stageSelectModel.StageType.Value,
                stageSelectModel.StageDifficulty.Value, stageSelectModel.InGameMode.Value);
        var last = InGameDataReceive?.InGameData;
        if (last is null || !last.IsReceived || last.MusicId < 0) return null;
        return new EntranceSelection(last.MusicId, last.StageType, last.DifficultyType, last.InGameModeType);
    }

    public override void OnInitialize(GlobalInstance globalInstance)
    {
        OptionUtility.DoUpdateSystem(null);
        SoundManager.InitControlData();
        if (soundPlayerTemplate is null) throw new InvalidOperationException($"{GameObject.Name}: the hub runner has no music player template");
        _soundPlayer = EngineObject.Instantiate(soundPlayerTemplate, Transform).GetComponent<EntranceSoundPlayer>()
            ?? throw new InvalidOperationException($"{GameObject.Name}: the music player template '{soundPlayerTemplate.Name}' carries no EntranceSoundPlayer");
        _soundPlayer.Initialize();
        if (PlayTimeManager.Instance is { } timer && IsAlive(timer)) timer.UpdateDate();
        if (CommandManager.Instance is { } manager)
        {
            _commandInvoker = manager.CreateCommandInvoker();
            _commandInvoker.RegisterReceiver(typeof(UIEntranceSelectStageCommand), this);
            _commandInvoker.RegisterReceiver(typeof(OptionLanguageChangeCommand), this);
            _commandInvoker.RegisterReceiver(typeof(UIEntranceQuitCommand), this);
            _commandInvoker.RegisterReceiver(typeof(ApplicationPauseCommand), this);
        }
        ChangeColorFilter(new ColorFilterData(1f, 1f, 1f, 1f, FadeTime));
        Tween.DelayedCall(StartDelay, () => StartCoroutine(LoadAssets())).SetLink(GameObject);
        ShowDominantRay();
    }

    public override void OnExecute()
    {
    }

    public override void OnExit()
    {
        SpriteAtlasManager.AtlasRequested -= AtlasRequested;
        CommandManager.DeleteInvoker(ref _commandInvoker);
        // A hub unloaded some other way than through a stage request still lets go of what it holds.
        ReleaseTextures();
        ReleaseFonts();
    }

    private IEnumerator LoadAssets()
    {
        while (SaveData.IsSaving || SystemSaveData.IsSaving) yield return null;
        var player = _soundPlayer!;
        while (!player.IsLoadedBgm())
        {
            if (player.LoadError is { } error)
            {
                Fail($"The hub cannot start: {error}");
                yield break;
            }
            yield return null;
        }
        player.Play();
        var language = StringDatabase.GetLanguage();
        yield return LoadTextures(language);
        if (_loadError is not null) yield break;
        yield return LoadFonts(language);
        if (_loadError is not null) yield break;
        InstantiateUI();
        GameStart();
    }

    private void InstantiateUI()
    {
        if (uiTemplate is null) throw new InvalidOperationException($"{GameObject.Name}: the hub runner has no UI template");
        var ui = EngineObject.Instantiate(uiTemplate, uiRoot ?? Transform);
        ui.Transform.LocalPosition = Vector3.Zero;
        ui.Transform.LocalRotation = Quaternion.Identity;
        ui.Transform.LocalScale = Vector3.One;
        _uiObject = ui;
    }

    private void GameStart()
    {
        AutoSaveController.Enable(false);
        _isPlayingGame = true;
    }

    // The atlases are bound by the registry when they load; the engine's late-binding request event reports only
    // tags that an image asks for before its atlas is there. So the wait is on the registry's loaded state, and an
    // atlas that loads counts as requested then.
    private IEnumerator LoadTextures(LocalizationUtil.Language language)
    {
        var registry = Registry();
        var names = SpriteAtlasUtil.GetAssetNames(language);
        _spriteAtlasLoaded.Clear();
        SpriteAtlasManager.AtlasRequested += AtlasRequested;
        _texturesLanguage = language;
        foreach (var type in _spriteAtlasTypes) registry.Load<SpriteAtlas>(names[(int)type]);
        yield return null;
        foreach (var type in _spriteAtlasTypes)
        {
            var name = names[(int)type];
            while (!registry.IsLoaded(name)) yield return null;
            if (registry.GetRes<SpriteAtlas>(name) is null)
            {
                Fail($"The hub cannot start: {registry.GetError(name) ?? $"the atlas {KeyOf(name)} did not load"}");
                yield break;
            }
            if (!_spriteAtlasLoaded.Contains(name)) _spriteAtlasLoaded.Add(name);
        }
        SpriteAtlasManager.AtlasRequested -= AtlasRequested;
    }

    /// <summary>The platform asked for an atlas by tag (its asset name); the atlas itself is bound by the registry.</summary>
    private void AtlasRequested(string tag, Action<SpriteAtlas> callback)
    {
        if (Enum.TryParse<AssetName>(tag, out var name) && !_spriteAtlasLoaded.Contains(name)) _spriteAtlasLoaded.Add(name);
    }

    private IEnumerator LoadFonts(LocalizationUtil.Language language)
    {
        var registry = Registry();
        _fontsLanguage = language;
        registry.Load<FontAsset>(AssetName.TextFontDefault);
        while (!registry.IsLoaded(AssetName.TextFontDefault)) yield return null;
        var hubFont = FontUtil.GetAssetNames(language)[(int)FontUtil.Type.OutGameCommon];
        registry.Load<FontAsset>(hubFont);
        while (!registry.IsLoaded(hubFont)) yield return null;
        var defaultFont = registry.GetRes<FontAsset>(AssetName.TextFontDefault);
        var font = registry.GetRes<FontAsset>(hubFont);
        if (defaultFont is null || font is null)
        {
            var failed = defaultFont is null ? AssetName.TextFontDefault : hubFont;
            Fail($"The hub cannot start: {registry.GetError(failed) ?? $"the font {KeyOf(failed)} did not load"}");
            yield break;
        }
        if (!defaultFont.Fallbacks.Contains(font)) defaultFont.Fallbacks.Add(font);
    }

    private void ReleaseTextures()
    {
        if (_texturesLanguage is not { } language) return;
        _texturesLanguage = null;
        var registry = AssetLoadManager.Instance;
        if (registry is not null && IsAlive(registry))
        {
            var names = SpriteAtlasUtil.GetAssetNames(language);
            foreach (var type in _spriteAtlasTypes) registry.Release(names[(int)type]);
        }
        _spriteAtlasLoaded.Clear();
    }

    private void ReleaseFonts()
    {
        if (_fontsLanguage is not { } language) return;
        _fontsLanguage = null;
        var registry = AssetLoadManager.Instance;
        if (registry is null || !IsAlive(registry)) return;
        var hubFont = FontUtil.GetAssetNames(language)[(int)FontUtil.Type.OutGameCommon];
        if (registry.ContainsKey(hubFont) && registry.IsLoaded(hubFont) && registry.ContainsKey(AssetName.TextFontDefault)
            && registry.GetRes<FontAsset>(hubFont) is { } font && registry.GetRes<FontAsset>(AssetName.TextFontDefault) is { } defaultFont)
            defaultFont.Fallbacks.Remove(font);
        registry.Release(AssetName.TextFontDefault);
        registry.Release(hubFont);
    }

    public void OnSelectStage(StageType stageType, SpecialAttackType specialAttackType) => ChangeStage(stageType, specialAttackType);

    /// <summary>Of several requests only the first acts, and only while the hub accepts one.</summary>
    private void ChangeStage(StageType stageType, SpecialAttackType specialAttackType)
    {
        if (!_isPlayingGame) return;
        _isPlayingGame = false;
        int musicId = stageSelectModel.StageID.Value;
        var difficulty = stageSelectModel.StageDifficulty.Value;
        var mode = stageSelectModel.InGameMode.Value;
        var play = new InGamePlayingData();
        try
        {
            play.SetMusicData(musicId, (SoundPath.GroupType)(int)stageType, difficulty, mode, SaveData.GetCurrentNoteId(AssetNoteType.Normal));
        }
        catch (Exception e) when (e is KeyNotFoundException or ArgumentException or InvalidOperationException)
        {
            // A selection the master data cannot play: the hub stays, and says why.
            Report($"The hub cannot start music {musicId} ({difficulty}, {mode}) on {stageType}: {e.Message}");
            _isPlayingGame = true;
            return;
        }
        SaveData.SpecialType = (int)specialAttackType;
        _isLeaving = true;
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.None));
        Send(new UIInputEnableCommand(false));
        Send(new RigSetVisibleCommand(HandData.HandType.right, false));
        Send(new RigSetVisibleCommand(HandData.HandType.left, false));
        Send(new SetDataCommand(DataId.InGameData, play));
        _soundPlayer?.Stop();
        ChangeColorFilter(new ColorFilterData(0f, 0f, 0f, 1f, FadeTime));
        AutoSaveController.Disable();
        SaveData.Save(null);
        SystemSaveData.Save(null);
        Tween.DelayedCall(StageChangeDelay, () => StartCoroutine(EndAction(stageType))).SetLink(GameObject);
    }

    private IEnumerator EndAction(StageType stageType)
    {
        while (SaveData.IsSaving || SystemSaveData.IsSaving) yield return null;
        DestroyUI();
        ReleaseTextures();
        ReleaseFonts();
        _soundPlayer?.Finalizer();
        yield return null;
        SceneLoader.LoadSceneAsync(stageType.ToString());
    }

    private void DestroyUI()
    {
        if (_uiObject is not null) Destroy(_uiObject);
        _uiObject = null;
    }

    public void OnLanguageChange(LocalizationUtil.Language language)
    {
        if (_isLeaving || _isChangingLanguage || _uiObject is null) return;
        _isChangingLanguage = true;
        _isPlayingGame = false;
        ChangeColorFilter(new ColorFilterData(0f, 0f, 0f, 1f, ShortFadeTime));
        HideInput();
        _soundPlayer?.OnEndObservation();
        Tween.DelayedCall(ShortDelay, () =>
        {
            LocalizationUtil.DoClearUITextAll(GameObject);
            DestroyUI();
            ReleaseTextures();
            ReleaseFonts();
            SystemSaveData.LanguageType = language;
            StringDatabase.SetLanguage(language);
            StartCoroutine(CoLanguageChange(language));
        }, unscaled: true).SetLink(GameObject);
    }

    private IEnumerator CoLanguageChange(LocalizationUtil.Language language)
    {
        yield return LoadTextures(language);
        if (_loadError is not null) yield break;
        yield return LoadFonts(language);
        if (_loadError is not null) yield break;
        _isUiRebuilt = true;
        InstantiateUI();
        GameStart();
        yield return null;
        if (_uiObject?.GetComponentInChildren<UIEntranceController>(includeInactive: true) is { } root)
            LocalizationUtil.DoUpdateUITextAll(root.GameObject);
        ChangeColorFilter(new ColorFilterData(1f, 1f, 1f, 1f, ShortFadeTime));
        Tween.DelayedCall(ShortDelay, () =>
        {
            Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Default));
            Send(new UIInputEnableCommand(true));
            ShowDominantRay();
            _isChangingLanguage = false;
        }, unscaled: true).SetLink(GameObject);
    }

    public void OnQuit()
    {
        if (_isLeaving) return;
        _isLeaving = true;
        _isPlayingGame = false;
        ChangeColorFilter(new ColorFilterData(0f, 0f, 0f, 1f, ShortFadeTime));
        HideInput();
        Tween.DelayedCall(ShortDelay, () =>
        {
            LocalizationUtil.DoClearUITextAll(GameObject);
            DestroyUI();
            ReleaseTextures();
            ReleaseFonts();
            Application.Quit();
        }, unscaled: true).SetLink(GameObject);
    }

    /// <summary>
    /// Freezes time, tweens and sound, the music and effect lines paused where they stand (a pitch of 0 alone does
    /// not hold every output), and lets them go on from there on resume.
    /// </summary>
    public void OnApplicationPauseEvent(bool isPause)
    {
        Time.TimeScale = isPause ? 0f : 1f;
        SoundManager.SetBgmPitch(isPause ? 0f : 1f);
        SoundManager.SetSePitch(isPause ? 0f : 1f);
        if (isPause)
        {
            SoundManager.SuspendBgmImmediate();
            SoundManager.PauseSe();
            Tween.PauseAll();
            return;
        }
        SoundManager.ResumeBgmImmediate();
        SoundManager.ResumeSe(0f);
        Tween.PlayAll();
        // A pause replaces the fade-out of a chosen stage's leaving; the lines resume, so they fade out again.
        if (_soundPlayer is { IsStopped: true } player) player.Stop();
    }

    private void HideInput()
    {
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.None));
        Send(new UIInputEnableCommand(false));
        Send(new RigSetVisibleCommand(HandData.HandType.right, false));
        Send(new RigSetVisibleCommand(HandData.HandType.left, false));
    }

    /// <summary>Only the dominant hand's pointer ray shows.</summary>
    private static void ShowDominantRay()
    {
        var dominant = SystemSaveData.DominantHand;
        Send(new RigSetVisibleCommand(HandData.HandType.left, dominant == HandData.HandType.left));
        Send(new RigSetVisibleCommand(HandData.HandType.right, dominant == HandData.HandType.right));
    }

    // A load that fails is final: the view stays black and the player is told which asset it was.
    private void Fail(string message)
    {
        _loadError ??= message;
        SpriteAtlasManager.AtlasRequested -= AtlasRequested;
        Report(message);
    }

    private static void Report(string message) => Debug.LogProblem(message);

    private static AssetLoadManager Registry() => AssetLoadManager.Instance ?? throw new InvalidOperationException("The asset registry is not present");

    private static void Send(Command command) => CommandManager.Instance?.AddCommand(command);
}

/// <summary>A selection of the hub: music, stage, difficulty and mode.</summary>
public readonly record struct EntranceSelection(int MusicId, StageType StageType, DifficultyType Difficulty, InGameModeType Mode);
