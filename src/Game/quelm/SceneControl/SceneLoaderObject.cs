/*
 * Turns a scene-set identifier into scene operations and reports when all of them are done,
 * serving the static SceneLoader facade through ISceneLoader. LoadSceneAsync and ReloadSceneAsync
 * claim the busy flag, then run a coroutine that starts the scenes listed by the SceneDatabase and
 * hands each operation to Attach. Every completion, failed or not, goes through OnSceneCompleted,
 * which raises the loaded count. The busy flag drops only when the coroutine has finished starting
 * scenes and the loaded count has reached the started count, so whichever of the two happens last
 * clears it.
 */
using System.Collections;
using Engine;
using Engine.Scenes;

namespace quelm.SceneControl;

/// <summary>
/// The scene loader on the persistent root. A load replaces the previous set with the set's main scene, makes it
/// the active scene when it may, then loads the sub-scenes on top of it. The loader stays busy, and refuses further
/// requests, until every scene of the set has completed. A scene that cannot be loaded counts as completed and
/// leaves a clear message in <see cref="LastLoadError"/> and the log.
/// </summary>
public class SceneLoaderObject : Behaviour, ISceneLoader, StartupInitializerApiMain.IStartupInitializer
{
    /// <summary>Not used: the fades do nothing.</summary>
    public const float FADE_IN_TIME = 0.5f;

    /// <summary>Not used: the fades do nothing.</summary>
    public const float FADE_OUT_TIME = 1.0f;

    private const int LoadPriority = 100;
    private const float ReloadDelay = 0.5f;

    /// <summary>A scene of the current set: the first one is recorded as single, the sub-scenes as additive.</summary>
    public struct LoadedSceneData
    {
        /// <summary>
        /// Kept after completion too, since it is the only route to the scene when unloading it or
        /// making it active.
        /// </summary>
        public SceneOperation handle;
        public bool loadOnReload;
        /// <summary>
        /// Marks the entry's role, not how it was loaded: a main scene loaded additively is still
        /// recorded as Single so that SetActiveSceneToActive can find it.
        /// </summary>
        public LoadSceneMode loadSceneMode;
    }

    internal SceneDatabase? m_SceneDatabase;
    /// <summary>
    /// The target that m_LoadedSceneCount must reach. A reload leaves it unchanged and lowers the
    /// loaded count instead.
    /// </summary>
    private int m_LoadingSceneCount;
    private int m_LoadedSceneCount;
    private bool m_IsSceneLoading;
    private readonly List<LoadedSceneData> m_LoadingScenes = new();
    private string m_CurrentSceneIdentifier = "";
    private string _previousSceneIdentifier = "";
    private bool m_IsSendingToFreepartFromBattlepart;
    private bool _isActiveScene;
    /// <summary>
    /// True while a coroutine may still start scenes. Without it the counts would match at 1 of 1
    /// once the main scene completes, and the loader would look finished before its sub-scenes had
    /// begun.
    /// </summary>
    private bool _isStartingScenes;
    private string? _lastLoadError;

    /// <summary>The scene sets (set by authoring).</summary>
    public SceneDatabase? SceneDatabase
    {
        get => m_SceneDatabase;
        set => m_SceneDatabase = value;
    }

    public string CurrentSceneIdentifier => m_CurrentSceneIdentifier;

    /// <summary>Why the last load left a scene out, or null.</summary>
    public string? LastLoadError => _lastLoadError;

    /// <summary>True once a main scene that was allowed to become the active scene has completed and been made active.</summary>
    public bool IsActiveSceneSet => _isActiveScene;

    /// <summary>The scenes of the current set, in start order.</summary>
    public IReadOnlyList<LoadedSceneData> LoadingScenes => m_LoadingScenes;

    /// <summary>
    /// The static SceneLoader throws InvalidOperationException while no loader is installed, so
    /// this has to run before its first use.
    /// </summary>
    public void InitializeBeforeAwake() => SceneLoader.SetImpl(this);

    public void LoadSceneAsync(string identifier) => LoadSceneAsync(identifier, false, false, true);

    public void LoadSceneAsync(string identifier, bool isAdditiveLoading, bool isActiveSceneOnly, bool canSetActiveSceneToActive)
    {
        // A request made while busy is dropped, not queued; the caller gets no error. The flags
        // are set before the coroutine starts, so a second call in the same frame is refused as
        // well.
        if (m_IsSceneLoading) return;
        m_IsSceneLoading = true;
        _isStartingScenes = true;
        _lastLoadError = null;
        StartCoroutine(LoadSequence(identifier ?? "", isAdditiveLoading, isActiveSceneOnly, canSetActiveSceneToActive));
    }

