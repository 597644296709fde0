using System.Collections;
using Constants;
using Engine;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Engine.XR;
using Module;
using quelm.Platform;
using quelm.SaveDatas;
using quelm.SceneControl;
using quelm.Sound;
using static AssetLoadManager;

/// <summary>
/// The title: waits for the save files, loads the fonts, both gauntlet models and the platform services side by
/// side, shows the precautions panel and opens the start button once all three are ready and the view has faded in.
/// </summary>
public sealed class TitleScene : Behaviour, IApplicationPause
{
    /// <summary>The scene set the start button loads.</summary>
    public const string EntranceSceneName = "Entrance";

    /// <summary>Seconds of the fade from black and of the fade to black.</summary>
    public const float FadeTime = 0.5f;

    /// <summary>Seconds of the start button's tint to white.</summary>
    public const float ButtonTintTime = 0.25f;

    /// <summary>The headset model that runs at low video quality.</summary>
    public const string FirstGenerationHeadsetModel = "Quest";

    /// <summary>The model name the desktop window reports.</summary>
    public const string DesktopHeadsetModel = "Desktop";

    /// <summary>The start button's tint while it cannot be used.</summary>
    public static readonly Color DisabledTint = new(0.5f, 0.5f, 0.5f, 1f);

    public Template? precautionsTemplate;
    public Transform? precautionsRoot;
    public string nextSceneName = EntranceSceneName;
    public string tutorialSceneName = "";

    private PrecautionsController? _precautions;
    private CommandInvoker? _commandInvoker;
    private int _loadedHandCount;
    private bool _completeFade;
    private bool _isPlatformSetup;
    private bool _isLeaving;
    private Tween? _fade;

    /// <summary>The precautions panel once shown.</summary>
    public PrecautionsController? Precautions => _precautions;

    /// <summary>Gauntlet models handed to the rig (0 to 2).</summary>
    public int LoadedHandCount => _loadedHandCount;

    public bool IsCompleteFade => _completeFade;

    public bool IsPlatformSetup => _isPlatformSetup;

    /// <summary>Whether the start button has been pressed and the title is fading out.</summary>
    public bool IsLeaving => _isLeaving;

    /// <summary>
    /// The video quality at the end of the fade-in: a headset picks it by its model (low on the first-generation
    /// stand-alone model); a desktop keeps the player's saved choice.
    /// </summary>
    public static VideoQualityType ChooseVideoQuality(string headsetModel, VideoQualityType saved)
    {
        if (headsetModel == DesktopHeadsetModel) return saved;
        return headsetModel == FirstGenerationHeadsetModel ? VideoQualityType.Low : VideoQualityType.High;
    }

    /// <summary>The start button opens when both hand models are on the rig, the platform is set up and the fade-in has ended.</summary>
    public static bool CanStart(int loadedHandCount, bool isPlatformSetup, bool completeFade) =>
        loadedHandCount > 1 && isPlatformSetup && completeFade;

    /// <summary>Index in the Hand group of a gauntlet's model: left and right of a gauntlet stand side by side.</summary>
    public static int HandModelIndex(HandData.HandType type, int modelId) => ((int)type - 1) + 2 * modelId;

    protected override void Awake() => Send(new PostProcessingColorFilterCommand(true, Color.Black));

    protected override void Start()
    {
        StartCoroutine(StartAction());
        CommandManager.WhenReady(this, manager =>
        {
            _commandInvoker = manager.CreateCommandInvoker();
            _commandInvoker.RegisterReceiver(typeof(ApplicationPauseCommand), this);
        });
    }

    protected override void OnDestroy()
    {
        _fade?.Kill();
        CommandManager.DeleteInvoker(ref _commandInvoker);
    }

    private IEnumerator StartAction()
    {
        yield return null;
        while (!SaveDataManager.Initialized) yield return null;
        while (SaveData.IsSaving || SystemSaveData.IsSaving) yield return null;
        StringDatabase.SetLanguage(SystemSaveData.LanguageType);
        var dominant = SystemSaveData.DominantHand;
        Send(new RigSetVisibleCommand(HandData.HandType.left, dominant == HandData.HandType.left));
        Send(new RigSetVisibleCommand(HandData.HandType.right, dominant == HandData.HandType.right));
        StartCoroutine(LoadFonts(StringDatabase.GetLanguage()));
        StartCoroutine(LoadHandModel(HandData.HandType.left));
        StartCoroutine(LoadHandModel(HandData.HandType.right));
        StartCoroutine(SetupPlatformCore());
    }

    private IEnumerator LoadFonts(LocalizationUtil.Language languageType)
    {
        var registry = AssetLoadManager.Instance;
        if (registry is not null)
        {
            registry.Load<FontAsset>(AssetName.TextFontDefault);
            while (!Settled(registry, AssetName.TextFontDefault)) yield return null;
            var title = FontUtil.GetAssetNames(languageType)[(int)FontUtil.Type.Title];
            if (title != AssetName.None)
            {
                registry.Load<FontAsset>(title);
                while (!Settled(registry, title)) yield return null;
            }
            var font = FontUtil.Get(languageType, FontUtil.Type.Title);
            if (registry.GetRes<FontAsset>(AssetName.TextFontDefault) is { } defaultFont && font is not null && !defaultFont.Fallbacks.Contains(font))
                defaultFont.Fallbacks.Add(font);
        }
        StartCoroutine(OpenFade());
    }

    // A failed load ends the wait too: the registry reports the failure, and the title goes on without that asset.
    private static bool Settled(AssetLoadManager registry, AssetName name) => registry.IsLoaded(name) || registry.IsFailed(name);

