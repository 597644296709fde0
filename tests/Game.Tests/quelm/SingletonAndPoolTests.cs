/*
 * Checks who owns the game's global objects: singleton components, installed services, the object
 * pool and the startup root. The singleton tests create duplicates, destroy instances, change
 * scenes and start a second engine context, then ask which instance the static accessors return.
 * Register and Install hand back a probe for one manager or service, so a single theory can cover
 * both kinds. The pool tests drive creation, hand-out and release through active flags, and the
 * startup tests record the order in which initializers are called. Destruction and scene loads are
 * followed by a host frame before their results are checked.
 */
using Engine;
using Engine.Hosting;
using Engine.Scenes;
using quelm;
using quelm.Platform;
using quelm.SaveDatas;
using quelm.SceneControl;
using quelm.Sound;

namespace Game.Tests.quelm;

public sealed class ProbeSingleton : SingletonComponent<ProbeSingleton>
{
    /// <summary>
    /// Static, so it outlives a single test; the SingletonTests constructor sets it back to zero.
    /// </summary>
    public static int CustomAwakes;
    protected override void CustomAwake() => CustomAwakes++;
}

public sealed class SingletonTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public SingletonTests()
    {
        _host = new HeadlessHost(_ctx);
        ProbeSingleton.CustomAwakes = 0;
    }

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void Duplicate_removes_its_own_component_but_runs_CustomAwake_and_the_first_stays()
    {
        var first = new GameObject("first").AddComponent<ProbeSingleton>();
        var secondObject = new GameObject("second");
        var second = secondObject.AddComponent<ProbeSingleton>();
        // No frame has run yet, so both awakes happened inside AddComponent, the duplicate's
        // included.
        Assert.Equal(2, ProbeSingleton.CustomAwakes);
        Assert.Same(first, ProbeSingleton.Instance);
        // The duplicate's removal is checked only after a frame has run.
        _host.Frame();
        Assert.False(EngineObject.IsAlive(second));
        Assert.True(EngineObject.IsAlive(secondObject)); // only the component goes
        Assert.Same(first, ProbeSingleton.Instance);
    }

    [Fact]
    public void Duplicate_CommandManager_keeps_the_first_bus()
    {
        var first = new GameObject("a").AddComponent<CommandManager>();
        var second = new GameObject("b").AddComponent<CommandManager>();
        Assert.NotNull(second.CommandSystem.CommandList); // its CustomAwake ran
        _host.Frame();
        Assert.Same(first, CommandManager.Instance);
        Assert.False(EngineObject.IsAlive(second));
    }

    [Fact]
    public void Destroyed_instance_counts_as_absent_and_a_later_one_is_adopted()
    {
        var first = new GameObject("first").AddComponent<ProbeSingleton>();
        var laterObject = new GameObject("later");
        // Deactivated before the component is added, so that it does not awake and compete with
        // the first instance.
        laterObject.SetActive(false);
        var later = laterObject.AddComponent<ProbeSingleton>();
        EngineObject.Destroy(first.GameObject);
        _host.Frame();
        Assert.Null(ProbeSingleton.Instance); // the inactive one is not found
        laterObject.SetActive(true);
        Assert.Same(later, ProbeSingleton.Instance);
        Assert.True(EngineObject.IsAlive(later));
    }

    [Fact]
    public void Instance_of_an_earlier_engine_context_is_not_returned()
    {
        new GameObject("first").AddComponent<ProbeSingleton>();
        // Creating a context makes it the current one, so objects made from here on belong to it
        // although the first context is still undisposed.
        using var next = new EngineContext();
        Assert.Null(ProbeSingleton.Instance);
        var fresh = new GameObject("fresh").AddComponent<ProbeSingleton>();
        Assert.Same(fresh, ProbeSingleton.Instance);
    }

    /// <summary>Registers a manager (or installs a service) in the current engine; gives whether the game reaches it now.</summary>
    private static Func<bool> Register(string manager)
    {
        // Services come first; Install gives null for a name it does not know, and the name is
        // then treated as a component manager.
        if (Install(manager) is { } service) return service;
        var go = new GameObject(manager);
        switch (manager)
        {
            case nameof(SaveDataManager):
                var saves = go.AddComponent<SaveDataManager>();
                // No startup code runs in this test, so the early initialisation is called by hand
                // before the instance is compared.
                saves.InitializeBeforeAwake();
                return () => ReferenceEquals(SaveDataManager.Instance, saves);
            case nameof(PlayTimeManager):
                var timer = go.AddComponent<PlayTimeManager>();
                timer.InitializeBeforeAwake();
                return () => ReferenceEquals(PlayTimeManager.Instance, timer);
            case nameof(SoundShot):
                var shot = go.AddComponent<SoundShot>();
                return () => ReferenceEquals(SoundShot.Instance, shot);
            // Takes any name without a case of its own, so a new manager added to the theory needs
            // a case above or it would be tested as AutoSaveController.
            default:
                var autoSave = go.AddComponent<AutoSaveController>();
                // Reachability is seen through a side effect: the static Disable must switch off
                // this very component. It is switched on again so that the probe can be called
                // more than once.
                return () =>
                {
                    AutoSaveController.Disable();
                    if (autoSave.Enabled) return false;
                    autoSave.Enabled = true;
                    return true;
                };
        }
    }

    [Theory]
    [InlineData(nameof(SaveDataManager))]
    [InlineData(nameof(PlayTimeManager))]
    [InlineData(nameof(SoundShot))]
    [InlineData(nameof(AutoSaveController))]
    [InlineData(nameof(SoundManager))]
    [InlineData(nameof(PlatformManager))]
    [InlineData(nameof(StringDatabase))]
    [InlineData(nameof(SceneLoader))]
    public void A_manager_or_service_of_an_earlier_engine_is_not_reached_from_the_next(string name)
    {
        // The probe stays bound to the object registered in the first engine and is asked again
        // under the second.
        var reached = Register(name);
        Assert.True(reached());
        using (var next = new EngineContext())
        {
            new HeadlessHost(next).Frame();
            // Must come before the second Register: some probes only ask whether anything is
            // installed, and would answer true once the new engine has its own service.
            Assert.False(reached(), $"the {name} of the earlier engine is reached from the next");
            var own = Register(name);
            Assert.True(own());
        }
    }

    /// <summary>Answers every call of a service interface with its default.</summary>
    public class ServiceStandIn : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// A bool method gives false and a method returning a reference type gives null. Void also
        /// counts as a value type but cannot be instantiated, hence its exclusion.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args) =>
            method?.ReturnType is { IsValueType: true } r && r != typeof(void) ? Activator.CreateInstance(r) : null;
    }

    /// <summary>Installs a stand-in of a service in the current engine; gives whether the game reaches it now.</summary>
    private static Func<bool>? Install(string service)
    {
        switch (service)
        {
            case nameof(SoundManager):
                var sound = System.Reflection.DispatchProxy.Create<ISoundManager, ServiceStandIn>();
                SoundManager.SetImpl(sound);
                return () => ReferenceEquals(SoundManager.Impl, sound);
            case nameof(PlatformManager):
                PlatformManager.SetImpl(System.Reflection.DispatchProxy.Create<IPlatformManager, ServiceStandIn>());
                // Weaker than the sound probe: it tells that some implementation is installed, not
                // that it is this one.
                return () => PlatformManager.IsInstalled;
            case nameof(StringDatabase):
                StringDatabase.SetImpl(System.Reflection.DispatchProxy.Create<IStringDatabase, ServiceStandIn>());
                return () => StringDatabase.IsInstalled;
            case nameof(SceneLoader):
                SceneLoader.SetImpl(System.Reflection.DispatchProxy.Create<ISceneLoader, ServiceStandIn>());
                return () =>
                {
                    try { SceneLoader.LoadSceneAsync("Title"); }
                    catch (InvalidOperationException) { return false; }
                    return true;
                };
            default:
                return null;
        }
    }

    [Fact]
    public void Singleton_dies_with_its_scene_and_is_found_again_in_the_next()
    {
        SceneManager.RegisterScene("A", _ => new GameObject("holder").AddComponent<ProbeSingleton>());
        SceneManager.LoadScene("A");
        _host.Frame();
        var a = ProbeSingleton.Instance;
        Assert.NotNull(a);
        // Loading the same scene name again runs its builder again, so the holder and its
        // singleton are new objects.
        SceneManager.LoadScene("A");
        _host.Frame();
        Assert.False(EngineObject.IsAlive(a));
        Assert.NotNull(ProbeSingleton.Instance);
        Assert.NotSame(a, ProbeSingleton.Instance);
    }
}

