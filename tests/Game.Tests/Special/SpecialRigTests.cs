/*
 * Plays the three counter-attacks from scripted head and hand poses up to the recorded result. The
 * pose driver moves the rig, the rig's detection raises receiver commands, and the forwarder turns
 * each one into the matching action on the controller under test. Commands meant for the enemy are
 * replaced by stubs that write a word to a list, so tests can check how many blows fell and in
 * what order. Each test must set the forwarder's controller and the pose driver before it runs the
 * host. The controller's object disappearing marks the end of the attack.
 */
using System.Numerics;
using Constants;
using Engine;
using Engine.XR;
using Game.Tests.Player;
using quelm.Sound;

namespace Game.Tests.Special;

/// <summary>Hands detected actions to the counter-attack, as the stage runner does.</summary>
public sealed class SpecialForwarder : IPunchReceiver, IHeadReceiver, IRollingReceiver
{
    /// <summary>
    /// Null until a test assigns it, and actions detected before then are dropped by the
    /// null-conditional calls.
    /// </summary>
    public SpecialControllerBase? Controller;

    public void OnPunchReceiver(HandData.HandType type, Vector3 pos, Vector3 vel, float len) =>
        Controller?.Action(new SpecialRushController.ActionRushData(type, pos, vel, len));

    public void OnButtonReceiver(HandData.KeyType keyType) { }

    public void OnHeadReceiver(Vector3 vel, float len) => Controller?.Action(new SpecialDuckController.ActionDuckData(vel, len));

    /// <summary>
    /// The detected roll brings no stage with it, so a fixed one is filled in to complete the
    /// action data.
    /// </summary>
    public void OnRollingReceiver(HandData.HandType type, Vector3 vel, float len) =>
        Controller?.Action(new SpecialRollingController.ActionRollingData(type, StageType.Forest, vel, len));
}

/// <summary>The punch rush with punches thrown by the scripted pose driver through the player rig's trackers.</summary>
public sealed class SpecialRigTests : PlayerRigFixture
{
    private readonly SpecialForwarder _forwarder = new();
    private readonly List<string> _enemy = new();
    private readonly InGamePlayingData _data = new();

    public SpecialRigTests()
    {
        // One forwarder is registered under three command types, so whichever action the rig
        // detects ends up at the same controller.
        var invoker = CommandManager.Instance!.CreateCommandInvoker();
        invoker.RegisterReceiver(typeof(PunchReceiverCommand), _forwarder);
        invoker.RegisterReceiver(typeof(HeadReceiverCommand), _forwarder);
        invoker.RegisterReceiver(typeof(RollingReceiverCommand), _forwarder);
        // These delegates make commands, so a word is logged when the controller asks for a
        // command, not when that command is executed. The list order is therefore the order of the
        // requests.
        SpecialEnemyLink.Damage = large => { _enemy.Add(large ? "large" : "small"); return new StubCommand(); };
        SpecialEnemyLink.ForceAttack = () => { _enemy.Add("strike"); return new StubCommand(); };
        SpecialEnemyLink.MoveBack = () => { _enemy.Add("back"); return new StubCommand(); };
        int music = MasterDataLoader.Instance!.GetTable<StageMusicTable>()!.List[0].id;
        // The tutorial's sound group keeps the records out of the save.
        _data.SetMusicData(music, SoundPath.GroupType.Tutorial, DifficultyType.Easy, InGameModeType.Normal, -1);
    }

