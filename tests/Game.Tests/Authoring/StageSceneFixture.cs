using Engine;
using Engine.Hosting;
using Engine.Scenes;
using quelm;

namespace Game.Tests.Authoring;

/// <summary>A headless engine with the authored content registered, in which a test loads stage scenes as a run does.</summary>
public abstract class StageSceneFixture : IDisposable
{
    protected readonly EngineContext _ctx = new();
    protected readonly HeadlessHost _host;

    protected StageSceneFixture()
    {
        _host = new HeadlessHost(_ctx);
        Game.Authoring.Authoring.Register(_ctx);
        StartupInitializerApiMain.FuncMain();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>Loads the boot scene, then the stage scene <paramref name="name"/>, and checks that nothing went wrong.</summary>
    protected Scene LoadStageScene(string name)
    {
        // The boot scene brings up the asset registry and the command bus, which outlive it.
        SceneManager.LoadScene(Game.Authoring.Authoring.BootSceneName);
        _host.Frame();
        SceneManager.LoadScene(name);
        _host.Frame();
        _host.Frame();
        Assert.Empty(_ctx.Errors);
        var scene = SceneManager.GetActiveScene();
        Assert.NotNull(scene);
        return scene!;
    }
}
