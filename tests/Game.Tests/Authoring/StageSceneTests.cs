/*
 * Loads stage scenes and checks that the templates, roots and timelines a run draws on are present
 * and fit together. Each test goes through LoadStage, which boots the engine, enters the scene and
 * returns its one scene controller. From there RunnerOf makes a runner from the controller's
 * template, Make instantiates the parts that runner refers to, and FromRegistry fetches timelines
 * by asset name. The registry comes up with the boot scene, so a stage must be loaded before
 * anything is asked of it.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Game.Authoring.Hud;
using Game.Authoring.Stages;
using static AssetLoadManager;

namespace Game.Tests.Authoring;

/// <summary>The stage scenes as the run finds them: the scene controller, its runner template and (music stages) the stage timeline.</summary>
public sealed class StageSceneTests : StageSceneFixture
{
    /// <summary>
    /// Each row holds the scene name, the stage type, the runner class and the timeline asset. The
    /// stage type's name must also occur in the timeline's registry key, which the timeline test
    /// checks.
    /// </summary>
    public static TheoryData<string, StageType, Type, AssetName> Stages() => new()
    {
        { "Forest", StageType.Forest, typeof(RunnerGameForest), AssetName.StageTimelineForest01 },
        { "Volcano", StageType.Volcano, typeof(RunnerGameVolcano), AssetName.StageTimelineVolcano01 },
        { "Ruins", StageType.Ruins, typeof(RunnerGameRuins), AssetName.StageTimelineRuins01 },
        { "Graveyard", StageType.Graveyard, typeof(RunnerGameGraveyard), AssetName.StageTimelineGraveyard01 },
        { "UnderwaterCity", StageType.UnderwaterCity, typeof(RunnerGameUnderwaterCity), AssetName.StageTimelineUnderwaterCity01 },
        { "SkyIsland", StageType.SkyIsland, typeof(RunnerGameSkyIsland), AssetName.StageTimelineSkyIsland01 },
        { "Candyland", StageType.Candyland, typeof(RunnerGameCandyland), AssetName.StageTimelineCandyland01 },
    };

    /// <summary>Every stage with a run: the seven music stages and the tutorial (which has no stage timeline of its own).</summary>
    public static TheoryData<string, StageType, Type, AssetName> RunStages()
    {
        // Stages() builds a new table on every call, so the tutorial row added here does not reach
        // the timeline test, which would have nothing to load for AssetName.None.
        var all = Stages();
        all.Add("Tutorial", StageType.Tutorial, typeof(RunnerGameTutorial), AssetName.None);
        return all;
    }

    /// <summary>
    /// Single fails on a second controller as well as on a missing one.
    /// </summary>
    private SceneController LoadStage(string name)
    {
        LoadStageScene(name);
        return Assert.Single(EngineObject.FindObjectsByType<SceneController>());
    }

    /// <summary>
    /// Makes a new runner from the template on every call, separate from controller.Runner.
    /// Collecting all RunnerGame components, not just the first, exposes a template that carries
    /// two variants.
    /// </summary>
    private static RunnerGame RunnerOf(SceneController controller)
    {
        Assert.NotNull(controller.m_runnerTemplate);
        var go = controller.m_runnerTemplate!.Instantiate();
        var runners = go.GetComponents<RunnerGame>();
        return Assert.Single(runners);
    }

    [Theory]
    [MemberData(nameof(RunStages))]
    public void Each_stage_has_one_scene_controller_whose_runner_is_the_stage_variant_with_all_its_scene_data(string name, StageType stage, Type variant, AssetName _)
    {
        var controller = LoadStage(name);
        // IsType demands the exact class, so a runner of the base class or of another stage's
        // variant fails.
        Assert.IsType(variant, controller.Runner);
        var runner = RunnerOf(controller);
        Assert.IsType(variant, runner);
        Assert.Equal(stage, runner.currentStageType);
        // The timeline test finds the stage's director by this same object name, so the two must
        // change together.
        Assert.Equal("scenechange", runner.timelineObjectName);
        Assert.NotNull(runner.m_timerController);
        Assert.Equal(2f, runner.m_timerController!.Offset);
        Assert.Equal(0.25f, runner.m_timerController.EnemyAttackOffset);
        Assert.NotNull(StatusHolder.Instance);

        // Every part the run makes must come out of its template with the component the run takes from it.
        Assert.NotNull(Make(runner.m_noteHolderTemplate).GetComponent<NoteHolder>());
        // The two attack effect templates hang on the enemy component, so the enemy has to be made
        // before they can be reached.
        var enemy = Make(runner.m_enemyTemplate).GetComponent<EnemyController>();
        Assert.NotNull(enemy);
        Assert.Equal(stage, enemy!.stageType);
        Assert.IsType<NoteAttack>(Make(enemy.m_verticalEffectTemplate).GetComponent<NoteItemBase>());
        Assert.IsType<NoteAttack>(Make(enemy.m_horizontalEffectTemplate).GetComponent<NoteItemBase>());
        Assert.NotNull(Make(runner.m_displayTemplate).GetComponent<DisplayController>());
        Assert.IsType<ScoreAddController>(Make(runner.m_scoreAddTemplate).GetComponent<ScoreAddController>());
        // The lookup uses the base class, which would also accept the plain score number. IsType
        // then pins the subclass, so a template mixed up between rush, duck and rolling fails.
        Assert.IsType<SpecialRushScoreAddController>(Make(runner.specialRushScoreAddTemplate).GetComponent<ScoreAddController>());
        Assert.IsType<SpecialDuckScoreAddController>(Make(runner.specialDuckScoreAddTemplate).GetComponent<ScoreAddController>());
        Assert.IsType<SpecialRollingScoreAddController>(Make(runner.specialRollingScoreAddTemplate).GetComponent<ScoreAddController>());
        Assert.NotNull(Make(runner.startEffectTemplate).GetComponent<PlayableDirector>());
        Assert.NotNull(runner.startEffectTimeline);
        Assert.NotNull(runner.pauseEffectTimeline);
        Assert.NotEmpty(Make(runner.winEffectTemplate).GetComponentsInChildren<ParticleSystem>(true));
        Assert.NotEmpty(Make(runner.loseEffectTemplate).GetComponentsInChildren<ParticleSystem>(true));
        Assert.NotEmpty(Make(runner.dodgeAttacksTemplate).GetComponentsInChildren<ParticleSystem>(true));
        Assert.NotNull(runner.caloryController);

        // The roots are scene objects, not parts of the runner, so they outlive it and stand where the run expects.
        foreach (var root in new[] { runner.m_enemyRoot, runner.m_displayRoot, runner.specialRoot, runner.UIRoot, runner.startEffectRoot, runner.endEffectRoot, runner.dodgeAttacksRoot })
        {
            Assert.NotNull(root);
            Assert.False(root!.IsChildOf(runner.Transform));
        }
        Assert.Equal(StageKit.EnemyPosition, runner.m_enemyRoot!.Position);
        Assert.True(runner.startEffectRoot!.Position.Z > 1f && runner.endEffectRoot!.Position.Z > 1f, "effects stand ahead of the player");
    }

    /// <summary>
    /// Load only starts the request, so frames are pumped until the registry reports the asset
    /// loaded, and only then is it read. The result may be null, which callers check.
    /// </summary>
    private TimelineAsset? FromRegistry(AssetName name)
    {
        var registry = AssetLoadManager.Instance;
        Assert.NotNull(registry);
        Assert.True(registry!.Load<TimelineAsset>(name));
        Assert.True(AssetPump.Until(_host, () => registry.IsLoaded(name)));
        return registry.GetRes<TimelineAsset>(name);
    }

    private static GameObject Make(Template? template)
    {
        Assert.NotNull(template);
        return template!.Instantiate();
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_stage_timeline_from_the_registry_keeps_reaching_the_gimmicks_when_the_director_takes_it(string name, StageType stage, Type variant, AssetName timelineName)
    {
        Assert.IsType(variant, LoadStage(name).Runner);
        // For example, the key of StageTimelineForest01 must contain "Forest" in that exact case,
        // which catches a row paired with another stage's timeline.
        Assert.Contains(stage.ToString(), KeyOf(timelineName), StringComparison.Ordinal);
        var director = Assert.Single(EngineObject.FindObjectsByType<PlayableDirector>(), d => d.GameObject.Name == "scenechange");
        var gimmick = director.Transform.Parent?.GameObject;
        Assert.Equal("Gimmick", gimmick?.Name);
        Assert.Equal(PlayState.Stopped, director!.State);

        var loaded = FromRegistry(timelineName);
        Assert.NotNull(loaded);
        // The registry's timeline must be a different object from the one already on the director.
        // Otherwise the binding check below would only prove that the scene's own track is bound.
        Assert.NotSame(director.PlayableAsset, loaded);
        var track = Assert.Single(loaded!.Tracks.OfType<MarkerTrack>());
        Assert.NotEmpty(track.Markers);

        // Swapped in as the runner does: the loaded copy's track must act on the gimmicks, not on the director's object.
        director.PlayableAsset = loaded;
        Assert.Same(gimmick, director.GetBinding(track));
        // Being bound to the gimmick object is not enough: it also needs components that receive
        // notifications, or the markers would reach nobody.
        var receivers = gimmick!.Components.OfType<INotificationReceiver>().ToList();
        Assert.NotEmpty(receivers);

        // The result timeline (one key for every stage) reaches them too.
        var result = FromRegistry(AssetName.StageResultTimelineForest01);
        Assert.NotNull(result);
        Assert.True(result!.Duration > 0);
        director.PlayableAsset = result;
        foreach (var t in result.Tracks) Assert.Same(gimmick, director.GetBinding(t));
    }

    [Fact]
    public void Every_enemy_model_of_the_registry_is_a_dressed_model_the_runner_can_set_up()
    {
        // Any stage would do here; loading one boots the engine and so brings up the registry.
        LoadStage("Forest");
        var registry = AssetLoadManager.Instance!;
        for (int i = 0; i < 15; i++)
        {
            var name = ToAssetName(GroupType.Enemy, i);
            Assert.True(registry.Load<Template>(name));
            Assert.True(AssetPump.Until(_host, () => registry.IsLoaded(name)));
            var model = registry.GetRes<Template>(name)!.Instantiate();
            // The model needs at least six mesh renderers to pass; five are still too few.
            Assert.True(model.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true).Count() > 5, $"{KeyOf(name)} is a bare stand-in");
        }
    }

    [Fact]
    public void A_score_number_ends_its_flight_on_the_gauge_of_the_board_the_run_makes()
    {
        var controller = LoadStage("Forest");
        var runner = RunnerOf(controller);
        // The board is placed under the display root with a zero local offset and no turn, so its
        // gauge end has a world position that can be compared with the score number's end point.
        var board = runner.m_displayTemplate!.Instantiate(runner.m_displayRoot);
        board.Transform.LocalPosition = Vector3.Zero;
        board.Transform.LocalRotation = Quaternion.Identity;
        var gaugeEnd = Find(board.Transform, "GaugeEnd");
        Assert.NotNull(gaugeEnd);
        var pop = Make(runner.m_scoreAddTemplate).GetComponent<ScoreAddController>()!;
        Assert.NotNull(pop.m_moveEndPoint);
        // The board and the score number come from separate templates, so moving the gauge or the
        // display root without moving the flight's end point breaks this match.
        Assert.True(Vector3.Distance(gaugeEnd!.Position, pop.m_moveEndPoint!.Position) < 0.01f,
            $"flight ends at {pop.m_moveEndPoint.Position}, the gauge ends at {gaugeEnd.Position}");
        Assert.NotNull(pop.m_rangeEditIn_collider);
        Assert.NotNull(pop.m_rangeEditOut_collider);
    }

    [Fact]
    public void The_countdown_shows_three_two_one_go_a_second_each_over_four_seconds_also_while_the_game_stands_still()
    {
        var controller = LoadStage("Forest");
        var runner = RunnerOf(controller);
        var effect = runner.startEffectTemplate!.Instantiate(runner.startEffectRoot);
        var director = effect.GetComponent<PlayableDirector>()!;
        // The object made from the start effect template is given the pause timeline, so both
        // countdowns share one set of step objects, found by name.
        director.PlayableAsset = runner.pauseEffectTimeline;
        Assert.Equal(4.0, runner.pauseEffectTimeline!.Duration, 3);
        string[] steps = ["Three", "Two", "One", "Go"];
        GameObject Step(string n) => Find(effect.Transform, n)!.GameObject;
        // With every step hidden beforehand, a step seen later was switched on by the timeline.
        Assert.All(steps, s => Assert.False(Step(s).ActiveSelf));

        Time.TimeScale = 0f;
        director.Play();
        for (int second = 0; second < 4; second++)
        {
            // Sampling in the middle of each second keeps clear of the switching edges. At 2.5,
            // for instance, second is 2, so "One" must be active and the other three hidden.
            // Evaluate applies the timeline at that time without running a frame.
            director.Time = second + 0.5;
            director.Evaluate();
            for (int i = 0; i < steps.Length; i++) Assert.Equal(i == second, Step(steps[i]).ActiveSelf);
        }
        Time.TimeScale = 1f;
        // Unscaled: the countdown advances while the time scale is 0 (the resume countdown runs in the pause).
        Assert.Equal(DirectorUpdateMode.UnscaledGameTime, director.TimeUpdateMode);
    }

    /// <summary>
    /// Searches depth first, starting with the root itself, and returns the first match in child
    /// order, or null if there is none. It does not look at the active state, so the hidden
    /// countdown steps are found too.
    /// </summary>
    private static Transform? Find(Transform root, string name)
    {
        if (root.GameObject.Name == name) return root;
        foreach (var child in root.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }
}