    public override void Dispose()
    {
        // The link's delegates are static and the stubs hold on to this test's list. Without the
        // reset they would stay in place for whichever test runs next.
        SpecialEnemyLink.Reset();
        base.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Punch_rush_thrown_through_the_rig(bool success)
    {
        var go = new GameObject("Rush");
        go.AddComponent<PlayableDirector>().PlayOnAwake = false;
        var rush = go.AddComponent<SpecialRushController>();
        rush.specialType = SpecialType.PunchRush;
        rush.director = go.GetComponent<PlayableDirector>();
        rush.timelineAssetList = [new TimelineAsset { Duration = 0.5 }, new TimelineAsset { Duration = 0.5 }, new TimelineAsset { Duration = 0.5 }];
        // A provisional length that keeps the action phase open. The real one depends on the goal,
        // which is read from the controller after Play.
        rush.actionTime = 100f;
        rush.Initialize(new SpecialRushController.InitRushData(0f));
        rush.Play(_data);
        int goal = rush.ActionMax;
        Assert.InRange(goal, 1, 200);
        // Half the goal, rounded down, is below the goal for every value the range check lets
        // through: 20 gives 10, and 1 gives 0.
        int punches = success ? goal : goal / 2;
        const int gap = 45;
        var script = new ScriptedPoseDriver();
        // Punches start 45 steps apart with the hands taking turns: left at step 5, right at 50,
        // left at 95.
        for (int i = 0; i < punches; i++) script.Punch(5 + i * gap, i % 2 == 0 ? XRHand.Left : XRHand.Right);
        XR.Driver = script;
        _forwarder.Controller = rush;
        // Script steps are physics steps.
        rush.actionTime = (5 + punches * gap + 60) * Time.FixedDeltaTime;

        Assert.True(Host.RunUntil(() => !EngineObject.IsAlive(go), 90 * 200));
        Assert.Equal(punches, _data.Evaluation.RushHit.HitCount);
        Assert.Equal(success, _data.Evaluation.RushHit.IsSuccess);
        Assert.Equal(punches, _enemy.Count(e => e == "small"));
        // With the small hits filtered out, the closing must be exactly one large blow on success,
        // or the enemy's strike followed by its step back on failure. Order and number both count.
        Assert.Equal(success ? ["large"] : ["strike", "back"], _enemy.Where(e => e != "small"));
    }

    /// <summary>
    /// Builds a bare controller with three short, empty timelines and hands it to the forwarder.
    /// Initialize and Play are left to the caller, since each kind takes its own init data.
    /// </summary>
    private T Create<T>(SpecialType type) where T : SpecialControllerBase, new()
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<PlayableDirector>().PlayOnAwake = false;
        var controller = go.AddComponent<T>();
        controller.specialType = type;
        controller.director = go.GetComponent<PlayableDirector>();
        controller.timelineAssetList = [new TimelineAsset { Duration = 0.5 }, new TimelineAsset { Duration = 0.5 }, new TimelineAsset { Duration = 0.5 }];
        // Long enough that the phase does not run out while the goal is being reached. PlayToGoal
        // cuts it short afterwards.
        controller.actionTime = 1000f;
        _forwarder.Controller = controller;
        return controller;
    }

    /// <summary>Runs until the goal is reached, then ends the action phase and runs until the object is gone.</summary>
    private void PlayToGoal(SpecialControllerBase controller)
    {
        // A goal of 0 would be met before any action, and the run would then prove nothing about
        // the rig.
        Assert.InRange(controller.ActionMax, 1, 500);
        Assert.True(Host.RunUntil(() => controller.ActionCount >= controller.ActionMax, 90 * 120), $"{controller.ActionCount} of {controller.ActionMax}");
        // Setting the length to zero ends the phase on a later step instead of at once, so a few
        // more hits can still arrive. That is why the callers compare hit counts with "at least
        // the goal".
        controller.actionTime = 0f;
        Assert.True(Host.RunUntil(() => !EngineObject.IsAlive(controller.GameObject), 90 * 20));
    }

    [Fact]
    public void Squat_played_through_the_rig_to_success()
    {
        var duck = Create<SpecialDuckController>(SpecialType.Squat);
        duck.Initialize(new SpecialDuckController.InitDuckData());
        duck.Play(_data);
        var script = new ScriptedPoseDriver();
        // Each squat goes down for 30 steps and stays up for 30: steps 5 to 35, then 65 to 95, and
        // so on. The script holds more squats than are used, because PlayToGoal decides when to
        // stop.
        for (int i = 0; i < 200; i++) script.Between(5 + i * 60, 35 + i * 60, g => g.Duck = 1f, g => g.Duck = 0f);
        XR.Driver = script;

        PlayToGoal(duck);
        Assert.True(_data.Evaluation.RushHit.IsSuccess);
        Assert.Equal(duck.ActionMax, _data.Evaluation.RushHit.RequiredCount);
        Assert.True(_data.Evaluation.RushHit.HitCount >= duck.ActionMax);
        Assert.Equal(_data.Evaluation.RushHit.HitCount, _enemy.Count(e => e == "small"));
        // The large blow comes last, so no small hit may be logged after the closing one.
        Assert.Equal("large", _enemy[^1]);
    }

    [Fact]
    public void Rolling_played_through_the_rig_to_success()
    {
        var rolling = Create<SpecialRollingController>(SpecialType.Rolling);
        var tornado = new Template("Tornado", () =>
        {
            var go = new GameObject("Tornado");
            // Half a second passes before a tornado hits, so the count trails the rolling motion
            // that launched it.
            go.AddComponent<SpecialRollingAttackController>().hitTime = 0.5f;
            return go;
        });
        rolling.attackEffectLeftTemplate = tornado;
        rolling.attackEffectRightTemplate = tornado;
        rolling.Initialize(new SpecialRollingController.InitRollingData(0f));
        rolling.Play(_data);
        // The circling is switched on once and nothing in this script switches it off, so the rig
        // keeps producing rolls until the phase ends.
        XR.Driver = new ScriptedPoseDriver().At(5, g => g.Circle = true);

        PlayToGoal(rolling);
        Assert.True(_data.Evaluation.RushHit.IsSuccess);
        Assert.True(_data.Evaluation.RushHit.HitCount >= rolling.ActionMax);
        Assert.Equal(rolling.ActionCount, _enemy.Count(e => e == "small"));
        Assert.Equal("large", _enemy[^1]);
    }
}
