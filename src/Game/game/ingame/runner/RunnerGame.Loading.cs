using System.Collections;
using System.Numerics;
using Constants;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Module;
using quelm.SaveDatas;
using quelm.Sound;
using static AssetLoadManager;

// Start of the run: the play from the hand-off store, the scene parts, the loader and the chart.
public abstract partial class RunnerGame
{
    /// <summary>Name of the scene object whose child carries the stage timeline.</summary>
    public const string GimmickObjectName = "Gimmick";

    /// <summary>Seconds of scaled time from the end of loading to the start sequence, and of the fade-in.</summary>
    public const float LoadedToStartDelay = 1f;

    // Every asset the loader waits for in step 3, in waiting order (filled when the requests go out).
    private readonly List<AssetName> _loadOrder = new(24);
    private AssetName[] _spriteAtlasNames = Array.Empty<AssetName>();
    private AssetName[] _effectTextureNames = Array.Empty<AssetName>();
    private AssetName[] _soundBanks = Array.Empty<AssetName>();
    private AssetName _inGameFont;
    private ScoreJson? _chart;
    private bool _isLoaded;
    private string? _loadError;

    /// <summary>Why the run cannot start (an asset that failed to load, a refused chart); null while all is well.</summary>
    public string? LoadError => _loadError;

    /// <summary>Everything is loaded and the chart converted; the start sequence follows.</summary>
    public bool IsLoaded => _isLoaded;

    /// <summary>The converted chart's source, once loaded.</summary>
    public ScoreJson? Chart => _chart;

    public override void OnInitialize(GlobalInstance globalInstance)
    {
        var bus = CommandManager.Instance;
        if (bus is null)
        {
            Fail("No command bus is present: the run cannot receive its play");
            return;
        }
        bus.AddCommand(new GetDataCommand(DataId.InGameData, data =>
        {
            _inGamePlayingData = data as InGamePlayingData;
            if (_inGamePlayingData is null)
            {
                Fail("The hand-off store holds no play for this stage");
                return;
            }
            StartCoroutine(OnInitializeAsync());
        }));
        bus.AddCommand(new EventSystemInputCommand(new EventSystemInputCommand.ActionData(false, false, false)));
        bus.AddCommand(new GetDataCommand(DataId.InGameResultData, data => _inGameResultData = data as InGameResultData));
    }

    private IEnumerator OnInitializeAsync()
    {
        while (!SaveDataManager.Initialized) yield return null;
        Initialize();
    }

