using Engine;

/// <summary>
/// Scene-object singleton base. <see cref="Instance"/> returns the adopted instance, or adopts the first active
/// one found in the loaded scenes. A duplicate removes its own component at creation (and still runs <see cref="CustomAwake"/>).
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static EngineSlot<T> s_instance;

    /// <summary>The adopted instance, or the first active one in the loaded scenes; null when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (Adopted is { } adopted) return adopted;
            var found = FindFirstObjectByType<T>();
            s_instance.Set(found);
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
        if (Adopted is { } adopted)
        {
            if (ReferenceEquals(adopted, this)) return true;
            Destroy(this);
            return false;
        }
        s_instance.Set((T)this);
        return true;
    }

    // An instance of another engine context (an earlier test or run) or of a destroyed object counts as absent.
    private static T? Adopted =>
        s_instance.Value is { IsDestroyPending: false } instance && IsAlive(instance.GameObject) ? instance : null;
}
