using System.Collections;
using Engine;
using Engine.Platform;
using quelm.Platform.Achievement;
using quelm.Platform.Leaderboard;

namespace quelm.Platform;

/// <summary>
/// The platform services on the persistent root. <see cref="Initialize()"/> brings up the platform core, creates the
/// achievement and leaderboard managers and asks for the logged-in user. A failure at any step ends the set-up with
/// an error (the managers then answer every request with errors), so callers go on offline.
/// </summary>
public class PlatformManagerObject : Behaviour, IPlatformManager, StartupInitializerApiMain.IStartupInitializer
{
    private IAchievementManager? _achievementManager;
    private ILeaderboardManager? _leaderboardManager;
    private bool _isInitialized;
    private ulong _myID;
    private string? _myPlatformUserName;

    private IPlatformService? _service;
    private bool _isInitializing;
    private PlatformError? _initializeError;
    private Action<PlatformError>? _initializeErrorCallback;
    private bool _errorTold;

    public bool IsInitialized => _isInitialized;

    public ulong MyId => _myID;

    public IAchievementManager? AchievementManager => _achievementManager;

    public ILeaderboardManager? LeaderboardManager => _leaderboardManager;

    public PlatformError? InitializeError => _initializeError;

    /// <summary>The logged-in user's platform name (kept for reference).</summary>
    internal string? MyPlatformUserName => _myPlatformUserName;

    public void InitializeBeforeAwake() => PlatformManager.SetImpl(this);

    public void Initialize() => Initialize(null);

    public void Initialize(Action<PlatformError>? errorCallback)
    {
        if (_isInitialized || _isInitializing) return;
        _isInitializing = true;
        _initializeError = null;
        _initializeErrorCallback = errorCallback;
        _service = EngineContext.Current.GetService<IPlatformService>()
            ?? new OfflinePlatformService("No platform service is installed");
        _service.InitializeCore();
        StartCoroutine(InitializeSequence());
    }

    /// <summary>
    /// Platform errors end here; the game goes on with its local values. The first one is told to the player (the
    /// log has every one), so a storage that keeps failing is said once and never stops a run.
    /// </summary>
    public void TerminateWithError(PlatformError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Debug.LogError($"Platform error {error.Code}: {error.Message}");
        if (_errorTold) return;
        _errorTold = true;
        Application.ReportError($"{error.Message} (the game goes on without leaderboards and achievements)");
    }

    private IEnumerator InitializeSequence()
    {
        var service = _service!;
        while (!service.IsCoreInitialized)
        {
            if (service.CoreError is { } error)
            {
                CreateManagers(service);
                Fail(error);
                yield break;
            }
            yield return null;
        }
        CreateManagers(service);
        service.GetLoggedInUser(OnLoggedInUser);
    }

    private void CreateManagers(IPlatformService service)
    {
        _achievementManager ??= new AchievementManagerObject(service);
        _leaderboardManager ??= new LeaderboardManagerObject(service);
    }

    private void OnLoggedInUser(PlatformMessage<PlatformUser> message)
    {
        if (message.IsError)
        {
            Fail(message.Error!);
            return;
        }
        _isInitializing = false;
        _isInitialized = true;
        _myID = message.Data.Id;
        _myPlatformUserName = message.Data.Name;
    }

    private void Fail(PlatformError error)
    {
        _isInitializing = false;
        _initializeError = error;
        var callback = _initializeErrorCallback;
        _initializeErrorCallback = null;
        callback?.Invoke(error);
    }
}
