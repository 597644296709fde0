using Constants;
using Engine;
using static quelm.SaveDatas.SaveDataUtility;

namespace quelm.SaveDatas;

/// <summary>
/// Loads both save files at boot, settings first, on a worker. A missing file is replaced by defaults built from the
/// master data and saved; a damaged one (or one written under another key base) is set aside under a name of its own
/// and replaced the same way; values out of range are set to their defaults, said once and saved. A file that cannot
/// be read (permissions, a folder in its place) is never replaced: the boot stops with <see cref="Failure"/> set.
/// </summary>
public sealed class SaveDataManager : Component, StartupInitializerApiMain.IStartupInitializer
{
    /// <summary>Out-of-range values named in the one line that reports a repair; the rest are counted.</summary>
    private const int RepairsNamed = 6;

    private static EngineSlot<SaveDataManager> s_instance;
    private volatile bool _initialized;
    private volatile string? _failure;

    /// <summary>The results of the last boot load, settings then progress (diagnostics and tests).</summary>
    public LOAD_RESULT? SystemLoadResult { get; private set; }
    public LOAD_RESULT? ProgressLoadResult { get; private set; }

    /// <summary>The registered manager of the running engine (a manager of an earlier engine counts as absent).</summary>
    public static SaveDataManager? Instance => s_instance.Value;

    public void InitializeBeforeAwake() => s_instance.Set(this);

    /// <summary>Starts the boot load on the installed manager.</summary>
    public static void Initialize() => Instance?.StartBootLoad();

    /// <summary>True once both files were loaded or replaced by defaults.</summary>
    public static bool Initialized => Instance is { _initialized: true };

    /// <summary>Why the boot load stopped without loading both files (one line naming the file), or null.</summary>
    public static string? Failure => Instance?._failure;

    private void StartBootLoad()
    {
        _initialized = false;
        _failure = null;
        SystemSaveData.Load(OnSystemSaveDataLoaded);
    }

    private void OnSystemSaveDataLoaded(LOAD_RESULT result, string? problem)
    {
        SystemLoadResult = result;
        if (Settle(SystemSaveData.SaveFile, result, problem, "the settings start from their defaults",
                SystemSaveData.Initialize, SystemSaveData.TakeRepairs, () => SystemSaveData.Save(null)))
            SaveData.Load(OnSaveDataLoaded);
    }

    private void OnSaveDataLoaded(LOAD_RESULT result, string? problem)
    {
        ProgressLoadResult = result;
        if (result == LOAD_RESULT.SUCCEEDED)
        {
            // Enemy costume choices do not survive a restart; the gauntlet choice does.
            for (int t = (int)AssetModelType.Eleven; t <= (int)AssetModelType.CookieGirl; t++)
                SaveData.SetCurrentModelId((AssetModelType)t, 0);
        }
        if (Settle(SaveData.SaveFile, result, problem, "the progress starts afresh",
                () => SaveData.Initialize(true), SaveData.TakeRepairs, () => SaveData.Save(null)))
            _initialized = true;
    }

    /// <summary>What the boot does with one file's load result; false when it cannot go on.</summary>
    private bool Settle(string file, LOAD_RESULT result, string? problem, string afresh, Action buildDefaults, Func<IReadOnlyList<string>> takeRepairs, Action save)
    {
        string path = GetSavePath(file);
        try
        {
            switch (result)
            {
                case LOAD_RESULT.SUCCEEDED:
                    var repairs = takeRepairs();
                    if (repairs.Count == 0) return true;
                    string named = string.Join(", ", repairs.Take(RepairsNamed)) + (repairs.Count > RepairsNamed ? $" and {repairs.Count - RepairsNamed} more" : "");
                    Debug.LogProblem($"{path} held values out of range ({named}): set to their defaults");
                    save();
                    return true;
                case LOAD_RESULT.FAILED_FILE_NOT_FOUND:
                    buildDefaults();
                    save();
                    return true;
                case LOAD_RESULT.FAILED_READ_ERROR:
                    _failure = $"{path}: {problem}; the game stops so that the file is not replaced";
                    return false;
                default:
                    // Set aside first: defaults are never written over a file that could not be moved.
                    KeepAside(path, problem + "; " + afresh);
                    buildDefaults();
                    save();
                    return true;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            _failure = $"{path}: {problem ?? "loaded"}, but the boot could not go on: {e.Message}";
            return false;
        }
    }
}

/// <summary>The hub's auto-save switch. It has no per-frame behaviour: enabling it saves nothing.</summary>
public sealed class AutoSaveController : Behaviour
{
    private static EngineSlot<AutoSaveController> s_instance;

    public float autoSaveTime = 10f;
    private float _autoSaveTimer;

    protected override void Awake() => s_instance.Set(this);

    private static AutoSaveController? Live => s_instance.Value;

    public static void Enable(bool isSaveImmediately)
    {
        if (Live is not { } c) return;
        c.Enabled = true;
        c._autoSaveTimer = isSaveImmediately ? c.autoSaveTime : 0f;
    }

    public static void Disable()
    {
        if (Live is { } c) c.Enabled = false;
    }
}
