/*
 * Hides particle effects during a pause and restores them afterwards. EffectPauseCommand carries
 * the wanted state to each registered receiver and calls OnPause or OnUnPause there. The
 * controller keeps two records per target, at the same index as in targets: OnPause fills them,
 * OnUnPause reads and then clears them.
 */
using Engine;
using Module;

/// <summary>Particle effects that stop while the pause menu is open.</summary>
public interface IEffectPause : ICommandActionBase
{
    bool IsEnable { get; set; }

    bool IsPause { get; set; }

    void OnPause();

    void OnUnPause();
}

/// <summary>Pauses or resumes the effects that listen for it.</summary>
public sealed class EffectPauseCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isPause) => IsPause = isPause;

        public bool IsPause { get; }
    }

    public EffectPauseCommand(Data? data) : base(typeof(EffectPauseCommand), data) { }

    public EffectPauseCommand(bool isPause) : this(new ActionData(isPause)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        // Without its own kind of data the command cannot tell pause from resume, so it reports
        // failure and leaves the receiver alone.
        if (GetData is not ActionData data) return false;
        if (receiver is IEffectPause pause)
        {
            if (data.IsPause) pause.OnPause();
            else pause.OnUnPause();
        }
        return true;
    }
}

/// <summary>
/// Stops and hides its particle systems on pause and brings back, on resume, those that were playing and emitting.
/// </summary>
public sealed class EffectPauseController : Behaviour, IEffectPause
{
    public ParticleSystem[] targets = Array.Empty<ParticleSystem>();

    private bool[] _playings = Array.Empty<bool>();
    private bool[] _emittings = Array.Empty<bool>();
    private CommandInvoker? _invoker;

    public bool IsEnable { get; set; }

    public bool IsPause { get; set; }

    protected override void Start()
    {
        _playings = new bool[targets.Length];
        _emittings = new bool[targets.Length];
        CommandManager.WhenReady(this, manager =>
        {
            _invoker = manager.CreateCommandInvoker();
            _invoker.RegisterReceiver(typeof(EffectPauseCommand), this);
        });
        IsEnable = true;
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref _invoker);
    }

    public void OnPause()
    {
        EnsureRecords();
        for (int i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            // Targets already hidden keep their records. A second pause in a row therefore does
            // not overwrite the state saved by the first with that of a stopped system.
            if (!IsAlive(target) || !target.GameObject.ActiveInHierarchy) continue;
            _playings[i] = target.IsPlaying;
            _emittings[i] = target.IsEmitting;
            // A target that was not playing stays visible and is not touched.
            if (_playings[i])
            {
                target.Stop(true, ParticleSystemStopBehavior.StopEmitting);
                target.GameObject.SetActive(false);
            }
        }
        IsPause = true;
    }

    public void OnUnPause()
    {
        EnsureRecords();
        for (int i = 0; i < targets.Length; i++)
        {
            // A system that had stopped emitting and was only fading out is not started again.
            if (_playings[i] && _emittings[i] && IsAlive(targets[i]))
            {
                targets[i].GameObject.SetActive(true);
                targets[i].Play();
            }
            // Cleared records make a second resume without a pause do nothing.
            _playings[i] = false;
            _emittings[i] = false;
        }
        IsPause = false;
    }

    // A pause that arrives before the first frame still finds its records.
    private void EnsureRecords()
    {
        // Follows a change in the length of targets; resizing keeps the entries already recorded.
        if (_playings.Length == targets.Length) return;
        Array.Resize(ref _playings, targets.Length);
        Array.Resize(ref _emittings, targets.Length);
    }
}