public sealed class ObjectPoolTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly ObjectPool _pool;
    private readonly Template _small = new("small", () => new GameObject("small"));
    private readonly Template _big = new("big", () => new GameObject("big"));

    /// <summary>
    /// Serves as the type key that selects a pool; the templates above are built without it.
    /// </summary>
    private sealed class Pop : Component { }

    public ObjectPoolTests()
    {
        _host = new HeadlessHost(_ctx);
        _pool = new GameObject("pool").AddComponent<ObjectPool>();
        // Called by hand, as no startup code runs here; the tests then use the pool straight away.
        _pool.InitializeBeforeAwake();
    }

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void Second_Create_is_ignored_and_the_pool_never_grows()
    {
        _pool.Create<Pop>(_small, 2);
        // Differs from the first call in both template and size, so the count and the copy's name
        // would each show if it had replaced or extended the pool.
        _pool.Create<Pop>(_big, 5);
        Assert.Equal(2, _pool.CountOf<Pop>());
        Assert.Equal(2, _pool.Transform.ChildCount);
        var a = _pool.Get<Pop>()!;
        Assert.Equal("small", a.Name);
        Assert.False(a.ActiveSelf);
        Assert.Same(_pool.Transform, a.Transform.Parent);
    }

    [Fact]
    public void Get_hands_out_inactive_copies_and_none_when_exhausted()
    {
        _pool.Create<Pop>(_small, 2);
        var first = _pool.Get<Pop>()!;
        // Get does not mark a copy as taken. The caller claims it by activating it and gives it
        // back by deactivating it, so two calls without activation return the same object.
        Assert.Same(first, _pool.Get<Pop>()); // not activated: the same copy again
        first.SetActive(true);
        var second = _pool.Get<Pop>()!;
        Assert.NotSame(first, second);
        second.SetActive(true);
        Assert.Null(_pool.Get<Pop>());
        Assert.False(_pool.TryGet<Pop>(out var none));
        Assert.Null(none);
        first.SetActive(false);
        Assert.Same(first, _pool.Get<Pop>());
    }

    [Fact]
    public void Unknown_pool_gives_none_and_release_of_it_does_nothing()
    {
        Assert.Null(_pool.Get<Pop>());
        _pool.Release<Pop>();
        Assert.Equal(0, _pool.CountOf<Pop>());
    }

    [Fact]
    public void Release_destroys_every_copy_and_a_new_Create_makes_a_fresh_pool()
    {
        _pool.Create<Pop>(_small, 2);
        var old = _pool.Get<Pop>()!;
        old.SetActive(true);
        _pool.Release<Pop>();
        // Created in the same frame as the release, before the old copies are checked as gone;
        // after the frame only the three new children may remain, not five.
        _pool.Create<Pop>(_big, 3);
        _host.Frame();
        Assert.False(EngineObject.IsAlive(old));
        Assert.Equal(3, _pool.CountOf<Pop>());
        Assert.Equal(3, _pool.Transform.ChildCount);
        Assert.Equal("big", _pool.Get<Pop>()!.Name);
    }

    [Fact]
    public void A_copy_destroyed_by_someone_else_is_never_handed_out()
    {
        _pool.Create<Pop>(_small, 2);
        var first = _pool.Get<Pop>()!;
        EngineObject.Destroy(first);
        // Checked twice: here the destruction has only been requested, and below a frame has
        // passed. The copy was never activated, so its inactive state alone would make it the next
        // one handed out.
        Assert.NotSame(first, _pool.Get<Pop>());
        _host.Frame();
        Assert.NotSame(first, _pool.Get<Pop>());
        Assert.NotNull(_pool.Get<Pop>());
    }

    [Fact]
    public void Pool_copies_survive_a_single_scene_load_under_the_persistent_root()
    {
        // Marking the pool's object is enough for its copies, as they are its children.
        EngineObject.DontDestroyOnLoad(_pool.GameObject);
        _pool.Create<Pop>(_small, 1);
        SceneManager.RegisterScene("Next", _ => new GameObject("x"));
        SceneManager.LoadScene("Next");
        _host.Frame();
        Assert.NotNull(_pool.Get<Pop>());
        Assert.Same(_pool, ObjectPool.Instance);
    }
}

