/*
 * Holds an object's components and works out whether it is active, which depends on its own flag
 * and on its ancestors. The constructor and AddComponent register components with the current
 * engine's Lifecycle, which may run their hooks before the call returns. SetActive pushes a change
 * down the subtree through UpdateActiveInHierarchy, and Lifecycle delivers the enable and disable
 * hooks on the way. The lookups walk the component lists and the transform tree, and leave out
 * destroyed components.
 */
using Engine.Scenes;

namespace Engine;

/// <summary>A node of the scene graph: a transform plus an ordered list of components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Kept in the order of adding, with the Transform first. Lookups return the first match, and
    /// hooks run in this order when the object changes activity.
    /// </summary>
    internal readonly List<Component> ComponentList = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result for the whole chain of ancestors, so reading it needs no walk. It has to be
    /// refreshed when this object or an ancestor changes.
    /// </summary>
    private bool _activeInHierarchy;
    internal Scene? SceneRef;

    /// <summary>Creates a root object in the active scene (or under the engine's construction scope).</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
        ComponentList.Add(Transform);
        var ctx = EngineContext.Current;
        ctx.Scenes.AdoptNewRoot(this);
        // Must be set before the Transform is registered, since Lifecycle only wakes components of
        // active objects.
        _activeInHierarchy = true;
        ctx.Lifecycle.OnComponentAdded(Transform);
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        // Outside a construction scope, each component wakes before the next is added, so an
        // earlier Awake does not find the later types.
        foreach (var t in components) AddComponent(t);
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31 (used by camera culling masks and physics).</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// Only the root's SceneRef is read, so a child follows its root from scene to scene.
    /// </summary>
    public Scene? Scene => Transform.Root.GameObject.SceneRef;

    public IReadOnlyList<Component> Components => ComponentList;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; enable/disable hooks run at once for the whole subtree.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        UpdateActiveInHierarchy();
    }

    internal void UpdateActiveInHierarchy()
    {
        var parent = Transform.Parent;
        // Reads the parent's cached flag, so the parent must be updated first. With the parent
        // active and this object's own flag false, the result is false.
        bool now = _activeSelf && (parent is null || parent.GameObject._activeInHierarchy) && !IsDestroyed;
        // An unchanged result ends the walk here, as nothing below depends on anything else that
        // changed. A child switched off by itself thus stays off when its parent is activated.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        var lifecycle = EngineContext.Current.Lifecycle;
        if (now)
        {
            // Parents first, then children.
            for (int i = 0; i < ComponentList.Count; i++) lifecycle.OnBecameActive(ComponentList[i]);
            var ch = Transform.ChildList;
            for (int i = 0; i < ch.Count; i++) ch[i].GameObject.UpdateActiveInHierarchy();
        }
        else
        {
            // Children go first here, so they get OnDisable before their parent does.
            var ch = Transform.ChildList;
            for (int i = 0; i < ch.Count; i++) ch[i].GameObject.UpdateActiveInHierarchy();
            for (int i = 0; i < ComponentList.Count; i++) lifecycle.OnBecameInactive(ComponentList[i]);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not an addable component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        // The link and the list entry must be in place before registration, which can run Awake
        // and OnEnable at once.
        c.GameObjectRef = this;
        // The name is copied once; renaming the object later does not rename its components.
        c.Name = Name;
        ComponentList.Add(c);
        EngineContext.Current.Lifecycle.OnComponentAdded(c);
    }

    internal void DetachComponent(Component c) => ComponentList.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    /// <summary>
    /// Appends without clearing the list, which CollectInChildren relies on to gather a whole
    /// subtree.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Looks at the activity of the object only, so a disabled behaviour on an active object is
        // still found.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(result);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips only this level: an ancestor of an inactive object can still be active and
            // hold a match.
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Changes the cached flag without hooks or a walk to the children; Lifecycle.DeactivateSubtree
    /// does both itself.
    /// </summary>
    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;
}
