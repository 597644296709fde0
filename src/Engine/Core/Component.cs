/*
 * Gives a component its link to a game object, the hooks a subclass may override, and the
 * bookkeeping that Lifecycle keeps on it. Lookups such as GetComponent go to the owning GameObject
 * and throw while none is attached. Lifecycle reaches the protected hooks through the internal
 * Call methods and records its progress in State. NotifyEnabledChanged goes the other way: it runs
 * after a subclass changed its enabled flag, and Lifecycle then decides which hooks are due.
 */
namespace Engine;

/// <summary>
/// Base of every component. Hooks are virtual methods called only by the player loop:
/// Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy, trigger and application events.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// GameObject.Attach sets this after the constructor has run, so the constructor of an added
    /// component cannot use GameObject yet, while Awake can.
    /// </summary>
    internal GameObject? GameObjectRef;
    /// <summary>
    /// Rises with each registration. Lifecycle's binary search in its hook lists depends on it
    /// staying fixed afterwards.
    /// </summary>
    internal int CreationIndex;
    internal ComponentState State;
    /// <summary>
    /// True while the component waits in Lifecycle's construction queue, which holds back Awake and
    /// OnEnable.
    /// </summary>
    internal bool InConstruction;

    public GameObject GameObject => GameObjectRef ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");

    public Transform Transform => GameObject.Transform;

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Whether the component takes part in updates: enabled (for behaviours) and its object active in the hierarchy.</summary>
    public virtual bool IsActiveAndEnabled => GameObjectRef is not null && GameObjectRef.ActiveInHierarchy && !IsDestroyed;

    /// <summary>Delivers the enable or disable hooks after an enabled flag of a subclass changed.</summary>
    private protected void NotifyEnabledChanged(bool enabled)
    {
        // A flag changed before attachment delivers nothing here; activation reads it once the
        // component is registered.
        if (IsDestroyed || GameObjectRef is null) return;
        var lifecycle = EngineContext.Current.Lifecycle;
        if (enabled) lifecycle.OnBecameActive(this);
        else lifecycle.OnBecameInactive(this);
    }

    /// <summary>
    /// Lifecycle finds overrides of the update and application hooks by name, so renaming one of
    /// them also means changing its HookMask.
    /// </summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
}

/// <summary>
/// Awoken and Started stay set once reached, while Enabled comes and goes: a running component
/// holds 1 + 2 + 4 = 7, and 5 after it is disabled.
/// </summary>
[Flags]
internal enum ComponentState : byte
{
    None = 0,
    Awoken = 1,
    Enabled = 2,   // OnEnable delivered and OnDisable not yet
    Started = 4,
    StartQueued = 8,
}
