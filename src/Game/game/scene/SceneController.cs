using Engine;
using Engine.Scenes;

/// <summary>The one component of a hub or stage scene: creates the scene's runner and forwards the frame to it.</summary>
public sealed class SceneController : Behaviour
{
    public Template? m_runnerTemplate;

    private Runner? _runner;

    /// <summary>The runner created from the template, or null before start.</summary>
    public Runner? Runner => _runner;

    protected override void Start()
    {
        if (_runner is not null) return;
        if (m_runnerTemplate is null) throw new InvalidOperationException($"{GameObject.Name}: the scene controller has no runner template");
        var instance = EngineObject.Instantiate(m_runnerTemplate, Transform);
        _runner = instance.GetComponent<Runner>()
            ?? throw new InvalidOperationException($"{GameObject.Name}: the runner template '{m_runnerTemplate.Name}' carries no runner");
        var globalInstance = EngineObject.FindFirstObjectByType<GlobalInstance>()
            ?? throw new InvalidOperationException("The persistent root (GlobalInstance) is not loaded");
        _runner.OnInitialize(globalInstance);
    }

    protected override void Update() => _runner?.OnUpdate();
}
