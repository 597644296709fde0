using Engine;

/// <summary>
/// Scene-object singleton base. <see cref="Instance"/> returns the adopted instance, or adopts the first active
/// one found in the loaded scenes. A duplicate removes its own component at creation (and still runs <see cref="CustomAwake"/>).
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static T? _instance;
    private static EngineContext? _instanceContext;

    /// <summary>The adopted instance, or the first active one in the loaded scenes; null when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (IsAdoptedAlive()) return _instance;
            _instance = null;
            var found = FindFirstObjectByType<T>();
            if (found is not null) Adopt(found);
            return found;
        }
    }

    protected sealed override void Awake()
    {
        CheckInstance();
        CustomAwake();
    }

    /// <summary>Called at creation, after the instance check (also on a rejected duplicate).</summary>
    protected virtual void CustomAwake()
    {
    }

    /// <summary>Adopts this component when none is adopted; destroys this component when another one is.</summary>
    protected bool CheckInstance()
    {
        if (IsAdoptedAlive())
        {
            if (ReferenceEquals(_instance, this)) return true;
            Destroy(this);
            return false;
        }
        Adopt((T)this);
        return true;
    }

    private static void Adopt(T instance)
    {
        _instance = instance;
        _instanceContext = EngineContext.Current;
    }

    // An instance of another engine context (an earlier test or run) or of a destroyed object counts as absent.
    private static bool IsAdoptedAlive() =>
        _instance is not null
        && EngineContext.HasCurrent
        && ReferenceEquals(_instanceContext, EngineContext.Current)
        && IsAlive(_instance)
        && !_instance.IsDestroyPending
        && IsAlive(_instance.GameObject);
}
