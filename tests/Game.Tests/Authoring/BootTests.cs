using Engine;
using Engine.Hosting;
using Engine.Scenes;
using quelm;

namespace Game.Tests.Authoring;

public sealed class BootTests : IDisposable
{
    private readonly EngineContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void Start_up_hook_then_boot_scene_bring_up_the_pool_and_the_bus_and_both_outlive_the_next_scene()
    {
        var host = new HeadlessHost(_ctx);
        Game.Authoring.Authoring.Register(_ctx);
        StartupInitializerApiMain.FuncMain();
        Assert.NotNull(ObjectPool.Instance);
        SceneManager.LoadScene(Game.Authoring.Authoring.BootSceneName);
        host.Frame();
        Assert.Equal("Boot", SceneManager.GetActiveScene()!.Name);
        var bus = CommandManager.Instance;
        Assert.NotNull(bus);

        SceneManager.RegisterScene("Other", _ => new GameObject("x"));
        SceneManager.LoadScene("Other");
        host.Frame();
        Assert.Same(bus, CommandManager.Instance);
        Assert.NotNull(ObjectPool.Instance);
    }
}
