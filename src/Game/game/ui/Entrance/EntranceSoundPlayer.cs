using System.Collections;
using Constants;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Module;
using quelm.Sound;
using static AssetLoadManager;

/// <summary>What the stage list tells the hub's music player.</summary>
public interface IEntranceSoundPlayer : ICommandActionBase
{
    void OnStartObservation();
}

/// <summary>The stage list is up: the hub's music player starts watching the selection.</summary>
public sealed class EntranceSoundPlayerStartObservationCommand : Command
{
    public EntranceSoundPlayerStartObservationCommand() : base(typeof(EntranceSoundPlayerStartObservationCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IEntranceSoundPlayer player) player.OnStartObservation();
        return true;
    }
}

/// <summary>
/// The hub's music: the menu loop all the time, and while the player browses the stage list a preview of the
/// selected music over it, the menu music lowered to a tenth until <see cref="PreviewPlayTime"/> has passed.
/// </summary>
public sealed class EntranceSoundPlayer : Behaviour, IEntranceSoundPlayer
{
    /// <summary>Seconds after which the menu music returns to full volume.</summary>
    public const float PreviewPlayTime = 10f;

    /// <summary>The menu music's volume under a preview.</summary>
    public const float PreviewBgmVolume = 0.1f;

    /// <summary>The menu music bank.</summary>
    public const AssetName BgmBank = AssetName.SoundBGMEntrance01;

    private AudioSource? bgmSource;
    private Tween? returnBgmTween;
    private StageMusicTable.Param? currentMusicParam;
    private int oldId = -1;
    private DifficultyType oldDifficulty = (DifficultyType)(-1);
    private InGameModeType oldInGameMode = (InGameModeType)(-1);
    private StageSelectModel? stageSelectModel;
    private StageMusicTable? stageMusicTable;
    private CommandInvoker? commandInvoker;
    private Action? updateStep;
    private Coroutine? _loadRoutine;
    private bool _isLoadedBgm;

    // Every launched preview load takes the next number; only the newest one may play, and Stop moves past them all.
    private int _loadGeneration;
    private bool _isStopped;
    private string? _loadError;
    private readonly List<AssetName> _previewBanks = new();

    public AudioSource? BgmSource => bgmSource;

    /// <summary>The music whose preview plays or played last; null once the menu music has returned.</summary>
    public StageMusicTable.Param? CurrentMusicParam => currentMusicParam;

    /// <summary>Whether the return of the menu music after a preview is pending.</summary>
    public bool IsPreviewReturnPending => returnBgmTween is { IsActive: true };

    /// <summary>Whether the player watches the selection.</summary>
    public bool IsObserving => updateStep == ObservableStageStep;

    /// <summary>Whether <see cref="Stop"/> was called (a stage was chosen).</summary>
    public bool IsStopped => _isStopped;

    /// <summary>Whether a preview load is in flight.</summary>
    public bool IsLoadingPreview => _loadRoutine is { IsDone: false };

    /// <summary>Why the menu music bank could not be loaded, or null.</summary>
    public string? LoadError => _loadError;

    /// <summary>The preview banks requested so far.</summary>
    public IReadOnlyList<AssetName> PreviewBanks => _previewBanks;

    protected override void Update() => updateStep?.Invoke();

    protected override void OnDestroy()
    {
        returnBgmTween?.Kill();
        returnBgmTween = null;
        CommandManager.DeleteInvoker(ref commandInvoker);
    }

    /// <summary>Starts loading the menu music bank.</summary>
    public void Initialize() => StartCoroutine(LoadBgm());

    public bool IsLoadedBgm() => _isLoadedBgm;

    private IEnumerator LoadBgm()
    {
        var registry = Registry();
        registry.Load<SoundReferenceDatabase>(BgmBank);
        while (!registry.IsLoaded(BgmBank)) yield return null;
        if (registry.GetRes<SoundReferenceDatabase>(BgmBank) is not { } bank)
        {
            _loadError = registry.GetError(BgmBank) ?? $"the menu music bank {KeyOf(BgmBank)} did not load";
            yield break;
        }
        while (!bank.IsLoadedClip()) yield return null;
        SoundManager.AddControlData(bank);
        _isLoadedBgm = true;
    }

    /// <summary>Starts the menu music; the selection is watched once the stage list asks for it.</summary>
    public void Play()
    {
        _isStopped = false;
        SoundManager.PlayBgmFade(SoundDatabase.BGM_BGM_6_harp, true, 0.2f, 1f);
        bgmSource = SoundManager.BgmAudioSource;
        updateStep = StartStep;
    }

    private void StartStep()
    {
        stageSelectModel = GetComponentInParent<RunnerEntrance>()?.StageSelectModel
            ?? FindFirstObjectByType<RunnerEntrance>()?.StageSelectModel;
        stageMusicTable = MasterDataLoader.Instance?.GetTable<StageMusicTable>();
        if (commandInvoker is null && CommandManager.Instance is { } manager)
        {
            commandInvoker = manager.CreateCommandInvoker();
            commandInvoker.RegisterReceiver(typeof(EntranceSoundPlayerStartObservationCommand), this);
        }
        updateStep = null;
    }

    /// <summary>Notes the selection as it stands (which plays no preview) and watches it from now on.</summary>
    public void OnStartObservation()
    {
        if (_isStopped || stageSelectModel is null) return;
        oldId = stageSelectModel.StageID.Value;
        oldDifficulty = stageSelectModel.StageDifficulty.Value;
        oldInGameMode = stageSelectModel.InGameMode.Value;
        updateStep = ObservableStageStep;
    }