    private IEnumerator LoadHandModel(HandData.HandType type)
    {
        var registry = AssetLoadManager.Instance;
        if (registry is null) yield break;
        int index = HandModelIndex(type, SaveData.GetCurrentModelId(AssetModelType.Hand));
        registry.Load<Template>(GroupType.Hand, index);
        while (!registry.IsLoaded(GroupType.Hand, index))
        {
            // A model that fails to load keeps the start button closed.
            if (registry.IsFailed(GroupType.Hand, index)) yield break;
            yield return null;
        }
        Send(new RigSetHandModelCommand(type, registry.GetRes<Template>(GroupType.Hand, index)));
        _loadedHandCount++;
    }

    private IEnumerator SetupPlatformCore()
    {
        PlatformManager.Initialize();
        while (!PlatformManager.IsInitialized && PlatformManager.InitializeError is null) yield return null;
        // A platform that cannot be set up is said, and the game goes on without it: the start button still opens.
        if (!PlatformManager.IsInitialized)
        {
            PlatformManager.TerminateWithError(PlatformManager.InitializeError!);
            _isPlatformSetup = true;
            yield break;
        }
        if (PlatformManager.AchievementManager is { } achievements)
        {
            achievements.StoreDataAsync(PlatformManager.TerminateWithError);
            while (achievements.IsLoadingStore) yield return null;
        }
        AchievementUtility.SetAllCount();
        _isPlatformSetup = true;
    }

    private IEnumerator OpenFade()
    {
        if (precautionsTemplate is not null)
        {
            var panel = EngineObject.Instantiate(precautionsTemplate, precautionsRoot ?? Transform);
            panel.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            panel.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            panel.Transform.LocalScale = System.Numerics.Vector3.One;
            _precautions = panel.GetComponent<PrecautionsController>();
        }
        var button = _precautions?.StartButton;
        if (button is not null)
        {
            if (button.Image is { } image) image.Color = DisabledTint;
            button.Interactable = false;
            button.OnClick.AddListener(OnStartButton);
        }
        yield return null;
        OptionUtility.DoUpdateSystem(GameObject);
        _fade = Tween.Value(Color.Black, Color.White, FadeTime, c => Send(new PostProcessingColorFilterCommand(true, c)))
            .SetLink(GameObject)
            .OnComplete(OnOpenFadeComplete);
        while (!CanStart(_loadedHandCount, _isPlatformSetup, _completeFade)) yield return null;
        if (button is not null)
        {
            if (button.Image is { } image) Tween.To(() => image.Color, c => image.Color = c, Color.White, ButtonTintTime).SetLink(GameObject);
            button.Interactable = true;
        }
    }

    private void OnOpenFadeComplete()
    {
        var rig = XRRig.Current;
        if (rig is not null)
        {
            rig.CpuLevel = XRPerformanceLevel.Boost;
            rig.GpuLevel = XRPerformanceLevel.Boost;
        }
        SystemSaveData.VideoQualityType = ChooseVideoQuality(rig?.HeadsetModel ?? DesktopHeadsetModel, SystemSaveData.VideoQualityType);
        OptionUtility.ChangeVideoQuality(SystemSaveData.VideoQualityType);
        _completeFade = true;
    }

    /// <summary>The start button: fades to black, recentres and switches the interface input off, then leaves for the hub.</summary>
    public void OnStartButton()
    {
        if (!_completeFade || _isLeaving) return;
        // A hub that cannot be loaded is said at once, and the title stays as it is.
        if (SceneLoader.WhyCannotLoad(EntranceSceneName) is { } why)
        {
            Application.ReportError($"The menu hub \"{EntranceSceneName}\" cannot be opened: {why}", repeat: true);
            return;
        }
        _isLeaving = true;
        _fade?.Kill();
        _fade = Tween.Value(Color.White, Color.Black, FadeTime, c => Send(new PostProcessingColorFilterCommand(true, c)))
            .SetLink(GameObject)
            .OnComplete(OnLeaveTitle);
        XRRig.Current?.Recenter();
        Send(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.None));
        Send(new UIInputEnableCommand(false));
        Send(new RigSetVisibleCommand(HandData.HandType.right, false));
        Send(new RigSetVisibleCommand(HandData.HandType.left, false));
        if (_precautions?.StartButton is { } button) button.Interactable = false;
    }

    // The load is the last act: the single load of the hub unloads this scene.
    private void OnLeaveTitle()
    {
        LocalizationUtil.DoClearUITextAll(GameObject);
        if (_precautions is not null) Destroy(_precautions.GameObject);
        _precautions = null;
        ReleaseFonts(StringDatabase.GetLanguage());
        SceneLoader.LoadSceneAsync(EntranceSceneName);
    }

    private static void ReleaseFonts(LocalizationUtil.Language languageType)
    {
        var registry = AssetLoadManager.Instance;
        if (registry is null) return;
        var title = FontUtil.GetAssetNames(languageType)[(int)FontUtil.Type.Title];
        if (title == AssetName.None || !registry.IsLoaded(title) || !registry.IsLoaded(AssetName.TextFontDefault)) return;
        var font = registry.GetRes<FontAsset>(title);
        if (registry.GetRes<FontAsset>(AssetName.TextFontDefault) is { } defaultFont && font is not null) defaultFont.Fallbacks.Remove(font);
        registry.Release(AssetName.TextFontDefault);
        registry.Release(title);
    }

    public void OnApplicationPauseEvent(bool isPause)
    {
        Time.TimeScale = isPause ? 0f : 1f;
        SoundManager.SetBgmPitch(isPause ? 0f : 1f);
        SoundManager.SetSePitch(isPause ? 0f : 1f);
        if (isPause) Tween.PauseAll();
        else Tween.PlayAll();
    }

    private static void Send(Command command) => CommandManager.Instance?.AddCommand(command);
}