    /// <summary>
    /// Also true before any load, when both counts are 0. Failed scenes count as loaded here.
    /// </summary>
    public bool IsSceneLoaded() => !_isStartingScenes && m_LoadedSceneCount >= m_LoadingSceneCount;

    public bool IsSceneLoading() => m_IsSceneLoading;

    public bool IsSendingToFreepartFromBattlepart() => m_IsSendingToFreepartFromBattlepart;

    public void ReloadSceneAsync()
    {
        if (m_IsSceneLoading) return;
        m_IsSceneLoading = true;
        _isStartingScenes = true;
        _lastLoadError = null;
        StartCoroutine(ReloadSequence());
    }

    public string GetCurrentSceneIdentifier() => m_CurrentSceneIdentifier;

    public string GetPreviousSceneIdentifier() => _previousSceneIdentifier;

    /// <summary>
    /// Checks without loading anything and stops at the first scene whose key is not registered.
    /// </summary>
    public string? WhyCannotLoad(string identifier)
    {
        if (m_SceneDatabase is null) return "the scene loader has no scene database";
        bool listed = false;
        foreach (var (scene, _) in m_SceneDatabase.GetLoadScenes(identifier ?? ""))
        {
            listed = true;
            if (!scene.RuntimeKeyIsValid()) return $"its scene '{scene.AssetGUID}' is not built";
        }
        return listed ? null : "it is not in the scene database";
    }

    public void FadeIn(float duration, bool isIgnoreTimeScale) { }

    public void FadeOut(float duration, bool isIgnoreTimeScale) { }

    public void SetSendingToFreepartFromBattlepartFlag(bool isSending) => m_IsSendingToFreepartFromBattlepart = isSending;

    /// <summary>
    /// Lets a caller activate the main scene later when the load was told not to. If it is still
    /// loading, activation waits for its completion through a handler that removes itself after one
    /// call.
    /// </summary>
    public void SetActiveSceneToActive()
    {
        foreach (var entry in m_LoadingScenes)
        {
            if (entry.loadSceneMode != LoadSceneMode.Single) continue;
            var handle = entry.handle;
            if (handle.IsDone) MakeActive(handle);
            else
            {
                Action<SceneOperation>? once = null;
                once = op =>
                {
                    op.Completed -= once;
                    MakeActive(op);
                };
                handle.Completed += once;
            }
            return;
        }
    }

    private IEnumerator LoadSequence(string identifier, bool isAdditiveLoading, bool isActiveSceneOnly, bool canSetActiveSceneToActive)
    {
        // Only the additive entries are unloaded by hand; the main scene is left for the Single
        // load to replace.
        foreach (var entry in m_LoadingScenes)
            if (entry.loadSceneMode == LoadSceneMode.Additive) Unload(entry.handle);
        m_LoadingScenes.Clear();
        m_LoadingSceneCount = 0;
        m_LoadedSceneCount = 0;

        if (m_SceneDatabase is null) Fail($"Scene set '{identifier}' cannot load: the scene loader has no scene database");
        bool isMain = true;
        bool listed = false;
        foreach (var (scene, loadOnReload) in m_SceneDatabase?.GetLoadScenes(identifier) ?? Enumerable.Empty<(AssetReferenceSceneAsset, bool)>())
        {
            listed = true;
            // For a main scene M with sub-scenes A and B, the modes are Single, Additive,
            // Additive; with isAdditiveLoading all three are Additive.
            var mode = isAdditiveLoading || !isMain ? LoadSceneMode.Additive : LoadSceneMode.Single;
            var handle = scene.LoadSceneAsync(mode, activateOnLoad: true, LoadPriority);
            m_LoadingScenes.Add(new LoadedSceneData
            {
                handle = handle,
                loadOnReload = loadOnReload,
                loadSceneMode = isMain ? LoadSceneMode.Single : LoadSceneMode.Additive,
            });
            // Raised before Attach, because an operation that is already done is counted inside
            // that call.
            m_LoadingSceneCount++;
            if (!isMain)
            {
                Attach(handle, identifier, setActive: false);
                continue;
            }

            isMain = false;
            if (canSetActiveSceneToActive) _isActiveScene = false;
            Attach(handle, identifier, setActive: canSetActiveSceneToActive);
            if (isActiveSceneOnly) break;
            // The sub-scenes go on top of the main scene once it has completed, whether or not it was made active.
            while (!handle.IsDone) yield return null;
            // A failed main scene ends the set here, so no sub-scenes are started without it.
            if (handle.Failed) break;
        }
        // A missing database was already reported above, so only an unlisted identifier is
        // reported here.
        if (!listed && m_SceneDatabase is not null) Fail($"Scene set '{identifier}' is not in the scene database: nothing was loaded");

        // Loading the current set again keeps the previous one: Title, Entrance, Entrance leaves
        // Title as previous. An identifier that was not listed still becomes current.
        if (identifier != m_CurrentSceneIdentifier) _previousSceneIdentifier = m_CurrentSceneIdentifier;
        m_CurrentSceneIdentifier = identifier;
        FinishStarting();
    }

