using Engine;

namespace quelm.SceneControl;

/// <summary>What kind of object a directory key names.</summary>
public abstract class StaticSceneAccessorPropertyType
{
    /// <summary>The type of object that a key of this kind names.</summary>
    public virtual Type GetObjectType() => typeof(Component);
}

/// <summary>A directory key: a hashed name and the kind of object it names.</summary>
public sealed class StaticSceneAccessorPropertyKey
{
    private readonly int m_KeyName;
    private readonly StaticSceneAccessorPropertyType? m_KeyType;

    public StaticSceneAccessorPropertyKey(string keyName, StaticSceneAccessorPropertyType? keyType)
    {
        m_KeyName = HashName(keyName);
        m_KeyType = keyType;
    }

    public int KeyName => m_KeyName;

    public StaticSceneAccessorPropertyType? KeyType => m_KeyType;

    /// <summary>Stable hash of a property name (FNV-1a over UTF-16 code units).</summary>
    public static int HashName(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "")
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }
}

/// <summary>A directory of scene objects by key.</summary>
public class StaticSceneAccessor : Component
{
    public struct DataType
    {
        public StaticSceneAccessorPropertyKey key;
        public GameObject gameObject;
    }

    internal DataType[] m_Data = Array.Empty<DataType>();

    public DataType[] Data
    {
        get => m_Data;
        set => m_Data = value ?? Array.Empty<DataType>();
    }

    /// <summary>
    /// The component of type <typeparamref name="TObject"/> on the first entry that matches by key type and name
    /// (by either one with <paramref name="successIfKeyOrTypeMatched"/>); null when none does.
    /// </summary>
    public TObject? GetObject<TObject>(string name, bool successIfKeyOrTypeMatched) where TObject : class
    {
        int hash = StaticSceneAccessorPropertyKey.HashName(name);
        foreach (var entry in m_Data)
        {
            if (entry.key is null) continue;
            var objectType = entry.key.KeyType?.GetObjectType();
            bool typeMatch = objectType is not null && typeof(TObject).IsAssignableFrom(objectType);
            bool nameMatch = entry.key.KeyName == hash;
            bool taken = successIfKeyOrTypeMatched ? typeMatch || nameMatch : typeMatch && nameMatch;
            if (!taken) continue;
            return EngineObject.IsAlive(entry.gameObject) ? entry.gameObject.GetComponent<TObject>() : null;
        }
        return null;
    }
}

/// <summary>Reaches the directory of the loaded scenes.</summary>
public class StaticSceneRedirector : Component
{
    private StaticSceneAccessor? m_Accessor;

    /// <summary>The cached directory, searched for in the loaded scenes while none is cached.</summary>
    public StaticSceneAccessor? Accessor
    {
        get
        {
            if (!EngineObject.IsAlive(m_Accessor)) m_Accessor = EngineObject.FindFirstObjectByType<StaticSceneAccessor>();
            return m_Accessor;
        }
    }

    public bool HasAccessor => Accessor is not null;

    public TObject? GetObject<TObject>(string name, bool successIfKeyOrTypeMatched) where TObject : class =>
        Accessor?.GetObject<TObject>(name, successIfKeyOrTypeMatched);
}
