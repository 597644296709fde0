/*
 * Runs the boot sequence on a headless engine, from the start-up hook through the boot scene to
 * the title. Both tests register the authored content and call the hook before loading the boot
 * scene by name, then step frames and read the results from static instances and components. xUnit
 * builds a new instance for each test, so each has its own engine context, disposed when it ends.
 */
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

        // A nearly empty scene takes the place of Boot. Assert.Same then proves the bus is the
        // same object, not one made again after the change.
        SceneManager.RegisterScene("Other", _ => new GameObject("x"));
        SceneManager.LoadScene("Other");
        host.Frame();
        Assert.Same(bus, CommandManager.Instance);
        Assert.NotNull(ObjectPool.Instance);
    }

    [Fact]
    public void The_boot_whitens_the_view_sets_the_language_switches_to_XR_input_a_tenth_of_a_second_on_and_shows_the_title_only_with_the_saves_loaded()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rb-boot-" + Guid.NewGuid().ToString("N"));
        // The save path is static, so it points at a fresh folder before the stores are reset and
        // the boot starts loading.
        global::quelm.SaveDatas.SaveDataConfig.SavePath = folder;
        global::quelm.SaveDatas.SaveData.ResetStoreForTests();
        global::quelm.SaveDatas.SystemSaveData.ResetStoreForTests();
        try
        {
            var host = new HeadlessHost(_ctx);
            Game.Authoring.Authoring.Register(_ctx);
            var root = StartupInitializerApiMain.FuncMain().GetComponent<GlobalInstance>()!;
            SceneManager.LoadScene(Game.Authoring.Authoring.BootSceneName);
            host.Frame();
            host.Frame();
            Assert.Equal(Color.White, Engine.Rendering.ColorScaleFilter.Scale);
            Assert.Equal(LocalizationUtil.GetCurrentLanguage(), StringDatabase.GetLanguage());

            // Pointer input as some other scene left it: the boot puts back XR input alone.
            var events = root.EventSystemObject!;
            events.GetComponent<Engine.UI.MouseInputModule>()!.Enabled = true;
            events.GetComponent<Engine.UI.XRRayInputModule>()!.Enabled = false;
            host.RunSeconds(0.2);
            Assert.True(events.GetComponent<Engine.UI.XRRayInputModule>()!.Enabled);
            Assert.False(events.GetComponent<Engine.UI.MouseInputModule>()!.Enabled);
            Assert.False(events.GetComponent<Engine.UI.TouchInputModule>()!.Enabled);

            // RunUntil stops at the poll that first sees Title, so the save state is sampled in
            // that same poll. Checked after the loop, it would not be tied to that moment.
            bool shownEarly = false;
            Assert.True(host.RunUntil(() =>
            {
                bool shown = SceneManager.GetActiveScene()?.Name == "Title";
                if (shown && !global::quelm.SaveDatas.SaveDataManager.Initialized) shownEarly = true;
                return shown;
            }, 3000));
            Assert.False(shownEarly);
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so it does not hide the test's own result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