    private IEnumerator ReloadSequence()
    {
        yield return new WaitForSeconds(ReloadDelay);
        foreach (var entry in m_LoadingScenes)
        {
            if (!entry.loadOnReload) continue;
            Unload(entry.handle);
            // Makes room for the replacement's completion: with 3 scenes loaded and 2 flagged, the
            // count falls to 1 and climbs back to 3.
            m_LoadedSceneCount--;
        }
        // Removed after the loop, since changing the list while enumerating it would throw.
        m_LoadingScenes.RemoveAll(static e => e.loadOnReload);

        bool isMain = true;
        if (m_SceneDatabase is not null)
        {
            foreach (var (scene, loadOnReload) in m_SceneDatabase.GetLoadScenes(m_CurrentSceneIdentifier))
            {
                if (loadOnReload)
                {
                    var handle = scene.LoadSceneAsync(LoadSceneMode.Additive, activateOnLoad: true, LoadPriority);
                    // Recorded as Single even for sub-scenes, although loaded additively. A
                    // reloaded main scene is added before them, so SetActiveSceneToActive still
                    // meets it first.
                    m_LoadingScenes.Add(new LoadedSceneData { handle = handle, loadOnReload = true, loadSceneMode = LoadSceneMode.Single });
                    // A reloaded main scene becomes the active scene again.
                    Attach(handle, m_CurrentSceneIdentifier, setActive: isMain);
                }
                // Cleared even when the main scene is not reloaded, so a sub-scene is never taken
                // for it.
                isMain = false;
            }
        }
        FinishStarting();
    }

    private void FinishStarting()
    {
        _isStartingScenes = false;
        // Completions that arrived during starting could not clear the busy flag, so it is checked
        // again here. This also releases the loader when nothing was started, at 0 of 0.
        if (m_LoadedSceneCount >= m_LoadingSceneCount) m_IsSceneLoading = false;
    }

    private void Attach(SceneOperation handle, string identifier, bool setActive)
    {
        // An operation that is already done is handled directly instead of waiting for its event.
        if (handle.IsDone)
        {
            OnSceneCompleted(handle, identifier, setActive);
            return;
        }
        Action<SceneOperation>? handler = null;
        handler = op =>
        {
            op.Completed -= handler;
            OnSceneCompleted(op, identifier, setActive);
        };
        handle.Completed += handler;
    }

    private void OnSceneCompleted(SceneOperation handle, string identifier, bool setActive)
    {
        if (handle.Failed)
        {
            string why = SceneManager.IsRegistered(handle.SceneName) ? handle.Error! : "no scene of that name is authored";
            Fail($"Scene set '{identifier}' failed to load scene '{handle.SceneName}': {why}");
        }
        // Failures are counted too; otherwise the target would never be reached and the loader
        // would stay busy.
        IncrementLoadCount();
        if (setActive) SetActiveScene(handle);
    }

    private void IncrementLoadCount()
    {
        m_LoadedSceneCount++;
        if (m_LoadedSceneCount >= m_LoadingSceneCount && !_isStartingScenes) m_IsSceneLoading = false;
    }

    private void SetActiveScene(SceneOperation handle)
    {
        MakeActive(handle);
        _isActiveScene = true;
    }

    private static void MakeActive(SceneOperation handle)
    {
        // Does nothing when the operation has no loaded scene, as after a failed load.
        if (handle.Scene is { IsLoaded: true } scene) SceneManager.SetActiveScene(scene);
    }

    private static void Unload(SceneOperation handle)
    {
        if (handle.Scene is { IsLoaded: true } scene) SceneManager.UnloadSceneAsync(scene);
    }

    private void Fail(string message)
    {
        // With several failures in one load, the last message is the one kept; each is logged.
        _lastLoadError = message;
        Debug.LogError(message);
        Application.ReportError(message);
    }
}