public sealed class StartupTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _ctx.Dispose();

    private sealed class Init : Behaviour, StartupInitializerApiMain.IStartupInitializer
    {
        public List<string>? Calls;
        /// <summary>
        /// Records the object's name, so the shared list shows both which nodes were initialised
        /// and in what order. Calls must be set first, which Node does right after adding the
        /// component.
        /// </summary>
        public void InitializeBeforeAwake() => Calls!.Add(Name);
    }

    private GameObject Node(string name, Transform? parent, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.AddComponent<Init>().Calls = _calls;
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void FuncMain_instantiates_the_root_keeps_it_and_initialises_in_hierarchy_order_including_inactive()
    {
        // The factory builds the tree only when the template is instantiated, so the nodes come
        // into being inside FuncMain.
        Resources.Register(StartupInitializerApiMain.GlobalInstanceName, new Template("GlobalInstance", () =>
        {
            var root = Node("root", null);
            var a = Node("a", root.Transform);
            Node("a1", a.Transform, active: false);
            Node("b", root.Transform);
            return root;
        }));
        // Switched on beforehand so that the check after FuncMain proves the call turned logging
        // off.
        _ctx.Log.Enabled = true;
        var made = StartupInitializerApiMain.FuncMain();
        Assert.False(_ctx.Log.Enabled);
        // Parents come before children and a whole branch before the next sibling; a
        // level-by-level walk would put b before a1. The inactive a1 must be in the list too.
        Assert.Equal(new[] { "root", "a", "a1", "b" }, _calls);
        Assert.Same(Engine.Scenes.SceneManager.PersistentScene, made.Scene);
    }

    /// <summary>
    /// Nothing is registered in this test's fresh context, so the lookup of the root fails and the
    /// message has to name the missing template.
    /// </summary>
    [Fact]
    public void FuncMain_without_the_root_template_fails_clearly()
    {
        var e = Assert.Throws<InvalidOperationException>(() => StartupInitializerApiMain.FuncMain());
        Assert.Contains("GlobalInstance", e.Message);
    }
}
