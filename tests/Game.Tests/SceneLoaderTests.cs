/*
 * Drives the static SceneLoader against a small hand-made database and checks its flags, the
 * scenes left loaded and their order. The constructor registers scene builders that log their
 * names, wires the database into a loader on a persistent root and steps one frame. Tests request
 * a set, advance the headless host by frames or seconds, and compare the loading flag, loaded flag
 * and identifier as one triple. Since a load advances with the frames, the number of frames
 * stepped before a check matters.
 */
using Engine;
using Engine.Hosting;
using Engine.Scenes;
using quelm.SceneControl;
using static quelm.SceneControl.SceneDatabase.SceneData;

namespace Game.Tests;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly SceneLoaderObject _loader;
    /// <summary>
    /// Names in the order their builders ran; a scene that is built again appears again, which is
    /// how the reload tests tell a rebuild from a scene left in place.
    /// </summary>
    private readonly List<string> _built = new();

    public SceneLoaderTests()
    {
        _host = new HeadlessHost(_ctx);
        // Forest is missing from this list although a set below uses it, which provides the case
        // of a known set with an unbuilt scene.
        foreach (var name in new[] { "Main", "SubA", "SubB", "Other", "RetryMain", "RetrySub" })
        {
            var n = name;
            SceneManager.RegisterScene(n, _ => { _built.Add(n); new GameObject(n + "Root").Tag = n; });
        }
        var root = new GameObject("GlobalInstance");
        var database = root.AddComponent<SceneDatabase>();
        // The first scene of a set is its main one, and the rest are sub-scenes. Among these sets
        // just RetryMain is marked for reload.
        database.Sets = new[]
        {
            new SceneDatabase.SceneData("Stage", Value("Main"), Value("SubA"), Value("SubB")),
            new SceneDatabase.SceneData("Solo", Value("Other")),
            new SceneDatabase.SceneData("Retry", Value("RetryMain", reload: true), Value("RetrySub")),
            new SceneDatabase.SceneData("Forest", Value("Forest"), Value("SubA")),
        };
        _loader = root.AddComponent<SceneLoaderObject>();
        // The database is assigned before initialization, and the root is made persistent before
        // any test loads a scene in Single mode, which would otherwise take the loader away with
        // the old scene.
        _loader.SceneDatabase = database;
        _loader.InitializeBeforeAwake();
        EngineObject.DontDestroyOnLoad(root);
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    private static SceneValue Value(string scene, bool reload = false) => new(new AssetReferenceSceneAsset(scene), reload);

    /// <summary>
    /// Lists names in the scene manager's own order, so comparisons check load order as well as
    /// content.
    /// </summary>
    private static string[] LoadedScenes()
    {
        var names = new string[SceneManager.SceneCount];
        for (int i = 0; i < names.Length; i++) names[i] = SceneManager.GetSceneAt(i).Name;
        return names;
    }

    private static (bool Loading, bool Loaded, string Identifier) Flags() =>
        (SceneLoader.IsSceneLoading(), SceneLoader.IsSceneLoaded(), SceneLoader.GetCurrentSceneIdentifier());

    /// <summary>
    /// Requests a set and steps until the loading flag drops. The limit makes a stuck load fail the
    /// assertion instead of hanging the run.
    /// </summary>
    private void LoadAndSettle(string identifier)
    {
        SceneLoader.LoadSceneAsync(identifier);
        Assert.True(_host.RunUntil(() => !SceneLoader.IsSceneLoading(), 200));
    }

    [Fact]
    public void The_set_a_load_came_from_is_kept_and_a_retry_keeps_it()
    {
        Assert.Equal("", SceneLoader.GetPreviousSceneIdentifier());
        LoadAndSettle("Solo");
        LoadAndSettle("Retry");
        // Going from Solo to Retry records Solo. The reload and the repeated request for Retry
        // below leave that record alone, and it moves to Retry only once Stage, a different set,
        // is loaded.
        Assert.Equal("Solo", SceneLoader.GetPreviousSceneIdentifier());
        SceneLoader.ReloadSceneAsync();
        Assert.True(_host.RunUntil(() => !SceneLoader.IsSceneLoading(), 200));
        LoadAndSettle("Retry");
        Assert.Equal("Solo", SceneLoader.GetPreviousSceneIdentifier());
        LoadAndSettle("Stage");
        Assert.Equal("Retry", SceneLoader.GetPreviousSceneIdentifier());
    }

    /// <summary>
    /// A null reason means the set can load. Forest is in the database but has no builder, while
    /// Entrance is absent from the database, so the two get different reasons.
    /// </summary>
    [Theory]
    [InlineData("Stage", null)]
    [InlineData("Forest", "its scene 'Forest' is not built")]
    [InlineData("Entrance", "it is not in the scene database")]
    public void A_set_that_cannot_load_says_why_before_it_is_asked_for(string identifier, string? why) =>
        Assert.Equal(why, SceneLoader.WhyCannotLoad(identifier));

    [Fact]
    public void Idle_before_any_load()
    {
        Assert.Equal((false, true, ""), Flags());
        Assert.False(SceneLoader.IsSendingToFreepartFromBattlepart());
        SceneLoader.SetSendingToFreepartFromBattlepartFlag(true);
        Assert.True(SceneLoader.IsSendingToFreepartFromBattlepart());
    }

    [Fact]
    public void A_set_stays_busy_until_its_sub_scenes_are_loaded()
    {
        SceneLoader.LoadSceneAsync("Stage");
        // The first sample is taken before any frame has run, so it shows the state that the
        // request itself sets.
        var timeline = new List<(bool, bool, string)> { Flags() };
        for (int i = 0; i < 3; i++)
        {
            _host.Frame();
            timeline.Add(Flags());
            if (i == 0)
            {
                // The main scene has completed and is active; the sub-scenes have not started yet.
                Assert.Equal(new[] { "Main" }, LoadedScenes());
                Assert.Equal("Main", SceneManager.GetActiveScene()?.Name);
                Assert.True(_loader.IsActiveSceneSet);
                // A request meanwhile is refused.
                SceneLoader.LoadSceneAsync("Solo");
            }
        }
        Assert.Equal(new (bool, bool, string)[]
        {
            (true, false, ""),      // requested: the main scene is loading
            (true, false, ""),      // main scene done, sub-scenes not started: still busy
            (false, true, "Stage"), // sub-scenes started and completed
            (false, true, "Stage"),
        }, timeline);
        Assert.Equal(new[] { "Main", "SubA", "SubB" }, LoadedScenes());
        // Other is absent here, which proves that the request for Solo made during the load was
        // dropped and not queued for later.
        Assert.Equal(new[] { "Main", "SubA", "SubB" }, _built);
        Assert.Equal("Main", SceneManager.GetActiveScene()?.Name);
        // The main scene replaces what was loaded before it; the sub-scenes are added on top.
        // Loading a sub-scene in Single mode would throw the main scene out.
        Assert.Equal(new[] { LoadSceneMode.Single, LoadSceneMode.Additive, LoadSceneMode.Additive }, _loader.LoadingScenes.Select(s => s.loadSceneMode));
        Assert.Null(_loader.LastLoadError);
    }

    [Fact]
    public void The_next_set_replaces_the_previous_one()
    {
        SceneLoader.LoadSceneAsync("Stage");
        _host.Run(3);
        SceneLoader.LoadSceneAsync("Solo");
        _host.Run(2);
        Assert.Equal((false, true, "Solo"), Flags());
        // Main, SubA and SubB are gone because the first scene of the new set loads in Single
        // mode.
        Assert.Equal(new[] { "Other" }, LoadedScenes());
        Assert.Single(_loader.LoadingScenes);
    }

    [Fact]
    public void A_load_not_allowed_to_set_the_active_scene_still_completes()
    {
        SceneLoader.LoadSceneAsync("Stage", false, false, false);
        Assert.True(_host.RunUntil(() => SceneLoader.IsSceneLoaded(), 10));
        Assert.Equal((false, true, "Stage"), Flags());
        Assert.Equal(new[] { "Main", "SubA", "SubB" }, LoadedScenes());
        Assert.False(_loader.IsActiveSceneSet);

        // Moves the active scene away to SubB first, so that the next call has a visible effect
        // when it picks the set's main scene.
        SceneManager.SetActiveScene(SceneManager.GetSceneByName("SubB")!);
        SceneLoader.SetActiveSceneToActive();
        Assert.Equal("Main", SceneManager.GetActiveScene()?.Name);
    }

    [Fact]
    public void Active_scene_only_loads_just_the_main_scene()
    {
        SceneLoader.LoadSceneAsync("Stage", false, true, true);
        // Here the identifier is already set straight after the request, whereas an ordinary load
        // of the same set still reports an empty one at this point.
        Assert.Equal((true, false, "Stage"), Flags());
        _host.Run(3);
        Assert.Equal((false, true, "Stage"), Flags());
        Assert.Equal(new[] { "Main" }, LoadedScenes());
    }

    [Fact]
    public void Identifiers_are_case_sensitive()
    {
        SceneLoader.LoadSceneAsync("stage");
        // An unknown identifier is settled within the call, before any frame: the loader is idle
        // again, yet it keeps the rejected name as the current one.
        Assert.Equal((false, true, "stage"), Flags());
        Assert.Contains("'stage' is not in the scene database", _loader.LastLoadError);
        _host.Run(2);
        Assert.Empty(_built);
    }

    [Fact]
    public void A_set_whose_scenes_are_not_authored_fails_with_a_clear_message()
    {
        // Loads a valid set first, so there is a scene whose survival can be checked after the
        // failure.
        SceneLoader.LoadSceneAsync("Solo");
        _host.Run(2);
        SceneLoader.LoadSceneAsync("Forest");
        Assert.True(_host.RunUntil(() => !SceneLoader.IsSceneLoading(), 10));
        Assert.Equal((false, true, "Forest"), Flags());
        Assert.Equal("Scene set 'Forest' failed to load scene 'Forest': no scene of that name is authored", _loader.LastLoadError);
        // Nothing was loaded on top of the missing main scene; the previous scene stays.
        Assert.Equal(new[] { "Other" }, LoadedScenes());
        // The failure is reported through LastLoadError and does not show up among the context's
        // errors.
        Assert.Empty(_ctx.Errors);
    }

    [Fact]
    public void Reload_rebuilds_the_scenes_marked_for_it_after_half_a_second()
    {
        SceneLoader.LoadSceneAsync("Retry");
        _host.Run(3);
        // Keeps the old scene instance so the test can later see that it was unloaded and not
        // merely found again under the same name.
        var firstMain = SceneManager.GetSceneByName("RetryMain");
        // Forgets the first load, so whatever is logged from here on comes from the reload.
        _built.Clear();

        SceneLoader.ReloadSceneAsync();
        Assert.True(SceneLoader.IsSceneLoading());
        SceneLoader.LoadSceneAsync("Solo"); // refused while reloading
        // Still short of the half second, so no builder may have run yet.
        _host.RunSeconds(0.45);
        Assert.Empty(_built);
        Assert.True(_host.RunUntil(() => !SceneLoader.IsSceneLoading(), 30));
        Assert.Equal(new[] { "RetryMain" }, _built);
        Assert.Equal((false, true, "Retry"), Flags());
        Assert.False(firstMain!.IsLoaded);
        // RetrySub was never unloaded and moves to the front; the rebuilt RetryMain is added after
        // it. The usual order of main scene first therefore does not hold after a reload.
        Assert.Equal(new[] { "RetrySub", "RetryMain" }, LoadedScenes());
        Assert.Equal("RetryMain", SceneManager.GetActiveScene()?.Name);
    }

    [Fact]
    public void Reload_without_scenes_marked_for_it_goes_idle_after_half_a_second()
    {
        SceneLoader.LoadSceneAsync("Stage");
        _host.Run(3);
        SceneLoader.ReloadSceneAsync();
        // Brackets the delay: still busy at 0.4 s and idle at 0.6 s, even though there is nothing
        // to rebuild.
        _host.RunSeconds(0.4);
        Assert.True(SceneLoader.IsSceneLoading());
        _host.RunSeconds(0.2);
        Assert.Equal((false, true, "Stage"), Flags());
        Assert.Equal(new[] { "Main", "SubA", "SubB" }, LoadedScenes());
    }
}
