using R3;

namespace Engine.Reactive;

/// <summary>
/// An R3 frame provider ticked by the player loop in one phase (update, fixed step or late update).
/// Work registered during a tick starts on the next one. Registration is thread-safe; ticks run on the main thread.
/// </summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly object _gate = new();
    private readonly Func<long> _frameCount;
    private readonly List<IFrameRunnerWorkItem> _incoming = new(16);
    private readonly List<IFrameRunnerWorkItem> _running = new(64);

    internal LoopFrameProvider(string name, Func<long> frameCount)
    {
        Name = name;
        _frameCount = frameCount;
    }

    public string Name { get; }

    /// <summary>Work items currently registered (running and waiting for the next tick).</summary>
    public int Count
    {
        get { lock (_gate) return _running.Count + _incoming.Count; }
    }

    public override long GetFrameCount() => _frameCount();

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_gate) _incoming.Add(callback);
    }

    /// <summary>Runs every work item once; items that return false or throw leave.</summary>
    internal void Tick()
    {
        lock (_gate)
        {
            if (_incoming.Count > 0)
            {
                _running.AddRange(_incoming);
                _incoming.Clear();
            }
        }
        if (_running.Count == 0) return;
        long frame = _frameCount();
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var item = _running[i];
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                keep = false;
                ObservableSystem.GetUnhandledExceptionHandler().Invoke(e);
            }
            if (keep) _running[kept++] = item;
        }
        if (kept < _running.Count) _running.RemoveRange(kept, _running.Count - kept);
    }

    internal void Clear()
    {
        lock (_gate) _incoming.Clear();
        _running.Clear();
    }

    public override string ToString() => $"LoopFrameProvider({Name})";
}
