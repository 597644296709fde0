using Engine;
using quelm;

/// <summary>
/// Pre-made copies of templates, one pool per component class T (T only names the pool). A copy is free while it
/// is inactive; the caller activates what it takes and deactivates it to give it back.
/// </summary>
public class ObjectPool : Behaviour, StartupInitializerApiMain.IStartupInitializer
{
    private static EngineSlot<ObjectPool> instance;

    private readonly Dictionary<Type, List<GameObject>> objDict = new();

    /// <summary>The pool of the persistent root, or null before the start-up hook ran.</summary>
    public static ObjectPool? Instance => instance.Value;

    public void InitializeBeforeAwake() => instance.Set(this);

    /// <summary>Makes <paramref name="capacity"/> inactive copies under this object; nothing when T already has a pool.</summary>
    public void Create<T>(Template template, int capacity) where T : class
    {
        if (objDict.ContainsKey(typeof(T))) return;
        var list = new List<GameObject>(Math.Max(0, capacity));
        objDict.Add(typeof(T), list);
        for (int i = 0; i < capacity; i++)
        {
            var copy = template.Instantiate(Transform);
            list.Add(copy);
            copy.SetActive(false);
        }
    }

    public GameObject? Get<T>() where T : class => TryGet<T>(out var obj) ? obj : null;

    /// <summary>The first free (inactive, not destroyed) copy of T's pool.</summary>
    public bool TryGet<T>(out GameObject? obj) where T : class
    {
        obj = null;
        if (!objDict.TryGetValue(typeof(T), out var list)) return false;
        for (int i = 0; i < list.Count; i++)
        {
            var copy = list[i];
            if (!IsAlive(copy) || copy.IsDestroyPending || copy.ActiveSelf) continue;
            obj = copy;
            return true;
        }
        return false;
    }

    /// <summary>Destroys every copy of T's pool, last first, and forgets the pool.</summary>
    public void Release<T>() where T : class
    {
        if (!objDict.TryGetValue(typeof(T), out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--) Destroy(list[i]);
        list.Clear();
        objDict.Remove(typeof(T));
    }

    /// <summary>Number of copies in T's pool (0 when it has none).</summary>
    public int CountOf<T>() where T : class => objDict.TryGetValue(typeof(T), out var list) ? list.Count : 0;
}
