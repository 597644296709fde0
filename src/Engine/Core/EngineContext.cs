using Engine.Routines;
using Engine.Scenes;

namespace Engine;

/// <summary>
/// One running engine: time, loop, scenes, components and services. Exactly one is current at a time;
/// the static facades (<see cref="Time"/>, <see cref="SceneManager"/>, ...) read it.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static EngineContext? _current;

    /// <summary>The running engine. Creating a context makes it current.</summary>
    public static EngineContext Current => _current ?? throw new InvalidOperationException("No engine context: create an EngineContext first");

    public static bool HasCurrent => _current is not null;

    public EngineContext(IClock? clock = null, EngineLog? log = null)
    {
        _current = this;
        Clock = clock ?? new VirtualClock();
        Log = log ?? new EngineLog();
        Messages = new PlayerMessages(() => Log.Output);
        Log.Messages = Messages;
        Time = new TimeState();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneSystem(this);
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadQueue(this);
        Workers = new WorkerScheduler(this);
        Loop = new PlayerLoop(this);
        Loop.Register(LoopPhase.Routines, Routines.Tick);
        Reactive = new Reactive.ReactiveLoop(this);
    }

    public IClock Clock { get; set; }
    public EngineLog Log { get; }
    public TimeState Time { get; }
    public PlayerLoop Loop { get; }
    public MainThreadQueue MainThread { get; }

    /// <summary>Where this engine's background work runs.</summary>
    public WorkerScheduler Workers { get; }

    /// <summary>R3 frame and time providers driven by this context's loop.</summary>
    public Reactive.ReactiveLoop Reactive { get; }
    internal Lifecycle Lifecycle { get; }
    internal SceneSystem Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal readonly Dictionary<string, object> ResourceMap = new(StringComparer.Ordinal);

    /// <summary>Services keyed by type (audio, physics, input, ...), installed by the host.</summary>
    private readonly Dictionary<Type, object> _services = new();

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"Engine service {typeof(T).Name} is not installed");

    /// <summary>Raised for each component added (services such as physics keep their own lists).</summary>
    internal event Action<Component>? ComponentRegistered;
    internal event Action<Component>? ComponentUnregistered;

    internal void OnComponentRegistered(Component c) => ComponentRegistered?.Invoke(c);
    internal void OnComponentUnregistered(Component c) => ComponentUnregistered?.Invoke(c);

    /// <summary>Raised when the window or headset gains or loses focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        Lifecycle.BroadcastFocus(hasFocus);
        Lifecycle.BroadcastPause(!hasFocus);
    }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Asked to quit; the host ends the loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    internal void NotifyQuit() => Lifecycle.BroadcastQuit();

    /// <summary>Exceptions reported by hooks and loop callbacks (tests read it).</summary>
    public List<string> Errors { get; } = new();

    /// <summary>The lines the player is told (the log's output, standard error by default, and the window's error line).</summary>
    public PlayerMessages Messages { get; }

    /// <summary>Why the run can no longer reach its goal (the first reason given to <see cref="Fail"/>), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// The run can no longer reach its goal: the player is told, and a headless run ends after this frame (its host
    /// exits with an error). A window run goes on; the caller takes the player somewhere sensible.
    /// </summary>
    public void Fail(string message)
    {
        Messages.Show(message);
        Failure ??= PlayerMessages.OneLine(message);
        if (Application.IsHeadless) RequestQuit();
    }

    /// <summary>
    /// An exception stopped a hook, routine, callback or receiver: logged with its stack trace, and told to the
    /// player once per distinct error with where it happened; the loop goes on.
    /// </summary>
    internal void ReportException(string where, Exception e)
    {
        var msg = $"Exception in {where}: {e.GetType().Name}: {e.Message}";
        Errors.Add(msg);
        Log.Error(msg + Environment.NewLine + e.StackTrace);
        var place = ExceptionPlace.Of(e);
        Messages.Show(place is null ? $"Error in {where}: {e.GetType().Name}: {e.Message}" : $"Error in {where} ({place}): {e.GetType().Name}: {e.Message}");
    }

    public void Dispose()
    {
        foreach (var s in _services.Values)
            if (s is IDisposable d) d.Dispose();
        _services.Clear();
        Reactive.Dispose();
        if (_current == this) _current = null;
    }
}
