namespace Engine.Scenes;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per load.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => Roots.Count;

    public IReadOnlyList<GameObject> GetRootGameObjects() => Roots;

    internal int RootIndexOf(GameObject go) => Roots.IndexOf(go);

    public override string ToString() => $"Scene({Name})";
}

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>Progress of an asynchronous scene load or unload; yield it from a step routine to wait.</summary>
public sealed class SceneOperation : CustomYieldInstruction
{
    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0..0.9 while loading; 0.9 while waiting for activation; 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false, the load stops at 0.9 until set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Why the operation failed, or null.</summary>
    public string? Error { get; internal set; }

    public bool Failed => Error is not null;

    /// <summary>The scene made by a load, once done.</summary>
    public Scene? Scene { get; internal set; }

    public event Action<SceneOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal void Finish()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }

    internal int FramesWaited;
    internal LoadSceneMode Mode;
    internal bool IsUnload;
    internal Scene? Target;
}
