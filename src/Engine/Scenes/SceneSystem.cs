/*
 * Keeps the scenes of one engine context and decides which scene a new root object joins. Load and
 * Unload queue operations, and ProcessPending carries them out through BuildNow and UnloadNow,
 * which update the loaded list and the active scene and raise the events. While a builder runs,
 * _building outranks _active, so the roots it creates land in the new scene. The persistent scene
 * stays outside the loaded list, so single loads leave it alone and searches visit it last.
 */
namespace Engine.Scenes;

/// <summary>Owns the loaded scenes, the persistent scene and the pending loads of one engine context.</summary>
internal sealed class SceneSystem
{
    internal const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineContext _ctx;
    /// <summary>
    /// Names are case-sensitive, and registering a name again replaces its builder.
    /// </summary>
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _pending = new();
    private Scene? _active;
    private Scene? _building;
    /// <summary>
    /// Starts at 1 because the persistent scene has handle 0.
    /// </summary>
    private int _nextHandle = 1;

    internal SceneSystem(EngineContext ctx)
    {
        _ctx = ctx;
        Persistent = new Scene(PersistentSceneName, 0) { IsLoaded = true };
    }

    internal Scene Persistent { get; }

    internal Scene? Active => _active;

    internal IReadOnlyList<Scene> Loaded => _loaded;

    internal event Action<Scene, LoadSceneMode>? SceneLoaded;
    internal event Action<Scene>? SceneUnloaded;
    internal event Action<Scene?, Scene>? ActiveSceneChanged;

    internal void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    internal bool IsRegistered(string name) => _builders.ContainsKey(name);

    internal IEnumerable<string> RegisteredNames => _builders.Keys;

    internal Scene ActiveSceneOrCreate()
    {
        if (_building is not null) return _building;
        if (_active is not null) return _active;
        // With no scene to join, a root gets an "Untitled" one, made active without raising
        // SceneLoaded or ActiveSceneChanged.
        var s = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _loaded.Add(s);
        _active = s;
        return s;
    }

    internal void AdoptNewRoot(GameObject go) => AddRootToScene(go, ActiveSceneOrCreate());

    /// <summary>
    /// Does not take the object out of a scene it is already in; a move must call RemoveRoot first,
    /// as MoveToPersistent does, or two scenes would list it.
    /// </summary>
    internal void AddRootToScene(GameObject go, Scene scene)
    {
        go.SceneRef = scene;
        scene.Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        go.SceneRef?.Roots.Remove(go);
    }

    internal void MoveToPersistent(GameObject go)
    {
        // Scenes list only roots, so moving a child takes its whole hierarchy along.
        var root = go.Transform.Root.GameObject;
        if (root.SceneRef == Persistent) return;
        RemoveRoot(root);
        AddRootToScene(root, Persistent);
    }

