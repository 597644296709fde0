/*
 * Runs the shared run commands directly on a receiver, with no command bus or engine, and checks
 * both which method is called and what Execute returns. Runner logs the calls it gets, while Other
 * stands for a receiver that lacks the needed interfaces.
 */
using System.Numerics;
using global::Module;

namespace Game.Tests.Player;

public sealed class RunnerCommandTests
{
    /// <summary>
    /// Implements both interfaces, so one object can take both commands and a single list shows
    /// their order. Only the special start and the pause are logged.
    /// </summary>
    private sealed class Runner : IRunnerGameAction, IApplicationPause
    {
        public readonly List<string> Calls = new();
        public void OnSpecialStart() => Calls.Add("special");
        public void OnSpecialRushAddScore(Vector3 pos, int score, Vector3 force) { }
        public void OnSpecialDuckAddScore(Vector3 pos, int score, Vector3 force) { }
        public void OnSpecialRollingAddScore(Vector3 pos, int score, Vector3 force) { }
        /// <summary>
        /// A bool is written as True or False, which gives the entries "pause True" and "pause
        /// False".
        /// </summary>
        public void OnApplicationPauseEvent(bool isPause) => Calls.Add("pause " + isPause);
        public void OnHitNoteItemEnter(NoteItemEnterCommand.ActionData data) { }
        public void OnHitNoteItemExit(int score, NoteDefine.Evaluation evaluation) { }
        public void OnHitNoteObstacleEnter(NoteObstacleEnterCommand.ActionData data) { }
        public void OnHitNoteObstacleExit() { }
        public void OnHitNoteGuardEnter(NoteGuardEnterCommand.ActionData data) { }
        public void OnHitNoteGuardExit() { }
        public void OnHitNoteAttackEnter(NoteAttackEnterCommand.ActionData data) { }
        public void OnHitNoteAttackExit() { }
        public void OnPushNote(NotePoolIndex poolIndex, NoteItemBase? noteItem) { }
        public void OnPushNoteEffect(NotePoolIndex poolIndex, NoteEffect? noteEffect) { }
    }

    private sealed class Other : ICommandActionBase { }

    [Fact]
    public void Shared_run_commands_call_their_receivers_and_nothing_else()
    {
        var runner = new Runner();
        Assert.True(new SpecialStartCommand().Execute(runner));
        Assert.True(new ApplicationPauseCommand(true).Execute(runner));
        Assert.True(new ApplicationPauseCommand(false).Execute(runner));
        Assert.Equal(new[] { "special", "pause True", "pause False" }, runner.Calls);

        // A foreign payload calls nothing; a receiver without the interface is not called.
        Assert.False(new ApplicationPauseCommand(new Command.Data()).Execute(runner));
        // Execute returns true although nothing is called: false marks a payload of the wrong
        // type, not a receiver that lacks the interface.
        Assert.True(new SpecialStartCommand().Execute(new Other()));
        Assert.True(new ApplicationPauseCommand(true).Execute(new Other()));
        // Still the three entries from above, so none of the last three commands reached the
        // runner.
        Assert.Equal(3, runner.Calls.Count);
    }
}
