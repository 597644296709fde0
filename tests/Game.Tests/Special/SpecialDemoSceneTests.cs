/*
 * Runs each development scene from start-up to the end of its counter-attack without a display.
 * The driver creates the controller some frames after the build, so the test first waits for it,
 * then for its object to be destroyed, and reads the outcome from the driver's data.
 */
using Engine;
using Engine.Hosting;
using Game.Authoring.Special;

namespace Game.Tests.Special;

/// <summary>The development scenes play their counter-attack through, with the HUD and the score numbers.</summary>
public sealed class SpecialDemoSceneTests
{
    [Theory]
    [InlineData(SpecialType.PunchRush, false)]
    [InlineData(SpecialType.PunchRush, true)]
    [InlineData(SpecialType.Squat, false)]
    [InlineData(SpecialType.Rolling, false)]
    public void Demo_scene_plays_its_counter_attack_to_the_end(SpecialType type, bool fail)
    {
        using var ctx = new EngineContext();
        var host = new HeadlessHost(ctx);
        Game.Authoring.Authoring.Register(ctx);
        global::quelm.StartupInitializerApiMain.FuncMain();
        var driver = SpecialScenes.Build(type, fail);
        Assert.True(host.RunUntil(() => driver.Controller is not null, 90));
        var controller = driver.Controller!;
        Assert.Equal(type, controller.specialType);
        Assert.True(host.RunUntil(() => !EngineObject.IsAlive(controller.GameObject), 90 * 20));

        var hits = driver.Data.Evaluation.RushHit;
        Assert.Equal(!fail, hits.IsSuccess);
        // A failing run must score as well, so failure means missing the goal, not the absence of
        // actions.
        Assert.True(hits.HitCount > 0);
        Assert.Equal(hits.HitCount, driver.Launched);          // one flying number per scored action
        Assert.Empty(ctx.Errors);
    }
}