    internal void SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent) throw new ArgumentException($"Scene '{scene.Name}' is not loaded or cannot be active");
        var old = _active;
        _active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
    }

    internal SceneOperation Load(string name, LoadSceneMode mode)
    {
        var op = new SceneOperation(name) { Mode = mode };
        if (!_builders.ContainsKey(name))
        {
            op.Error = $"Scene '{name}' is not registered";
            _ctx.Log.Warning(op.Error);
            // The operation is finished before the caller receives it, so a Completed handler
            // added afterwards is not called; Failed and Error tell the outcome.
            op.Finish();
            return op;
        }
        _pending.Add(op);
        return op;
    }

    internal SceneOperation Unload(Scene scene)
    {
        var op = new SceneOperation(scene.Name) { IsUnload = true, Target = scene };
        _pending.Add(op);
        return op;
    }

    /// <summary>End of frame: advances pending loads. A load becomes ready one frame after the request, and is built once activation is allowed.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // Builders and event handlers may queue further operations, so the pass works on a copy;
        // what they add waits for the next pass.
        var batch = _pending.ToArray();
        foreach (var op in batch)
        {
            if (op.IsUnload)
            {
                _pending.Remove(op);
                UnloadNow(op.Target!);
                op.Finish();
                continue;
            }
            op.FramesWaited++;
            op.Progress = 0.9f;
            if (!op.AllowSceneActivation) continue;
            // Loads activate in request order: a later load waits for an earlier one held back.
            if (_pending.IndexOf(op) != FirstLoadIndex()) continue;
            _pending.Remove(op);
            try
            {
                op.Scene = BuildNow(op.SceneName, op.Mode);
            }
            catch (Exception e)
            {
                // A failed build still reaches Finish below, so waiting routines are released,
                // with Error set and Scene left null.
                op.Error = $"Scene '{op.SceneName}' failed to build: {e.Message}";
                _ctx.ReportException($"building scene '{op.SceneName}'", e);
            }
            op.Finish();
        }
    }

    private int FirstLoadIndex()
    {
        for (int i = 0; i < _pending.Count; i++) if (!_pending[i].IsUnload) return i;
        return -1;
    }

    /// <summary>Builds a scene at once (used by the end-of-frame pass, and by tests).</summary>
    internal Scene BuildNow(string name, LoadSceneMode mode)
    {
        if (!_builders.TryGetValue(name, out var builder)) throw new ArgumentException($"Scene '{name}' is not registered");
        if (mode == LoadSceneMode.Single)
        {
            // UnloadNow removes from _loaded, hence the copy. With A active and B also loaded,
            // unloading A first makes B active and reports that change; unloading B then leaves no
            // active scene and reports none.
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
            _active = null;
        }
        var scene = new Scene(name, _nextHandle++) { IsLoaded = true };
        _loaded.Add(scene);
        // Saved and restored so that a build started inside another builder hands new roots back
        // to the outer scene when it ends, even if it throws.
        var previousBuilding = _building;
        _building = scene;
        try
        {
            using (_ctx.Lifecycle.BeginConstruction())
            {
                builder(scene);
            }
        }
        finally
        {
            _building = previousBuilding;
        }
        // An additive load takes over as active only when no scene is active. SceneLoaded follows,
        // so its handlers already see the final active scene.
        if (mode == LoadSceneMode.Single || _active is null) SetActive(scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void UnloadNow(Scene scene)
    {
        // A scene queued twice for unloading is taken down once; the second operation still
        // finishes.
        if (!scene.IsLoaded || scene == Persistent) return;
        // Works on a copy, since destroying a root may change the list being walked.
        foreach (var root in scene.Roots.ToArray()) _ctx.Lifecycle.DestroyNow(root);
        scene.Roots.Clear();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene)
        {
            // The earliest loaded scene that remains takes over; when none is left,
            // ActiveSceneChanged is not raised.
            _active = _loaded.Count > 0 ? _loaded[0] : null;
            if (_active is not null) ActiveSceneChanged?.Invoke(scene, _active);
        }
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>
    /// Evaluated lazily over the live list, so loading or unloading a scene during the enumeration
    /// makes the next step throw.
    /// </summary>
    internal IEnumerable<Scene> SearchOrder()
    {
        foreach (var s in _loaded) yield return s;
        yield return Persistent;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var scene in SearchOrder())
            foreach (var root in scene.Roots)
            {
                var found = FindIn<T>(root, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private static T? FindIn<T>(GameObject go, bool includeInactive) where T : class
    {
        // An inactive object rules out its whole subtree here, so its children are not visited.
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        foreach (var c in go.ComponentList)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        // Depth first: an object's own components win over those of its children, and an earlier
        // child's subtree over a later sibling.
        foreach (var child in go.Transform.ChildList)
        {
            var found = FindIn<T>(child.GameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var scene in SearchOrder())
            foreach (var root in scene.Roots)
                CollectIn(root, includeInactive, result);
        return result;
    }

    /// <summary>
    /// Applies the same filters and order as FindIn but keeps going after a match, so one object
    /// can add several components.
    /// </summary>
    private static void CollectIn<T>(GameObject go, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return;
        foreach (var c in go.ComponentList)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) result.Add(t);
        foreach (var child in go.Transform.ChildList) CollectIn(child.GameObject, includeInactive, result);
    }
}
