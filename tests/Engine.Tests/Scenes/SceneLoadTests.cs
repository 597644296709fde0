/*
 * Drives scene loading, unloading and activation frame by frame through a headless host. The
 * constructor registers scenes A, B and C, whose builders create root objects carrying a Marker.
 * Markers write their Awake and OnDestroy to one shared Log, so the order of its entries shows
 * when objects were built and torn down. Load requests a scene and runs frames until the operation
 * is done, so a test goes on only with a finished scene. Tests that compare the whole log clear it
 * after their setup loads.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class SceneLoadTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Static because the engine constructs the markers, which leaves no way to hand them a list.
    /// It outlives a test instance, so the constructor has to clear it.
    /// </summary>
    private static readonly List<string> Log = new();

    public SceneLoadTests()
    {
        _host = new HeadlessHost(_ctx);
        Log.Clear();
        SceneManager.RegisterScene("A", _ => Spawn("a1", "a2"));
        SceneManager.RegisterScene("B", _ => Spawn("b1"));
        SceneManager.RegisterScene("C", _ => Spawn("c1"));
    }

    public void Dispose() => _ctx.Dispose();

    private sealed class Marker : Behaviour
    {
        protected override void Awake() => Log.Add($"{Name}:Awake");
        protected override void OnDestroy() => Log.Add($"{Name}:OnDestroy");
    }

    private static void Spawn(params string[] names)
    {
        foreach (var n in names) new GameObject(n).AddComponent<Marker>();
    }

    private static string[] Names(Scene s) => s.GetRootGameObjects().Select(g => g.Name).ToArray();

    private Scene Load(string name, LoadSceneMode mode)
    {
        var op = SceneManager.LoadSceneAsync(name, mode);
        Assert.True(_host.RunUntil(() => op.IsDone, 10));
        // The error text doubles as the assertion message, so a failed load explains itself.
        // Reading Scene as non-null below relies on this check.
        Assert.False(op.Failed, op.Error);
        return op.Scene!;
    }

    [Fact]
    public void Single_load_replaces_every_scene_but_keeps_DontDestroyOnLoad_objects()
    {
        var a = Load("A", LoadSceneMode.Single);
        var keeper = a.GetRootGameObjects()[0];
        // Takes a1 out of scene A and into the persistent scene, which leaves a2 as the only
        // object that goes down with A.
        EngineObject.DontDestroyOnLoad(keeper);
        Load("C", LoadSceneMode.Additive);
        Log.Clear();

        var b = Load("B", LoadSceneMode.Single);
        // Old scenes are torn down in load order, A before C, and only then is B built. There is
        // no entry for a1, because it was kept.
        Assert.Equal(new[] { "a2:OnDestroy", "c1:OnDestroy", "b1:Awake" }, Log);
        // The persistent scene holds a1 but is not counted here.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Same(b, SceneManager.GetActiveScene());
        Assert.False(a.IsLoaded);
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.Equal(new[] { "a1" }, Names(SceneManager.PersistentScene));
        Assert.NotNull(EngineObject.FindFirstObjectByType<Marker>());
        Assert.Equal(new[] { "b1", "a1" }, EngineObject.FindObjectsByType<Marker>().Select(m => m.Name)); // loaded scenes, then the kept ones
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_unload_removes_only_its_own_objects()
    {
        var a = Load("A", LoadSceneMode.Single);
        var b = Load("B", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Same(a, SceneManager.GetActiveScene());
        // New objects go to the active scene, so B must be active for made-later to land in it.
        SceneManager.SetActiveScene(b);
        new GameObject("made-later");
        Assert.Contains("made-later", Names(b));

        Log.Clear();
        var changes = new List<string>();
        // Subscribed after SetActiveScene(b), so the switch from A to B is not recorded and only
        // the one caused by the unload is.
        SceneManager.ActiveSceneChanged += (from, to) => changes.Add($"{from?.Name}>{to.Name}");
        var op = SceneManager.UnloadSceneAsync(b);
        Assert.True(_host.RunUntil(() => op.IsDone, 10));
        // The object made-later is not listed because it carries no Marker.
        Assert.Equal(new[] { "b1:OnDestroy" }, Log);
        Assert.Same(a, SceneManager.GetActiveScene());
        Assert.Equal(new[] { "B>A" }, changes);
        Assert.Equal(new[] { "a1", "a2" }, Names(a));
    }

    [Fact]
    public void Held_activation_stops_at_0_9_and_builds_once_allowed_and_later_loads_wait_their_turn()
    {
        Load("A", LoadSceneMode.Single);
        var held = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive);
        // Set before any frame runs, while the load cannot have activated yet.
        held.AllowSceneActivation = false;
        var next = SceneManager.LoadSceneAsync("C", LoadSceneMode.Additive);
        _host.Run(5);
        Assert.False(held.IsDone);
        Assert.Equal(0.9f, held.Progress);
        Assert.False(next.IsDone); // loads activate in request order
        Assert.DoesNotContain("b1:Awake", Log);
        held.AllowSceneActivation = true;
        // One frame is enough to finish both: B activates, which lets the waiting C follow in the
        // same frame.
        _host.Frame();
        Assert.True(held.IsDone);
        Assert.True(next.IsDone);
        Assert.Equal(1f, held.Progress);
        Assert.Equal(new[] { "A", "B", "C" }, Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
    }

    [Fact]
    public void Unknown_scene_fails_with_a_message_and_changes_nothing()
    {
        var a = Load("A", LoadSceneMode.Single);
        var op = SceneManager.LoadSceneAsync("Nowhere");
        // The failure is known at once, with no frame run. The frame further down shows that
        // nothing happens late either.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains("Nowhere", op.Error);
        _host.Frame();
        Assert.Same(a, SceneManager.GetActiveScene());
    }

    [Fact]
    public void A_routine_waits_on_the_load_operation()
    {
        Load("A", LoadSceneMode.Single);
        var go = new GameObject("loader");
        // The load inside the routine replaces scene A, where this object was made. Unless kept,
        // it would be destroyed with A, and Done would not be set.
        EngineObject.DontDestroyOnLoad(go);
        var loader = go.AddComponent<Loader>();
        Assert.True(_host.RunUntil(() => loader.Done, 10));
        Assert.Equal("B", SceneManager.GetActiveScene()!.Name);
        Assert.True(EngineObject.IsAlive(loader));
    }

    private sealed class Loader : Behaviour
    {
        public bool Done;
        protected override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            yield return SceneManager.LoadSceneAsync("B");
            Done = true;
        }
    }

    [Fact]
    public void A_child_taken_out_of_a_kept_hierarchy_stays_kept()
    {
        Load("A", LoadSceneMode.Single);
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        EngineObject.DontDestroyOnLoad(root);
        // Without a parent the child becomes a root object of the scene it is already in, the
        // persistent one, and does not fall back to the active scene.
        child.Transform.SetParent(null);
        Load("B", LoadSceneMode.Single);
        Assert.True(EngineObject.IsAlive(child));
        Assert.Same(SceneManager.PersistentScene, child.Scene);
    }
}
