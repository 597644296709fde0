using System.Numerics;

namespace Engine;

/// <summary>
/// A template (prefab): a named builder that makes a fresh object hierarchy each time it is instantiated.
/// Awake and OnEnable of the new components run once the whole hierarchy is built.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null) => Build(parent, placed: false, default, default);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(parent, placed: true, position, rotation);

    private GameObject Build(Transform? parent, bool placed, Vector3 position, Quaternion rotation)
    {
        GameObject root;
        using (EngineContext.Current.Lifecycle.BeginConstruction())
        {
            root = _build();
            if (parent is not null) root.Transform.SetParent(parent, false);
            if (placed) root.Transform.SetPositionAndRotation(position, rotation);
        }
        return root;
    }

    public override string ToString() => $"Template({Name})";
}

/// <summary>Built-in resources found by name (templates and other authored objects).</summary>
public static class Resources
{
    private static Dictionary<string, object> Map => EngineContext.Current.ResourceMap;

    public static void Register(string name, object asset) => Map[name] = asset;

    public static T? Load<T>(string name) where T : class => Map.TryGetValue(name, out var o) ? o as T : null;

    public static bool Contains(string name) => Map.ContainsKey(name);
}