    private void ObservableStageStep()
    {
        var model = stageSelectModel;
        if (model is null) return;
        int id = model.StageID.Value;
        var difficulty = model.StageDifficulty.Value;
        var mode = model.InGameMode.Value;
        if (id == oldId && difficulty == oldDifficulty && mode == oldInGameMode) return;
        oldId = id;
        oldDifficulty = difficulty;
        oldInGameMode = mode;
        if (stageMusicTable is null || !stageMusicTable.TryFind(id, out var row)) return;
        int generation = ++_loadGeneration;
        _loadRoutine = StartCoroutine(LoadStageBgm(row, generation));
    }

    private IEnumerator LoadStageBgm(StageMusicTable.Param musicParam, int generation)
    {
        if (!Enum.TryParse<AssetName>(musicParam.preview_bundle, out var bundle) || !Enum.IsDefined(bundle))
        {
            Debug.LogProblem($"Music {musicParam.id}: its preview bank '{musicParam.preview_bundle}' is not an asset of the registry");
            yield break;
        }
        if (bundle == AssetName.None)
        {
            OnPlaySoundInInterruption(musicParam, 1f, 1f, PreviewPlayTime, 1f);
            yield break;
        }
        yield return null;
        var registry = Registry();
        if (!_previewBanks.Contains(bundle))
        {
            _previewBanks.Add(bundle);
            registry.Load<SoundReferenceDatabase>(bundle);
            while (!registry.IsLoaded(bundle)) yield return null;
            if (registry.GetRes<SoundReferenceDatabase>(bundle) is { } added) SoundManager.AddControlData(added);
        }
        while (!registry.IsLoaded(bundle)) yield return null;
        if (registry.GetRes<SoundReferenceDatabase>(bundle) is not { } bank)
        {
            Debug.LogProblem($"Music {musicParam.id}: {registry.GetError(bundle) ?? $"its preview bank {KeyOf(bundle)} did not load"}");
            yield break;
        }
        while (!bank.IsLoadedClip()) yield return null;
        // A newer selection, or a stage chosen meanwhile, wins: this load ends without a sound.
        if (generation != _loadGeneration) yield break;
        OnPlaySoundInInterruption(musicParam, 1f, 1f, PreviewPlayTime, 1f);
        _loadRoutine = null;
    }

    /// <summary>Plays the preview of <paramref name="musicParam"/> over the lowered menu music, or returns the menu music when the music has none.</summary>
    public void OnPlaySoundInInterruption(StageMusicTable.Param musicParam, float stopFadeTime, float playFadeTime, float playTime, float volume)
    {
        if (currentMusicParam is not null && currentMusicParam.id == musicParam.id) return;
        if (returnBgmTween is { IsActive: true })
        {
            returnBgmTween.Kill();
            returnBgmTween = null;
            if (currentMusicParam is not null) SoundManager.StopSeFade(PreviewPath(currentMusicParam), stopFadeTime);
        }
        if (string.IsNullOrEmpty(musicParam.preview_name) || musicParam.preview_name == "none")
        {
            SoundManager.FadeToBgm(stopFadeTime, 1f);
            currentMusicParam = null;
            return;
        }
        SoundManager.FadeToBgm(stopFadeTime, PreviewBgmVolume);
        returnBgmTween = Tween.DelayedCall(playTime, () =>
        {
            SoundManager.FadeToBgm(stopFadeTime, 1f);
            currentMusicParam = null;
        }, unscaled: true);
        SoundManager.PlaySeFade(PreviewPath(musicParam), false, playFadeTime, volume);
        currentMusicParam = musicParam;
    }

    /// <summary>A stage was chosen: the menu music and a preview fade out over 1 s; no load in flight or pending return sounds after it.</summary>
    public void Stop()
    {
        _isStopped = true;
        SoundManager.StopBgmFade(1f);
        if (currentMusicParam is not null) SoundManager.StopSeFade(PreviewPath(currentMusicParam), 1f);
        returnBgmTween?.Kill();
        returnBgmTween = null;
        _loadGeneration++;
        StopCoroutine(_loadRoutine);
        _loadRoutine = null;
        updateStep = null;
    }

    /// <summary>Stops watching the selection (before a language change; the new stage list starts it again).</summary>
    public void OnEndObservation() => updateStep = null;

    /// <summary>The hub is left: the banks' clips are unloaded and the banks released, and the sound lookup reset.</summary>
    public void Finalizer()
    {
        var registry = AssetLoadManager.Instance;
        if (registry is not null)
        {
            Unload(registry, BgmBank);
            SoundManager.ClearSeClip();
            foreach (var bank in _previewBanks) Unload(registry, bank);
        }
        _previewBanks.Clear();
        SoundManager.InitControlData();
        _isLoadedBgm = false;
    }

    private static void Unload(AssetLoadManager registry, AssetName name)
    {
        if (!registry.ContainsKey(name)) return;
        if (registry.IsLoaded(name)) registry.GetRes<SoundReferenceDatabase>(name)?.UnloadClip();
        registry.Release(name);
    }

    /// <summary>The preview's sound: music type, no group, the row's preview name.</summary>
    public static SoundPath PreviewPath(StageMusicTable.Param row) => new(SoundPath.SoundType.BGM, SoundPath.GroupType.None, row.preview_name);

    private static AssetLoadManager Registry() => AssetLoadManager.Instance ?? throw new InvalidOperationException("The asset registry is not present");
}
