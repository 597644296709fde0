/*
 * Checks the authored templates as data and then plays two of them through. Load takes a key from
 * the catalog to a component on a fresh object, and most tests read that component as it was
 * authored. The rush and tornado tests go further: they initialize, play and send actions in that
 * order, then step the fixture's host until the object is gone. The fixture also supplies the
 * playing data and records the score calls the tests count.
 */
using Engine;
using Engine.Assets;
using Game.Authoring.Special;
using static AssetLoadManager;

namespace Game.Tests.Special;

/// <summary>The authored counter-attack templates and glove effects, and the authored counter-attacks played through.</summary>
public sealed class SpecialTemplateTests : IDisposable
{
    private readonly SpecialFixture _f = new();
    private readonly AssetCatalog _catalog = SpecialTemplates.BuildCatalog();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fails with the key in the message both when the catalog lacks the recipe and when the object
    /// lacks the component, so the two cases can be told apart.
    /// </summary>
    private T Load<T>(string key) where T : class
    {
        Assert.True(_catalog.TryGetRecipe(key, out var recipe), key);
        var template = Assert.IsType<Template>(recipe.Work(CancellationToken.None));
        var go = template.Instantiate();
        return go.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException(key + " has no " + typeof(T).Name);
    }

    [Fact]
    public void Every_counter_attack_and_glove_effect_key_is_authored()
    {
        // Walks the enum by value from first to last, both included, so it relies on these names
        // being consecutive. A name inserted between the two ends must have a recipe too.
        for (var name = AssetName.SpecialRushController; name <= AssetName.SpecialPunchRollingControllerGlobe01; name++)
            Assert.True(_catalog.TryGetRecipe(KeyOf(name), out _), KeyOf(name));
    }

    [Theory]
    [InlineData("SpecialRushController", SpecialType.PunchRush)]
    [InlineData("SpecialDuckController", SpecialType.Squat)]
    [InlineData("SpecialRollingController", SpecialType.Rolling)]
    public void Counter_attack_templates_carry_their_type_and_three_timelines(string key, SpecialType type)
    {
        var controller = Load<SpecialControllerBase>(key);
        Assert.Equal(type, controller.specialType);
        Assert.NotNull(controller.director);
        Assert.Equal(3, controller.timelineAssetList.Length);
        // The pattern is false for a null timeline as well as for one without length.
        Assert.All(controller.timelineAssetList, t => Assert.True(t is { Duration: > 0 }));
        Assert.Equal(SpecialTemplates.ActionTime, controller.actionTime);
    }

    [Fact]
    public void Authored_squat_has_its_stages_hidden_until_charged()
    {
        var duck = Load<SpecialDuckController>("SpecialDuckController");
        Assert.Equal(SpecialTemplates.SquatStages, duck.particleSystems.Length);
        // The objects themselves are switched off, not only their emission, so nothing shows
        // before the first charge.
        Assert.All(duck.particleSystems, ps => Assert.False(ps!.GameObject.ActiveSelf));
        Assert.NotNull(duck.lineworkTemplate);
    }

    [Fact]
    public void Authored_rush_played_to_success_ends_and_is_removed()
    {
        var rush = Load<SpecialRushController>("SpecialRushController");
        // Shortens the authored action time so that the phase soon ends after the punches.
        rush.actionTime = 1f;
        rush.Initialize(new SpecialRushController.InitRushData(0f));
        rush.Play(_f.Data);
        // All ten punches go in with no frame between them and from the same hand, and each one
        // must still score: ten punches, ten score calls.
        for (int i = 0; i < 10; i++)
            rush.Action(new SpecialRushController.ActionRushData(HandData.HandType.right, new System.Numerics.Vector3(0f, 1f, 0.4f), SpecialFixture.Speed(0.02f), 0.01f));
        Assert.True(_f.RunUntilDestroyed(rush));
        Assert.True(_f.Data.Evaluation.RushHit.IsSuccess);
        Assert.Equal(10, _f.Scores(nameof(IRunnerGameAction.OnSpecialRushAddScore)).Count);
    }

    [Fact]
    public void Authored_tornado_lifts_the_stage_debris_hits_and_clears_itself()
    {
        var rolling = Load<SpecialRollingController>("SpecialRollingController");
        rolling.Initialize(new SpecialRollingController.InitRollingData(0f));
        rolling.Play(_f.Data);
        rolling.Action(new SpecialRollingController.ActionRollingData(HandData.HandType.left, StageType.Volcano, SpecialFixture.Speed(2f), 1f));
        // Inactive children are searched too. No frame has run since the action, so the tornado
        // must be created within the Action call itself.
        var tornado = rolling.GetComponentInChildren<SpecialRollingAttackController>(true)!;
        var debris = tornado.GetComponentInChildren<SpecialRollingPartsController>(true)!;
        // The debris sets are indexed by the numeric value of the stage type, so the order of the
        // array must follow the enum. The stage given in the action picks the one shown.
        Assert.True(debris.stageParts[(int)StageType.Volcano]!.GameObject.ActiveSelf);
        Assert.False(debris.stageParts[(int)StageType.Forest]!.GameObject.ActiveSelf);

        // The hit is counted when the tornado strikes, not when it is launched, so the count is
        // read just after the hit time.
        _f.Host.RunSeconds(SpecialTemplates.TornadoHitTime + 0.05);
        Assert.Equal(1, rolling.ActionCount);
        Assert.True(_f.Host.RunUntil(() => !EngineObject.IsAlive(tornado.GameObject), 90 * 5));
    }
}
