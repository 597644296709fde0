/*
 * Boots the authored game start-up in a headless engine and checks what it leaves behind. The
 * constructor builds a new context per test, registers the authoring, runs the start-up entry
 * point and steps one frame, in that order, so a test begins with the loader object already in
 * place. Tests then find that loader by type or drive the static SceneLoader, stepping frames
 * until it stops loading. The last theory reads the platform catalog directly and needs no scene.
 */
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scenes;
using quelm;
using quelm.Platform;
using quelm.SceneControl;

namespace Game.Tests;

public sealed class SceneLoaderAuthoringTests : IDisposable
{
    /// <summary>
    /// Owned by the test instance and disposed with it, so scenes and services registered in one
    /// test do not leak into the next through this context.
    /// </summary>
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public SceneLoaderAuthoringTests()
    {
        _host = new HeadlessHost(_ctx);
        Game.Authoring.Authoring.Register(_ctx);
        StartupInitializerApiMain.FuncMain();
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void The_persistent_root_installs_the_loader_with_every_scene_set_and_the_platform()
    {
        var loader = EngineObject.FindFirstObjectByType<SceneLoaderObject>()!;
        Assert.Equal(SceneManager.PersistentScene, loader.GameObject.Scene);
        Assert.Equal(
            new[] { "Title", "Entrance", "Forest", "Volcano", "Ruins", "Graveyard", "UnderwaterCity", "SkyIsland", "Candyland", "Tutorial" },
            loader.SceneDatabase!.Sets.Select(s => s.identifier));
        // A set's identifier doubles as the asset GUID of its active scene, so asking for a set by
        // name also names the scene to build.
        Assert.All(loader.SceneDatabase.Sets, s => Assert.Equal(s.identifier, s.activeScene.scene.AssetGUID));
        // Idle counts as loaded: before any request the loading flag is false and the loaded flag
        // is already true.
        Assert.Equal((false, true), (SceneLoader.IsSceneLoading(), SceneLoader.IsSceneLoaded()));

        Assert.False(PlatformManager.IsInitialized);
        var service = Assert.IsType<LocalPlatformService>(_ctx.GetService<IPlatformService>());
        Assert.False(service.IsCoreInitialized);
    }

    [Fact]
    public void A_set_not_authored_yet_fails_to_load_with_a_clear_message()
    {
        var loader = EngineObject.FindFirstObjectByType<SceneLoaderObject>()!;
        // Adds a set whose scene has no registered builder. Title does get one below, so a real
        // active scene exists when the second load fails.
        loader.SceneDatabase!.Sets = loader.SceneDatabase.Sets
            .Append(new SceneDatabase.SceneData("Unbuilt", new SceneDatabase.SceneData.SceneValue(new AssetReferenceSceneAsset("Unbuilt"), true)))
            .ToArray();
        SceneManager.RegisterScene("Title", _ => new GameObject("TitleRoot"));
        SceneLoader.LoadSceneAsync("Title");
        Assert.True(_host.RunUntil(() => !SceneLoader.IsSceneLoading(), 10));
        Assert.Equal("Title", SceneManager.GetActiveScene()!.Name);

        SceneLoader.LoadSceneAsync("Unbuilt");
        Assert.True(_host.RunUntil(() => !SceneLoader.IsSceneLoading(), 10));
        Assert.Equal("Scene set 'Unbuilt' failed to load scene 'Unbuilt': no scene of that name is authored", loader.LastLoadError);
        Assert.Equal("Title", SceneManager.GetActiveScene()!.Name);
        // The failed set still becomes the current identifier although Title remains the active
        // scene, so the two can disagree after an error.
        Assert.Equal("Unbuilt", SceneLoader.GetCurrentSceneIdentifier());
    }

    [Theory]
    [InlineData("Forest", typeof(RunnerGameForest))]
    [InlineData("Volcano", typeof(RunnerGameVolcano))]
    [InlineData("UnderwaterCity", typeof(RunnerGameUnderwaterCity))]
    [InlineData("Tutorial", typeof(RunnerGameTutorial))]
    public void A_stage_set_loads_its_stage_scene_whose_controller_brings_up_the_stage_runner(string stage, Type runner)
    {
        SceneLoader.LoadSceneAsync(stage);
        Assert.True(_host.RunUntil(() => !SceneLoader.IsSceneLoading(), 20));
        Assert.Equal(stage, SceneManager.GetActiveScene()!.Name);
        // The loader going idle is not enough for the runner check; these extra frames give the
        // controller time to create its runner.
        _host.Run(3);
        var controller = EngineObject.FindFirstObjectByType<SceneController>();
        Assert.NotNull(controller);
        Assert.IsType(runner, controller!.Runner);
    }

    /// <summary>
    /// The target is not always the last number of the name: FULLCOMBO_2_10 needs 10, but PERFECT_2
    /// needs 1.
    /// </summary>
    [Theory]
    [InlineData("ACHIEVEMENT_CLEAR_STAGE_ON_FULLCOMBO_2_10", 10UL)]
    [InlineData("ACHIEVEMENT_CLEAR_STAGE_ON_PERFECT_2", 1UL)]
    [InlineData("ACHIEVEMENT_COUNTER_RUSH_HIT_COUNT_1_25", 25UL)]
    [InlineData("ACHIEVEMENT_TOTAL_CALORIES_5000", 5000UL)]
    public void The_platform_defines_every_board_and_achievement(string achievement, ulong target)
    {
        var catalog = Game.Authoring.PlatformConfiguration.Catalog();
        Assert.Equal(228, catalog.Leaderboards.Count);
        Assert.True(catalog.HasLeaderboard("RANKING_39_2_NORMAL"));
        Assert.False(catalog.HasLeaderboard("RANKING_18_0"));
        Assert.Equal(21, catalog.Achievements.Count);
        Assert.True(catalog.TryGetAchievementTarget(achievement, out var t));
        Assert.Equal(target, t);
    }
}
