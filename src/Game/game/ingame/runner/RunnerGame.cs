using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Module;

/// <summary>
/// The runner of every stage scene: loads what the run needs, converts the chart, releases the notes in time with
/// the music, books hits, misses, damage and counter-attack points, handles pause and focus, shows the result,
/// saves it and leaves the stage. Each stage scene carries one concrete subclass.
/// </summary>
public abstract partial class RunnerGame : Runner, IRunnerGameAction, IPunchReceiver, IHeadReceiver, IRollingReceiver,
    IUIInGameReceiver, IInfoReceiver, IFinalAttackReceiver, IEnemyAction, IRunnerGameDisplayControl, IApplicationPause
{
    /// <summary>Enemy model variants per stage.</summary>
    public const int EnemyTypeMax = 2;

    /// <summary>Start point of the damage numbers.</summary>
    public static readonly Vector3 DamageScoreAddPos = new(0f, -0.2f, 0f);

    /// <summary>The damage flash colour.</summary>
    public static readonly Color DamageColor = new(1f, 0.5f, 0.5f, 1f);

    // Scene data, set on the runner template.
    public StageType currentStageType;
    public string timelineObjectName = "scenechange";
    public TimeController? m_timerController;
    public Template? m_noteHolderTemplate;
    public Template? m_enemyTemplate;
    public Transform? m_enemyRoot;
    public Template? m_displayTemplate;
    public Transform? m_displayRoot;
    public Template? m_scoreAddTemplate;
    public Template? specialRushScoreAddTemplate;
    public Template? specialDuckScoreAddTemplate;
    public Template? specialRollingScoreAddTemplate;
    public Template? scoreEvaluationTemplate;
    public Transform? specialRoot;
    public Transform? UIRoot;
    public CaloryController? caloryController;
    public Template? startEffectTemplate;
    public Transform? startEffectRoot;
    public TimelineAsset? startEffectTimeline;
    public TimelineAsset? pauseEffectTimeline;
    public Template? winEffectTemplate;
    public Template? loseEffectTemplate;
    public Transform? endEffectRoot;
    public Template? dodgeAttacksTemplate;
    public Transform? dodgeAttacksRoot;
    public Template? avatarTemplate;
    public Transform? avatarRoot;

    // Run state.
    protected int _currentNoteId;
    protected readonly List<NoteData> _notes = new();
    protected NotePoolManager<NoteItemBase>? _notePoolManager;
    protected NotePoolManager<NoteEffect>? _noteEffectPoolManager;
    protected readonly Dictionary<NotePoolIndex, NoteEffect> _useNoteEffectDict = new();
    protected NoteHolder? _noteHolder;
    protected EnemyController? _enemyController;
    protected DisplayController? _displayController;
    protected UIInGameController? _uiController;
    protected AudioSource? _audioSource;
    protected Transform? _gimmickRoot;
    protected PlayableDirector? _stageDirector;
    protected PlayableDirector? _pauseDirector;
    protected int _noteID;
    protected int _damageCounter;
    protected bool _damagePingpong;
    protected bool _damageColorChange;
    protected Tween? _damageTween;
    protected bool _isPlayingGame;
    protected bool _isResult;
    protected bool _isPause;
    protected bool _enableNextNote = true;
    protected float _heightCorrection = 0.2f;
    protected SpecialControllerBase? _specialController;
    protected InGamePlayingData? _inGamePlayingData;
    protected InGameResultData? _inGameResultData;
    protected CommandInvoker? _commandInvoker;
    protected readonly List<Tween> _delayNoteList = new();
    protected readonly List<AssetLoadManager.AssetName> _spriteAtlasLoaded = new();
    protected readonly Vector3[] _punchPositionList = new Vector3[3];
    protected readonly Vector3[] _rollingPositionList = new Vector3[3];
    protected Vector3 _headPosition;
    protected Quaternion _headRotation = Quaternion.Identity;
    protected bool _isSavePlayingData;

    /// <summary>The play of this run; null until the hand-off store has delivered it.</summary>
    public InGamePlayingData? PlayingData => _inGamePlayingData;

    /// <summary>The timed chart of the run, in chart order (empty until loaded).</summary>
    public IReadOnlyList<NoteData> Notes => _notes;

    /// <summary>The music source whose playback time is the run's clock; null before loading and after leaving.</summary>
    public AudioSource? MusicSource => _audioSource;

    /// <summary>The note lane grid; null before the run is initialised.</summary>
    public NoteHolder? NoteHolder => _noteHolder;

    /// <summary>Play has started and the run has not been left.</summary>
    public bool IsPlayingGame => _isPlayingGame;

    /// <summary>The song is over and the result is being shown.</summary>
    public bool IsResult => _isResult;

    /// <summary>The play record has been saved and merged into the visit's result record.</summary>
    public bool IsSavePlayingData => _isSavePlayingData;

    /// <summary>The running counter-attack, once one has started.</summary>
    public SpecialControllerBase? SpecialController => _specialController;

    /// <summary>The arrival errors of the punch notes that have reached their hit point so far.</summary>
    public RunnerNoteTiming NoteTiming { get; } = new();

    /// <summary>Raised once the run has everything loaded and its chart converted.</summary>
    public event Action<RunnerGame>? Loaded;

    /// <summary>Raised when play starts (the music starts from 0).</summary>
    public event Action<RunnerGame>? PlayStarted;

    // IEnemyAction and IRunnerGameDisplayControl.
    public EnemyController? EnemyController => _enemyController;
    public Template? DodgeAttacksTemplate => dodgeAttacksTemplate;
    public Transform? DodgeAttacksRoot => dodgeAttacksRoot;
    public virtual bool IsDodgeAttackEffect => true;
    public DisplayController? DisplayController => _displayController;

    protected void RaiseLoaded() => Loaded?.Invoke(this);

    protected void RaisePlayStarted() => PlayStarted?.Invoke(this);
}
