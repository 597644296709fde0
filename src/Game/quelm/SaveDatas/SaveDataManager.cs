using Constants;
using Engine;
using static quelm.SaveDatas.SaveDataUtility;

namespace quelm.SaveDatas;

/// <summary>
/// Loads both save files at boot, settings first, on a worker. A missing file is replaced by defaults built from the master data
/// and saved; a damaged one is set aside under a name of its own and replaced the same way, so the boot never waits for ever.
/// </summary>
public sealed class SaveDataManager : Component, StartupInitializerApiMain.IStartupInitializer
{
    private static SaveDataManager? _instance;
    private volatile bool _initialized;

    /// <summary>The results of the last boot load, settings then progress (diagnostics and tests).</summary>
    public LOAD_RESULT? SystemLoadResult { get; private set; }
    public LOAD_RESULT? ProgressLoadResult { get; private set; }

    public static SaveDataManager? Instance => _instance is not null && IsAlive(_instance) ? _instance : null;

    public void InitializeBeforeAwake() => _instance = this;

    /// <summary>Starts the boot load on the installed manager.</summary>
    public static void Initialize() => Instance?.StartBootLoad();

    /// <summary>True once both files were loaded or replaced by defaults.</summary>
    public static bool Initialized => Instance is { _initialized: true };

    private void StartBootLoad()
    {
        _initialized = false;
        SystemSaveData.Load(OnSystemSaveDataLoaded);
    }

    private void OnSystemSaveDataLoaded(LOAD_RESULT result)
    {
        SystemLoadResult = result;
        try
        {
            if (result != LOAD_RESULT.SUCCEEDED)
            {
                if (result != LOAD_RESULT.FAILED_FILE_NOT_FOUND) KeepAside(GetSavePath(SystemSaveData.SaveFile), Why(result) + "; the settings start from their defaults");
                SystemSaveData.Initialize();
                SystemSaveData.Save(null);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        SaveData.Load(OnSaveDataLoaded);
    }

    private void OnSaveDataLoaded(LOAD_RESULT result)
    {
        ProgressLoadResult = result;
        try
        {
            if (result == LOAD_RESULT.SUCCEEDED)
            {
                // Enemy costume choices do not survive a restart; the gauntlet choice does.
                for (int t = (int)AssetModelType.Eleven; t <= (int)AssetModelType.CookieGirl; t++)
                    SaveData.SetCurrentModelId((AssetModelType)t, 0);
            }
            else
            {
                if (result != LOAD_RESULT.FAILED_FILE_NOT_FOUND) KeepAside(GetSavePath(SaveData.SaveFile), Why(result) + "; the progress starts afresh");
                SaveData.Initialize(true);
                SaveData.Save(null);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        _initialized = true;
    }
}

/// <summary>The hub's auto-save switch. It has no per-frame behaviour: enabling it saves nothing.</summary>
public sealed class AutoSaveController : Behaviour
{
    private static AutoSaveController? _instance;

    public float autoSaveTime = 10f;
    private float _autoSaveTimer;

    protected override void Awake() => _instance = this;

    private static AutoSaveController? Live => _instance is not null && IsAlive(_instance) ? _instance : null;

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
