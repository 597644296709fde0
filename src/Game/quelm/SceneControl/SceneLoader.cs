namespace quelm.SceneControl;

/// <summary>Loads scene sets by identifier ("Title", "Entrance", a stage's name).</summary>
public interface ISceneLoader
{
    void LoadSceneAsync(string identifier);

    void LoadSceneAsync(string identifier, bool isAdditiveLoading, bool isActiveSceneOnly, bool canSetActiveSceneToActive);

    bool IsSceneLoaded();

    bool IsSceneLoading();

    bool IsSendingToFreepartFromBattlepart();

    void ReloadSceneAsync();

    string GetCurrentSceneIdentifier();

    void FadeIn(float duration, bool isIgnoreTimeScale);

    void FadeOut(float duration, bool isIgnoreTimeScale);

    void SetSendingToFreepartFromBattlepartFlag(bool isSending);

    void SetActiveSceneToActive();

    /// <summary>The set that was current before the current one (where a run was started from), or "".</summary>
    string GetPreviousSceneIdentifier() => "";

    /// <summary>Why the set cannot be loaded (unknown, or a scene of it not built), or null when it can.</summary>
    string? WhyCannotLoad(string identifier) => null;
}

/// <summary>Static access to the scene loader of the persistent root.</summary>
public static class SceneLoader
{
    private static Engine.EngineSlot<ISceneLoader> s_installed;

    private static ISceneLoader? s_Impl => s_installed.Value;

    static SceneLoader() { }

    /// <summary>Installs the loader of the running engine (another engine's counts as not installed).</summary>
    public static void SetImpl(ISceneLoader impl) => s_installed.Set(impl);

    private static ISceneLoader Impl => s_Impl ?? throw new InvalidOperationException("The scene loader is not installed");

    public static void LoadSceneAsync(string identifier) => Impl.LoadSceneAsync(identifier);

    public static void LoadSceneAsync(string identifier, bool isAdditiveLoading, bool isActiveSceneOnly, bool canSetActiveSceneToActive) =>
        Impl.LoadSceneAsync(identifier, isAdditiveLoading, isActiveSceneOnly, canSetActiveSceneToActive);

    public static bool IsSceneLoaded() => Impl.IsSceneLoaded();

    public static bool IsSceneLoading() => Impl.IsSceneLoading();

    public static bool IsSendingToFreepartFromBattlepart() => Impl.IsSendingToFreepartFromBattlepart();

    public static void ReloadSceneAsync() => Impl.ReloadSceneAsync();

    public static string GetCurrentSceneIdentifier() => Impl.GetCurrentSceneIdentifier();

    public static void FadeIn(float duration, bool isIgnoreTimeScale) => Impl.FadeIn(duration, isIgnoreTimeScale);

    public static void FadeOut(float duration, bool isIgnoreTimeScale) => Impl.FadeOut(duration, isIgnoreTimeScale);

    public static void SetSendingToFreepartFromBattlepartFlag(bool isSending) => Impl.SetSendingToFreepartFromBattlepartFlag(isSending);

    public static void SetActiveSceneToActive() => Impl.SetActiveSceneToActive();

    public static string GetPreviousSceneIdentifier() => Impl.GetPreviousSceneIdentifier();

    public static string? WhyCannotLoad(string identifier) => Impl.WhyCannotLoad(identifier);
}