    /// <summary>The set-up of the run once the play and the save files are there.</summary>
    protected virtual void Initialize()
    {
        var play = _inGamePlayingData!;
        play.InitTmpData();
        _heightCorrection = UserSpecUtility.GetPlayerHeightCorrection();
        _currentNoteId = play.NoteId;

        if (m_noteHolderTemplate is not null)
        {
            var holder = Place(m_noteHolderTemplate, Transform);
            _noteHolder = holder.GetComponentInChildren<NoteHolder>(includeInactive: true);
            _noteHolder?.Init(m_timerController?.m_Offset ?? 0f);
            _noteHolder?.SetLineHeight(_heightCorrection);
        }
        if (m_enemyTemplate is not null)
            _enemyController = Place(m_enemyTemplate, m_enemyRoot ?? Transform).GetComponentInChildren<EnemyController>(includeInactive: true);

        if (ObjectPool.Instance is { } pool)
        {
            if (m_scoreAddTemplate is not null) pool.Create<ScoreAddController>(m_scoreAddTemplate, 40);
            if (specialRushScoreAddTemplate is not null) pool.Create<SpecialRushScoreAddController>(specialRushScoreAddTemplate, 40);
            if (specialDuckScoreAddTemplate is not null) pool.Create<SpecialDuckScoreAddController>(specialDuckScoreAddTemplate, 10);
            if (specialRollingScoreAddTemplate is not null) pool.Create<SpecialRollingScoreAddController>(specialRollingScoreAddTemplate, 10);
        }

        caloryController?.Initialize(SystemSaveData.Sex, SystemSaveData.BodyWeight, SystemSaveData.Age);

        if (FindSceneObject(GimmickObjectName) is { } gimmick)
        {
            _gimmickRoot = gimmick.Transform;
            _stageDirector = FindChild(_gimmickRoot, timelineObjectName)?.GetComponent<PlayableDirector>();
        }

        Loader(OnCompleteLoader);

        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.left, false));
        QueueOnBus(new RigSetVisibleCommand(HandData.HandType.right, false));
    }

    /// <summary>Runs once everything is loaded, after the music is prepared.</summary>
    protected virtual void PostCompleteLoader() => _enemyController?.PlayGameStart();

    /// <summary>
    /// Index of the enemy model in the Enemy asset group: two costumes per stage, the stage's own first, chosen by
    /// the costume slot numbered like the stage.
    /// </summary>
    protected virtual int GetEnemyAssetIndex() =>
        SaveData.GetCurrentModelId((AssetModelType)(int)currentStageType) + EnemyTypeMax * (int)currentStageType - EnemyTypeMax;

    protected virtual float GetBgmVolume() => SystemSaveData.BgmVolume;

    protected virtual AssetName GetUITemplateName() => AssetName.InGameUI;

    /// <summary>The run's localised atlases out of the language's list: the pop-up, result and HUD atlases.</summary>
    protected virtual AssetName[] GetLocalizeSpriteAtlas(AssetName[] spriteAtlasNames) =>
    [
        spriteAtlasNames[(int)SpriteAtlasUtil.Type.OutGamePopup],
        spriteAtlasNames[(int)SpriteAtlasUtil.Type.InGameResult],
        spriteAtlasNames[(int)SpriteAtlasUtil.Type.InGameHUD],
    ];

    protected AssetName[] GetLocalizeSpriteAtlas()
    {
        var names = SpriteAtlasUtil.GetAssetNames(CurrentLanguage());
        var copy = new AssetName[names.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = names[i];
        return GetLocalizeSpriteAtlas(copy);
    }

    // Four textures per language from English on: dodge, spinning (rolling), punch (punch rush), squat.
    private const int EffectTexturesPerLanguage = 4;

    /// <summary>The language's dodge texture and the chosen counter-attack's texture; only the dodge texture without a counter-attack.</summary>
    protected AssetName[] GetLocalizeEffectTextures() => GetLocalizeEffectTextures(CurrentLanguage(), (SpecialType)SaveData.SpecialType);

    /// <summary>The dodge texture of <paramref name="language"/> and the texture of <paramref name="special"/>.</summary>
    public static AssetName[] GetLocalizeEffectTextures(LocalizationUtil.Language language, SpecialType special)
    {
        int l = language >= LocalizationUtil.Language.English && language < LocalizationUtil.Language.Max ? (int)language : 0;
        var dodge = AssetName.TextureEnglishEffectDodge + l * EffectTexturesPerLanguage;
        int offset = special switch
        {
            SpecialType.PunchRush => 2,
            SpecialType.Squat => 3,
            SpecialType.Rolling => 1,
            _ => 0,
        };
        return offset == 0 ? [dodge] : [dodge, dodge + offset];
    }

    /// <summary>The glove-effect group of a counter-attack, or None without one.</summary>
    public static GroupType GetSpecialPunchGroup(SpecialType special) => special switch
    {
        SpecialType.PunchRush => GroupType.SpecialPunchFire,
        SpecialType.Squat => GroupType.SpecialPunchThunder,
        SpecialType.Rolling => GroupType.SpecialPunchWind,
        _ => GroupType.None,
    };

    protected void Loader(Action callback) => StartCoroutine(LoaderSeq(callback));

    protected IEnumerator LoaderSeq(Action callback)
    {
        var registry = AssetLoadManager.Instance;
        var play = _inGamePlayingData;
        if (registry is null || play is null)
        {
            Fail(registry is null ? "The asset registry is not present" : "The run has no play");
            yield break;
        }

        // Every request goes out in this frame.
        var special = (SpecialType)SaveData.SpecialType;
        int specialIndex = (int)special - 1;
        int handId = SaveData.GetCurrentModelId(AssetModelType.Hand);

        _spriteAtlasLoaded.Clear();
        SpriteAtlasManager.AtlasRequested += AtlasRequested;
        _spriteAtlasNames = GetLocalizeSpriteAtlas();
        foreach (var atlas in _spriteAtlasNames) registry.Load<SpriteAtlas>(atlas);

        _soundBanks = play.SoundBanks();
        foreach (var bank in _soundBanks) registry.Load<SoundReferenceDatabase>(bank);
        registry.Load<Template>(GetUITemplateName());

        _loadOrder.Clear();
        int enemyIndex = GetEnemyAssetIndex();
        if (enemyIndex < 0)
        {
            Fail($"The stage {currentStageType} has no enemy model");
            yield break;
        }
        Request<Template>(registry, ToAssetName(GroupType.Enemy, enemyIndex));
        Request<Template>(registry, ToAssetName(GroupType.NoteNormal, _currentNoteId));
        Request<Template>(registry, ToAssetName(GroupType.NoteVertical, _currentNoteId));
        Request<Template>(registry, ToAssetName(GroupType.NoteHorizontal, _currentNoteId));
        Request<Template>(registry, ToAssetName(GroupType.NoteGuard, 0));
        Request<Template>(registry, ToAssetName(GroupType.NoteHard, 0));
        Request<Template>(registry, ToAssetName(GroupType.NoteEffectSmall, _currentNoteId));
        Request<Template>(registry, ToAssetName(GroupType.NoteEffectLarge, _currentNoteId));
        Request<Template>(registry, ToAssetName(GroupType.NoteEffectSpecial, 0));
        Request<Template>(registry, ToAssetName(GroupType.NoteEffectGuardMiss, 0));
        Request<Template>(registry, ToAssetName(GroupType.NoteEffectHardGreat, 0));
        Request<Template>(registry, ToAssetName(GroupType.NoteEffectHardMiss, 0));
        Request<TimelineAsset>(registry, ToAssetName(GroupType.StageTimeline, play.StageTimeLineIndex));
        Request<TimelineAsset>(registry, ToAssetName(GroupType.StageResultTimeline, play.ResultTimeLineIndex));
        // Without a chosen counter-attack there is no counter-attack index: its two assets are not asked for.
        if (specialIndex >= 0)
        {
            Request<Template>(registry, ToAssetName(GroupType.Special, specialIndex));
            Request<Template>(registry, ToAssetName(GetSpecialPunchGroup(special), handId));
        }
        if (play.JsonPathIndex < 0)
        {
            Fail($"The run of music {play.MusicId} ({play.Difficulty}, {play.InGameMode}) has no chart");
            yield break;
        }
        Request<ScoreJson>(registry, ToAssetName(GroupType.ScoreJson, play.JsonPathIndex));

        _inGameFont = FontUtil.GetAssetNames(CurrentLanguage())[(int)FontUtil.Type.InGameCommon];
        if (_inGameFont != AssetName.None) registry.Load<FontAsset>(_inGameFont);
        registry.Load<FontAsset>(AssetName.TextFontDefault);

        // Then it waits for each in turn.
        foreach (var atlas in _spriteAtlasNames)
        {
            while (!IsReady(registry, atlas)) yield return null;
            if (_loadError is not null) yield break;
            // Atlases here are bound when they load: one that nobody asked for by tag counts as asked for then.
            if (!_spriteAtlasLoaded.Contains(atlas)) _spriteAtlasLoaded.Add(atlas);
        }
        SpriteAtlasManager.AtlasRequested -= AtlasRequested;
        _effectTextureNames = GetLocalizeEffectTextures();
        foreach (var texture in _effectTextureNames) registry.Load<Texture2D>(texture);

        foreach (var bank in _soundBanks)
        {
            while (!IsReady(registry, bank)) yield return null;
            if (_loadError is not null) yield break;
        }
        while (!IsReady(registry, GetUITemplateName())) yield return null;
        if (_loadError is not null) yield break;
        foreach (var bank in _soundBanks)
            while (registry.GetRes<SoundReferenceDatabase>(bank) is { } clips && !clips.IsLoadedClip()) yield return null;

        foreach (var asset in _loadOrder)
        {
            while (!IsReady(registry, asset)) yield return null;
            if (_loadError is not null) yield break;
        }

        foreach (var texture in _effectTextureNames)
        {
            while (!IsReady(registry, texture)) yield return null;
            if (_loadError is not null) yield break;
        }
        if (_inGameFont != AssetName.None)
        {
            while (!IsReady(registry, _inGameFont)) yield return null;
            if (_loadError is not null) yield break;
        }
        while (!IsReady(registry, AssetName.TextFontDefault)) yield return null;
        if (_loadError is not null) yield break;

        callback();
    }

    private void Request<T>(AssetLoadManager registry, AssetName name) where T : class
    {
        registry.Load<T>(name);
        _loadOrder.Add(name);
    }

    // Loaded: done. A failed load is final (the loader would otherwise wait forever): the run keeps the view black
    // and says which asset failed.
    private bool IsReady(AssetLoadManager registry, AssetName name)
    {
        if (!registry.IsLoaded(name)) return false;
        if (registry.IsFailed(name) || !registry.ContainsKey(name))
            Fail($"The stage cannot start: {registry.GetFailureReason(name) ?? $"the asset {name} failed to load"}");
        return true;
    }

    /// <summary>The platform asked for an atlas by tag (its asset name); the atlas itself is bound by the registry.</summary>
    private void AtlasRequested(string tag, Action<SpriteAtlas> atlasAction)
    {
        if (Enum.TryParse<AssetName>(tag, out var name) && !_spriteAtlasLoaded.Contains(name)) _spriteAtlasLoaded.Add(name);
    }

    protected void OnCompleteLoader()
    {
        var registry = AssetLoadManager.Instance!;
        var play = _inGamePlayingData!;
        var language = CurrentLanguage();

        // 1. The chart, 2. the pools.
        _chart = registry.GetRes<ScoreJson>(GroupType.ScoreJson, play.JsonPathIndex);
        InitNotePool();
        InitNoteEffectPool();

        // 3. The language's in-game font falls back behind the default font.
        if (registry.GetRes<FontAsset>(AssetName.TextFontDefault) is { } defaultFont && _inGameFont != AssetName.None
            && registry.GetRes<FontAsset>(_inGameFont) is { } font && !defaultFont.Fallbacks.Contains(font))
            defaultFont.Fallbacks.Add(font);

        // 4. The score board.
        if (m_displayTemplate is not null)
        {
            _displayController = Place(m_displayTemplate, m_displayRoot ?? Transform).GetComponentInChildren<DisplayController>(includeInactive: true);
            if (_displayController is not null)
            {
                _displayController.Initialize(new DisplayController.InitParam
                {
                    SpecialHeightOffset = _heightCorrection + (specialRoot?.LocalPosition.Y ?? 0f),
                });
                _displayController.UpdateView(new DisplayController.UpdateParam
                {
                    Timer = new DisplayController.UpdateParam.Param(RunnerTimerText.ResultTimer),
                    Score = new DisplayController.UpdateParam.Param("0"),
                    Combo = new DisplayController.UpdateParam.Param("0"),
                    Kcal = new DisplayController.UpdateParam.Param("0"),
                });
            }
        }

        // 5. The pause and result panels.
        if (registry.GetRes<Template>(GetUITemplateName()) is { } uiTemplate)
        {
            _uiController = Place(uiTemplate, UIRoot ?? Transform).GetComponentInChildren<UIInGameController>(includeInactive: true);
            if (_uiController?.UIInputManager is { } input) input.Enabled = false;
            _uiController?.PauseController?.Initialize(play);
        }

        // 6. The sound banks.
        foreach (var name in _soundBanks)
            if (registry.GetRes<SoundReferenceDatabase>(name) is { } bank) SoundManager.AddControlData(bank);

        // 7. The chart's notes; a chart that cannot be timed is refused whole and the run does not start.
        _notes.Clear();
        string chartName = KeyOf(ToAssetName(GroupType.ScoreJson, play.JsonPathIndex));
        if (_chart is null)
        {
            Fail($"The stage cannot start: the chart {chartName} did not load");
            return;
        }
        try
        {
            // Every note must fit this stage's lane grid.
            NoteDataConverter.Convert(_chart, _chart.SourcePath ?? chartName, _notes, _noteHolder?.m_noteLanes.Count ?? -1);
        }
        catch (InvalidDataException e)
        {
            _notes.Clear();
            Fail($"The stage cannot start: {e.Message}");
            return;
        }

        // 8.-10. Complete score, clear score and the gauge.
        var special = (SpecialType)SaveData.SpecialType;
        play.CompleteScore = InGamePlayingDataUtility.GetCompleteScore(play.MusicId, play.Difficulty, _chart, special);
        InGamePlayingDataUtility.SetPlayNoteCountFromJson(_chart, play.Evaluation);
        play.ClearScore = (int)(play.GetRatingRate(InGamePlayingDataUtility.GetClearRatingFromDifficulty(play.Difficulty)) * play.CompleteScore);
        _displayController?.ScoreGageViewController?.UpdateView(new ScoreGageViewController.IUpdate { Score = play.Score, ClearScore = play.ClearScore });

        // 11. Hit ratings, 12. the enemy.
        _displayController?.EvaluateController?.Init(AtlasOrNull(language, SpriteAtlasUtil.Type.InGameHUD));
        if (_enemyController is not null && registry.GetRes<Template>(GroupType.Enemy, GetEnemyAssetIndex()) is { } model)
            _enemyController.SetupModel(model, InGamePlayingDataUtility.GetEnemyAttackSpeed(play.MusicId, play.Difficulty));

        // 13. The stage timeline waits for play.
        if (_stageDirector is not null)
        {
            _stageDirector.PlayableAsset = registry.GetRes<TimelineAsset>(GroupType.StageTimeline, play.StageTimeLineIndex);
            _stageDirector.Stop();
            _stageDirector.Pause();
        }

        // 14. The gloves.
        var gloveGroup = GetSpecialPunchGroup(special);
        Template? glove = gloveGroup == GroupType.None ? null : registry.GetRes<Template>(gloveGroup, SaveData.GetCurrentModelId(AssetModelType.Hand));
        QueueOnBus(new CreatePunchCommand(glove));
        QueueGloveEffects(0);

        // 15. Fade in, 16. the start sequence a second later.
        ChangeColorFilter(new ColorFilterData(1f, 1f, 1f, 1f, LoadedToStartDelay));
        Tween.DelayedCall(LoadedToStartDelay, () => StartCoroutine(GameStartSeq())).SetLink(GameObject);

        // 17. The music, prepared and silent until play starts it from 0.
        SoundManager.PlayBgmImmediate(play.SoundPath, false, GetBgmVolume());
        _audioSource = SoundManager.BgmAudioSource;
        if (_audioSource is not null)
        {
            _audioSource.Stop();
            _audioSource.Loop = false;
        }

        // 18. The board's texts, 19. the stage's own hook, 20. the settings.
        if (_displayController is not null) StartCoroutine(UpdateTimerSeq(_displayController));
        WatchFlightClock();
        _isLoaded = true;
        PostCompleteLoader();
        OptionUtility.DoUpdateSystem(GameObject);
        // The desktop aim follows this stage's lanes.
        if (Engine.XR.XRRig.Current is { } rig && _noteHolder is not null) rig.Lanes = RunnerAutoplay.LaneGridOf(_noteHolder, rig.Origin);
        WarmUpSpecial(special);
        // The loads leave large buffers behind (the music's samples above all); collect them now, while the view is
        // still black, so that the first collection of play is not a full one.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        RaiseLoaded();
    }

    /// <summary>
    /// Builds the chosen counter-attack once under an inactive holder and lets it go, while the view is still black:
    /// the first build of its hierarchy costs a play frame or more, the one at its cue then costs little. Under the
    /// inactive holder none of its components wakes, so nothing of it acts.
    /// </summary>
    private void WarmUpSpecial(SpecialType special)
    {
        if (special is not (SpecialType.PunchRush or SpecialType.Squat or SpecialType.Rolling)) return;
        if (AssetLoadManager.Instance?.GetRes<Template>(GroupType.Special, (int)special - 1) is not { } template) return;
        var holder = new GameObject("SpecialWarmUp");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        template.Instantiate(holder.Transform);
        Destroy(holder);
    }

    protected void InitNotePool()
    {
        var registry = AssetLoadManager.Instance!;
        var datas = new NotePoolManager<NoteItemBase>.InitData[(int)NotePoolIndex.NoteMax];
        datas[(int)NotePoolIndex.Normal] = PoolData(registry.GetRes<Template>(GroupType.NoteNormal, _currentNoteId), NotePoolIndex.Normal);
        datas[(int)NotePoolIndex.ObstacleVertical] = PoolData(registry.GetRes<Template>(GroupType.NoteVertical, _currentNoteId), NotePoolIndex.ObstacleVertical);
        datas[(int)NotePoolIndex.ObstacleHorizontal] = PoolData(registry.GetRes<Template>(GroupType.NoteHorizontal, _currentNoteId), NotePoolIndex.ObstacleHorizontal);
        datas[(int)NotePoolIndex.AttackVertical] = PoolData(_enemyController?.VerticalEffectTemplate, NotePoolIndex.AttackVertical);
        datas[(int)NotePoolIndex.AttackHorizontal] = PoolData(_enemyController?.HorizontalEffectTemplate, NotePoolIndex.AttackHorizontal);
        datas[(int)NotePoolIndex.NoteGuard] = PoolData(registry.GetRes<Template>(GroupType.NoteGuard, 0), NotePoolIndex.NoteGuard);
        datas[(int)NotePoolIndex.NoteHard] = PoolData(registry.GetRes<Template>(GroupType.NoteHard, 0), NotePoolIndex.NoteHard);
        _notePoolManager = new NotePoolManager<NoteItemBase>();
        _notePoolManager.Init(datas, Transform);
    }

    private static NotePoolManager<NoteItemBase>.InitData PoolData(Template? template, NotePoolIndex index) =>
        new(template, RunnerNoteSpawn.GetNotePoolCapacity(index));

    protected void InitNoteEffectPool()
    {
        var registry = AssetLoadManager.Instance!;
        var datas = new NotePoolManager<NoteEffect>.InitData[(int)NotePoolIndex.NoteEffectMax];
        datas[(int)NotePoolIndex.NoteSmallEffect] = EffectData(registry.GetRes<Template>(GroupType.NoteEffectSmall, _currentNoteId), NotePoolIndex.NoteSmallEffect);
        datas[(int)NotePoolIndex.NoteLargeEffect] = EffectData(registry.GetRes<Template>(GroupType.NoteEffectLarge, _currentNoteId), NotePoolIndex.NoteLargeEffect);
        datas[(int)NotePoolIndex.NoteSpecialEffect] = EffectData(registry.GetRes<Template>(GroupType.NoteEffectSpecial, 0), NotePoolIndex.NoteSpecialEffect);
        datas[(int)NotePoolIndex.NoteGuardMissEffect] = EffectData(registry.GetRes<Template>(GroupType.NoteEffectGuardMiss, 0), NotePoolIndex.NoteGuardMissEffect);
        datas[(int)NotePoolIndex.NoteHardGreatEffect] = EffectData(registry.GetRes<Template>(GroupType.NoteEffectHardGreat, 0), NotePoolIndex.NoteHardGreatEffect);
        datas[(int)NotePoolIndex.NoteHardMissEffect] = EffectData(registry.GetRes<Template>(GroupType.NoteEffectHardMiss, 0), NotePoolIndex.NoteHardMissEffect);
        _noteEffectPoolManager = new NotePoolManager<NoteEffect>();
        _noteEffectPoolManager.Init(datas, Transform);
    }

    private static NotePoolManager<NoteEffect>.InitData EffectData(Template? template, NotePoolIndex index) =>
        new(template, RunnerNoteSpawn.GetNoteEffectPoolCapacity(index));

    /// <summary>
    /// The run cannot start: the player is told why (standard error and the window's error line), a headless run ends
    /// with an error, and a window run takes the player back to the scene the run was started from.
    /// </summary>
    protected void Fail(string message)
    {
        SpriteAtlasManager.AtlasRequested -= AtlasRequested;
        if (_loadError is not null) return;
        _loadError = message;
        EngineContext.Current.Log.Error($"{GameObject.Name}: {message}");
        Application.Fail(message);
        if (!Application.IsHeadless) StartCoroutine(ReturnFromRefusedRun());
    }

    /// <summary>The scene set a refused run returns to when it does not know where it was started from.</summary>
    public const string RefusedRunFallbackScene = "Title";

    private static IEnumerator ReturnFromRefusedRun()
    {
        // The loader takes no request while the stage's own set is still loading.
        while (quelm.SceneControl.SceneLoader.IsSceneLoading()) yield return null;
        var back = quelm.SceneControl.SceneLoader.GetPreviousSceneIdentifier();
        quelm.SceneControl.SceneLoader.LoadSceneAsync(string.IsNullOrEmpty(back) ? RefusedRunFallbackScene : back);
    }

    private static SpriteAtlas? AtlasOrNull(LocalizationUtil.Language language, SpriteAtlasUtil.Type type)
    {
        var name = SpriteAtlasUtil.GetAssetNames(language)[(int)type];
        var registry = AssetLoadManager.Instance;
        return name == AssetName.None || registry is null || !registry.ContainsKey(name) ? null : registry.GetRes<SpriteAtlas>(name);
    }

    private static GameObject Place(Template template, Transform parent)
    {
        var go = template.Instantiate(parent);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        return go;
    }

    /// <summary>The first object of that name in the loaded scenes, in hierarchy order (inactive ones included).</summary>
    private static GameObject? FindSceneObject(string name)
    {
        for (int s = 0; s < SceneManager.SceneCount; s++)
        {
            foreach (var root in SceneManager.GetSceneAt(s).GetRootGameObjects())
                if (FindChild(root.Transform, name, includeSelf: true) is { } found) return found.GameObject;
        }
        return null;
    }

    private static Transform? FindChild(Transform parent, string name, bool includeSelf = false)
    {
        if (includeSelf && parent.GameObject.Name == name) return parent;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == name) return child;
        }
        for (int i = 0; i < parent.ChildCount; i++)
            if (FindChild(parent.GetChild(i), name) is { } deeper) return deeper;
        return null;
    }
}
