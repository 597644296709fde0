using System.Numerics;
using Engine;
using Engine.XR;

/// <summary>
/// Lets the autoplay driver play a stage run: the rig's driver reads the runner's chart (notes, lane end points in
/// the rig's tracking space) on the runner's music clock, the rig's lane grid follows the note holder, and while a
/// counter-attack plays the driver performs the chosen counter-attack's motion.
/// </summary>
public sealed class RunnerAutoplay : Behaviour
{
    private readonly RunnerAutoplaySource _source = new();
    private RunnerGame? _runner;
    private XRRig? _rig;
    private Func<int, Vector3>? _laneEnd;
    private NoteHolder? _holder;

    /// <summary>The driver installed on the rig.</summary>
    public AutoplayPoseDriver Driver { get; } = new();

    /// <summary>The chart as the driver reads it.</summary>
    public RunnerAutoplaySource Source => _source;

    /// <summary>The runner played, or null.</summary>
    public RunnerGame? Runner => _runner;

    /// <summary>Creates the autoplay on a persistent object and makes its driver the rig's.</summary>
    public static RunnerAutoplay Install(XRRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var go = new GameObject("Autoplay");
        DontDestroyOnLoad(go);
        var autoplay = go.AddComponent<RunnerAutoplay>();
        go.AddComponent<TutorialAutoplay>().autoplay = autoplay;
        autoplay._rig = rig;
        autoplay.Driver.Source = autoplay._source;
        // Whatever drove the rig (the desktop controls in a window) has it again while no run plays.
        if (rig.Driver is { } previous && !ReferenceEquals(previous, autoplay.Driver)) autoplay.Driver.Fallback = previous;
        rig.Driver = autoplay.Driver;
        return autoplay;
    }

    /// <summary>Plays <paramref name="runner"/> from its load on (at once when it has already loaded).</summary>
    public void Attach(RunnerGame runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (ReferenceEquals(_runner, runner)) return;
        Detach();
        _runner = runner;
        runner.Loaded += OnLoaded;
        runner.PlayStarted += OnPlayStarted;
        if (runner.Notes.Count > 0) OnLoaded(runner);
        if (runner.IsPlayingGame) OnPlayStarted(runner);
    }

    private void Detach()
    {
        if (_runner is null) return;
        _runner.Loaded -= OnLoaded;
        _runner.PlayStarted -= OnPlayStarted;
        _runner = null;
        _holder = null;
        _source.Clock = null;
        Driver.Motion = AutoplayMotion.None;
    }

    private void OnLoaded(RunnerGame runner)
    {
        // The runner has fitted the rig's lanes to its holder by now.
        _holder = runner.NoteHolder;
        _laneEnd ??= LaneEnd;
        var play = runner.PlayingData;
        float speed = play is null ? 1f : InGamePlayingDataUtility.GetEnemyAttackSpeed(play.MusicId, play.Difficulty);
        _source.SetNotes(runner.Notes, _laneEnd, runner.m_timerController?.EnemyAttackOffset ?? 0.25f, speed);
        _source.Clock = runner.MusicSource;
    }

    private void OnPlayStarted(RunnerGame runner) => _source.Clock = runner.MusicSource;

    private Vector3 LaneEnd(int lane)
    {
        var holder = _holder;
        var rig = _rig ?? XRRig.Current;
        if (holder is null || rig is null || lane < 0 || lane >= holder.m_noteLanes.Count)
            return rig?.Lanes.GetEndPoint(lane) ?? LaneGrid.Default.GetEndPoint(lane);
        return rig.Origin.InverseTransformPoint(holder.GetLanePath(lane).End?.Position ?? holder.m_noteLanes[lane].Transform.Position);
    }

    /// <summary>
    /// The rig's lane grid from the holder's lane end points, in the tracking space of <paramref name="origin"/>:
    /// the centre between the first and last lane, the spacing of neighbouring columns and rows.
    /// </summary>
    public static LaneGrid LaneGridOf(NoteHolder holder, Transform origin)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(origin);
        int columns = holder.LaneWidth, rows = holder.LaneHeight;
        if (columns < 1 || rows < 1 || holder.m_noteLanes.Count < columns * rows) return LaneGrid.Default;
        Vector3 End(int column, int row)
        {
            var lane = holder.m_noteLanes[row * columns + column];
            return origin.InverseTransformPoint(lane.Lane.End?.Position ?? lane.Transform.Position);
        }
        var first = End(0, 0);
        var last = End(columns - 1, rows - 1);
        float width = columns > 1 ? End(1, 0).X - first.X : holder.IntervalWidth;
        float height = rows > 1 ? first.Y - End(0, 1).Y : holder.IntervalHeight;
        return new LaneGrid((first + last) * 0.5f, columns, rows, width, height);
    }

    protected override void Update()
    {
        var runner = _runner;
        if (runner is null) return;
        if (!IsAlive(runner))
        {
            Detach();
            return;
        }
        var special = runner.SpecialController;
        Driver.Motion = special is not null && IsAlive(special) && special.IsPlaying ? MotionOf(special.specialType) : AutoplayMotion.None;
    }

    /// <summary>The motion that scores in a counter-attack.</summary>
    public static AutoplayMotion MotionOf(SpecialType type) => type switch
    {
        SpecialType.PunchRush => AutoplayMotion.PunchRush,
        SpecialType.Squat => AutoplayMotion.Squat,
        SpecialType.Rolling => AutoplayMotion.Circle,
        _ => AutoplayMotion.None,
    };

    protected override void OnDestroy()
    {
        Detach();
        if (_rig is not null && ReferenceEquals(_rig.Driver, Driver)) _rig.Driver = null;
    }
}
