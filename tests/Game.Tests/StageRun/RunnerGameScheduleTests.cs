/*
 * Tests when the runner schedules chart notes, what each takes from the pools, and when it reaches
 * its hit point on the music clock. A test builds a chart, starts a probe runner through the
 * shared fixture, steps frames to a chosen music time and reads the probe's records and pool
 * counts there. The lead time is 2 s, so a note charted at 3 s is scheduled at 1 s. A taken object
 * lowers its pool's count, which is how spawns are seen. The proxy class lets one test listen to
 * the calls the command bus makes on a receiver interface.
 */
using System.Numerics;
using System.Reflection;
using Game.Authoring.Assets;
using Module;
using K = NoteDefine.Kinds;
using S = NoteDefine.Types;

namespace Game.Tests.StageRun;

/// <summary>Calls <see cref="OnCall"/> with the name of every method called through an interface.</summary>
public class CallHook : DispatchProxy
{
    /// <summary>
    /// Assigned after the proxy is created, since DispatchProxy.Create takes no constructor
    /// arguments; while it is null, calls only get their default result.
    /// </summary>
    public Action<string, object?[]>? OnCall;

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        OnCall?.Invoke(targetMethod!.Name, args ?? []);
        // A value type result needs a boxed default, because null cannot be unboxed to it. Void is
        // also a value type to reflection but cannot be instantiated, so it gets null like the
        // reference types.
        var type = targetMethod!.ReturnType;
        return type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
    }
}

public sealed class RunnerGameScheduleTests : IDisposable
{
    /// <summary>
    /// One frame at 90 per second, about 11.1 ms: events are seen only on frame steps, so this is
    /// the usual slack in the time checks.
    /// </summary>
    private const float Frame = 1f / 90f;
    private readonly RunnerGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns once play has begun, so notes due at or before music time 0 are already in the
    /// runner's schedule.
    /// </summary>
    private ProbeRunnerGame Play(ScoreJson chart, float musicSeconds = 20f)
    {
        var runner = _f.Start<ProbeRunnerGame>(chart, musicSeconds);
        _f.RunToPlay(runner);
        return runner;
    }

    /// <summary>
    /// Steps frames until the music clock reaches the mark, and fails with the time reached if the
    /// limit of 20000 runs out first. The clock can stop a little past the mark, so callers pick
    /// marks just after the moment they test, such as 1.05 s for a spawn due at 1 s.
    /// </summary>
    private void RunToMusic(ProbeRunnerGame runner, float seconds) =>
        Assert.True(_f.RunUntil(() => runner.MusicSource!.Time >= seconds, 20000), $"music stuck at {runner.MusicSource!.Time}");

    [Fact]
    public void Notes_are_spawned_one_lead_time_early_in_list_order_with_equal_and_past_times_in_one_frame()
    {
        // Chart order is not time order: the second entry is already due when the first is spawned.
        var runner = Play(RunnerGameFixture.Chart(
            (3f, S.Single, K.Normal, 0), (2.5f, S.Single, K.Normal, 1), (3f, S.Single, K.Guard, 2), (6f, S.Single, K.Hard, 3)));
        // The entries at 3 s are due at 1 s and the one at 2.5 s at 0.5 s, but that one waits
        // behind the first in the list, so the first three go out together at 1 s.
        RunToMusic(runner, 1.05f);
        // The three due notes took their note and effects; the pools give back what flew out only later.
        Assert.Equal(62, runner.NotePools!.GetPool(NotePoolIndex.Normal).Count);
        Assert.Equal(62, runner.EffectPools!.GetPool(NotePoolIndex.NoteSpecialEffect).Count);
        Assert.Equal(63, runner.EffectPools.GetPool(NotePoolIndex.NoteGuardMissEffect).Count);
        Assert.Equal(11, runner.NotePools.GetPool(NotePoolIndex.NoteGuard).Count);
        // The waiting call belongs to the fourth note, due at 4 s.
        Assert.Single(runner.DelayNotes);
        RunToMusic(runner, 4.05f);
        Assert.Equal(RunnerNoteSpawn.GetNotePoolCapacity(NotePoolIndex.NoteHard) - 1, runner.NotePools.GetPool(NotePoolIndex.NoteHard).Count);
        Assert.Equal(63, runner.EffectPools.GetPool(NotePoolIndex.NoteHardGreatEffect).Count);

        var s = runner.Scheduled;
        Assert.Equal([0, 1, 2, 3], s.Select(x => x.Id));
        Assert.Equal(s[0].Frame, s[1].Frame);
        Assert.Equal(s[0].Frame, s[2].Frame);
        // The lower bound allows only for float rounding, as no note may go out early; the upper
        // one adds the frame in which the due time is noticed.
        Assert.InRange(s[0].Music, 1f - 1e-4f, 1f + Frame + 1e-4f);
        Assert.InRange(s[3].Music, 4f - 1e-4f, 4f + Frame + 1e-4f);
        Assert.All(s, x => Assert.Equal(-1f, x.ForceOffset));
        Assert.Equal(4, runner.NextNoteIndex);
        // One delayed call at most waits, and none once the chart is out.
        Assert.Empty(runner.DelayNotes);
    }

    [Fact]
    public void A_first_note_closer_than_the_lead_time_flies_at_once_with_its_whole_flight()
    {
        // A note at 0.5 s would have to leave at -1.5 s. It leaves at 0 instead and still flies
        // for 2 s, so it arrives at 2 s, which is 1.5 s late.
        var runner = Play(RunnerGameFixture.Chart((0.5f, S.Single, K.Normal, 0), (3f, S.Single, K.Normal, 0)));
        Assert.Single(runner.Scheduled);
        Assert.Equal(0f, runner.Scheduled[0].Music);
        Assert.Single(runner.DelayNotes);
        RunToMusic(runner, 2.5f);
        // Late by the difference: it reaches its hit point a lead time after the music start.
        Assert.Equal(1, runner.NoteTiming.Count);
        Assert.InRange(runner.NoteTiming.MaxAbs, 1.5 - Frame, 1.5 + 2 * Frame);
    }

    [Fact]
    public void An_empty_chart_goes_to_the_result_at_game_start()
    {
        var runner = Play(new ScoreJson { BPM = 120 }, musicSeconds: 1.5f);
        Assert.Empty(runner.Scheduled);
        Assert.Empty(runner.DelayNotes);
        // The result waits out what is left of the song, then begins.
        Assert.True(_f.RunUntil(() => runner.IsResult, 400), _f.LogText);
        // The music source may be gone once the result begins, in which case the song length is
        // used and the check passes.
        Assert.InRange(runner.MusicSource is { } m ? m.Time : 1.5f, 1.4f, 1.6f);
    }

    [Fact]
    public void The_flight_path_of_each_lane_has_its_EndIn_moved_outwards_except_in_the_middle_column()
    {
        // One note per lane in lane order makes a note's id equal to its lane, which the path
        // lookup and the column sum below depend on.
        var chart = RunnerGameFixture.Chart(Enumerable.Range(0, 15).Select(lane => (3f, S.Single, K.Normal, lane)).ToArray());
        var runner = Play(chart);
        RunToMusic(runner, 1.2f);
        Assert.Equal(15, runner.Scheduled.Count);
        foreach (var (id, _, _, path, _) in runner.Scheduled)
        {
            var lanePath = runner.NoteHolder!.GetPath(id)!;
            // Lanes run in rows of five, so the remainder is the column: lane 7 gives 2 and stays
            // put, lane 8 gives 3 and moves by +0.5. Only the third path point moves; the first
            // two must equal the lane's own.
            float expected = (id % 5) switch { 0 or 1 => -0.5f, 2 => 0f, _ => 0.5f };
            Assert.Equal(lanePath[2].X + expected, path![2].X, 5);
            Assert.Equal(lanePath[0], path[0]);
            Assert.Equal(lanePath[1], path[1]);
        }
    }

    [Fact]
    public void Enemy_notes_act_at_their_chart_time_and_only_slashes_take_an_attack_note()
    {
        var hook = DispatchProxy.Create<IRunnerGameAction, CallHook>();
        var calls = new List<(string Name, float Music)>();
        // Declared ahead of the hook because the callback reads it at call time; it is filled only
        // when Play returns.
        ProbeRunnerGame? runner = null;
        ((CallHook)(object)hook).OnCall = (name, _) => calls.Add((name, runner!.MusicSource!.Time));
        CommandManager.Instance!.CreateCommandInvoker().RegisterReceiver(typeof(SpecialStartCommand), hook);

        runner = Play(RunnerGameFixture.Chart(
            (3f, S.Enemy, K.EnemyMoveIn, 2), (3.5f, S.Enemy, K.EnemyAttackVertical, 1), (4f, S.Enemy, K.EnemyAttackHorizontal, 7),
            (4.5f, S.Enemy, K.EnemySpecialStart, 7)));
        // Each slash is taken from its pool 2 s ahead of its chart time: the vertical one at 1.5
        // s, the horizontal one at 2 s.
        var vertical = runner.NotePools!.GetPool(NotePoolIndex.AttackVertical);
        var horizontal = runner.NotePools.GetPool(NotePoolIndex.AttackHorizontal);

        RunToMusic(runner, 1.01f);
        Assert.Equal(16, vertical.Count);
        RunToMusic(runner, 1.52f);
        // Taken when scheduled, still waiting inactive until its enemy slashes.
        Assert.Equal(15, vertical.Count);
        // Inactive objects must be asked for here, as the default search would skip the waiting
        // slash and the check would pass without testing it.
        var slash = runner.GameObject.GetComponentsInChildren<NoteAttack>(includeInactive: true);
        Assert.DoesNotContain(slash, a => a.GameObject.ActiveSelf);
        RunToMusic(runner, 2.02f);
        Assert.Equal(15, horizontal.Count);
        RunToMusic(runner, 3.52f);
        // At 3.52 s the vertical slash of 3.5 s is active while the horizontal one of 4 s still
        // waits, so exactly one is found.
        Assert.Single(runner.GameObject.GetComponentsInChildren<NoteAttack>(), a => a.GameObject.ActiveSelf);
        RunToMusic(runner, 5f);

        var start = Assert.Single(calls, c => c.Name == nameof(IRunnerGameAction.OnSpecialStart));
        // Queued at the note's time, delivered by the bus within the next frame.
        Assert.InRange(start.Music, 4.5f - 1e-4f, 4.5f + 2 * Frame);
    }

    [Fact]
    public void A_slash_to_come_shows_the_danger_warning_on_its_side_until_the_last_one_is_under_way()
    {
        // Lanes 0 and 4 lie left and right of the middle column; the horizontal slash comes along the top.
        var runner = Play(RunnerGameFixture.Chart(
            (3f, S.Enemy, K.EnemyAttackVertical, 4), (3.5f, S.Enemy, K.EnemyAttackHorizontal, 0), (6f, S.Single, K.Normal, 0)));
        var danger = runner.DisplayController!.dangerController!;
        var vertical = danger.particles[(int)DangerController.eType.Vertical]!;
        var horizontal = danger.particles[(int)DangerController.eType.Horizontal]!;
        Assert.False(danger.GameObject.ActiveSelf);

        // The warnings follow the scheduling, not the slash: they start at 1 s and 1.5 s and end
        // at 3 s and 3.5 s, and the marks sit just after those times.
        RunToMusic(runner, 1.02f);
        Assert.Equal(1, runner.DangerWarnings);
        Assert.True(vertical.IsPlaying);
        // The particles' shift from their start position must match the distance of lane 4's first
        // path point from the grid centre, so the warning stands on the side the slash comes from.
        float side = vertical.Transform.Position.X - danger.m_startPosition.X;
        var holder = runner.NoteHolder!;
        Assert.Equal(holder.GetPath(4)![0].X - holder.GetCenterPos().X, side, 4);
        Assert.True(side > 0f, $"side {side}");

        RunToMusic(runner, 1.52f);
        Assert.Equal(2, runner.DangerWarnings);
        Assert.True(horizontal.IsPlaying);
        Assert.Equal(danger.m_startPosition, horizontal.Transform.Position);

        // The first slash under way leaves the second's warning up; the second ends it.
        RunToMusic(runner, 3.05f);
        Assert.Equal(1, runner.DangerWarnings);
        Assert.True(danger.GameObject.ActiveSelf);
        RunToMusic(runner, 3.55f);
        Assert.Equal(0, runner.DangerWarnings);
        Assert.False(danger.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_exhausted_pool_leaves_its_note_out_logs_once_and_the_run_goes_on()
    {
        // Two more hard notes than the pool holds, all due in one frame, so nothing can be given
        // back in between and exactly two find it empty.
        int hardPool = RunnerNoteSpawn.GetNotePoolCapacity(NotePoolIndex.NoteHard);
        var notes = Enumerable.Range(0, hardPool + 2).Select(i => (3f, S.Single, K.Hard, i % 15))
            .Append((3.5f, S.Single, K.Normal, 0)).Append((3.5f, S.Enemy, K.EnemyAttackHorizontal, 0)).ToArray();
        var runner = Play(RunnerGameFixture.Chart(notes));
        RunToMusic(runner, 1.6f);
        // Notes that are left out still count as scheduled; the skip counter tells them apart.
        Assert.Equal(notes.Length, runner.Scheduled.Count);
        Assert.Equal(2, runner.SkippedNoteCount);
        Assert.Equal(0, runner.NotePools!.GetPool(NotePoolIndex.NoteHard).Count);
        // The two notes at 3.5 s are scheduled after the failures and still get their objects, so
        // an empty pool blocks neither later notes nor other pools.
        Assert.Equal(63, runner.NotePools.GetPool(NotePoolIndex.Normal).Count);
        Assert.Equal(15, runner.NotePools.GetPool(NotePoolIndex.AttackHorizontal).Count);
        // Two notes found the pool empty, yet only one line may report it.
        Assert.Single(_f.LogText.Split('\n'), l => l.Contains("NoteHard", StringComparison.Ordinal) && l.Contains("exhausted", StringComparison.Ordinal));
        Assert.True(runner.IsPlayingGame);
    }

    [Theory]
    [InlineData(S.Single, K.Normal)]
    [InlineData(S.Single, K.Vertical)]
    [InlineData(S.Enemy, K.EnemyAttackVertical)]
    [InlineData(S.Enemy, K.EnemyMoveIn)]
    public void A_note_on_a_lane_the_grid_lacks_is_left_out_and_the_run_goes_on_to_its_result(S type, K kind)
    {
        // The load refuses such a chart; a note that reaches the scheduler all the same is still left out alone.
        var runner = Play(RunnerGameFixture.Chart((2.5f, S.Single, K.Normal, 0), (3f, S.Single, K.Normal, 0)), musicSeconds: 5f);
        var loaded = runner.Notes[0];
        // Lanes run from 0 to 14, so 15 is the first one outside. The swap comes in time because
        // the note at 2.5 s is not scheduled until 0.5 s.
        runner.ReplaceNote(0, new NoteData(loaded.Timing, 15, type, kind));
        RunToMusic(runner, 1.2f);
        Assert.Equal(1, runner.SkippedNoteCount);
        Assert.Equal(2, runner.Scheduled.Count);
        Assert.Empty(_f.Ctx.Errors);
        Assert.True(_f.RunUntil(() => runner.IsResult, 20000));
    }

    [Fact]
    public void The_board_counts_the_time_left_down_and_shows_00_00_once_the_result_begins()
    {
        var runner = Play(RunnerGameFixture.Chart((30f, S.Single, K.Normal, 0)), musicSeconds: 125.5f);
        RunToMusic(runner, 1.2f);
        _f.Host.Run(5);
        // 125.5 s less the 1.2 s played leaves 124.3 s, and the few extra frames keep it above 124
        // s, hence 02:04.
        Assert.Equal("02:04", runner.DisplayController!.Timer);
        Assert.Equal("0.000", runner.DisplayController.Kcal);
        runner.BeginResult();
        _f.Host.Run(6);
        Assert.Equal("00:00", runner.DisplayController.Timer);
    }

    [Fact]
    public void Punch_notes_reach_their_hit_point_at_their_chart_time_on_the_music_clock()
    {
        // Times off the frame grid, and notes spawned in one frame.
        var notes = Enumerable.Range(0, 40).Select(i => (2.125f + i * 0.375f, S.Single, i % 3 == 0 ? K.Hard : i % 3 == 1 ? K.ArrowLeft : K.Normal, i % 15))
            .Append((9f, S.Single, K.Guard, 3)).Append((9f, S.Single, K.Vertical, 4)).ToArray();
        var runner = _f.Start<ProbeRunnerGame>(RunnerGameFixture.Chart(notes), 25f);
        _f.RunToPlay(runner);
        RunToMusic(runner, 18.5f);
        // Only the forty punches are timed; the guard and the vertical note add nothing to the
        // count.
        Assert.Equal(40, runner.NoteTiming.Count);
        Assert.True(runner.NoteTiming.MeanAbs < 0.002, $"mean {runner.NoteTiming.MeanAbs * 1000:F3} ms");
        Assert.True(runner.NoteTiming.MaxAbs < Frame, $"max {runner.NoteTiming.MaxAbs * 1000:F3} ms");
    }

    [Fact]
    public void A_real_chart_arrives_on_time_note_for_note()
    {
        var chart = ScoreJson.FromJson(File.ReadAllText(Path.Combine(RegistryAssets.ChartDirectory, "ForestScore_002_Standard_Normal.json")));
        var notes = NoteDataConverter.Convert(chart, "ForestScore_002_Standard_Normal");
        // The expected arrivals are counted from the converted chart with the runner's own punch
        // test, so the check holds for whatever mix of notes the chart has.
        int punches = notes.Count(n => n.Types == S.Single && RunnerGame.IsPunchKind(n.Kind));
        float end = notes.Max(n => n.Timing);
        var runner = _f.Start<ProbeRunnerGame>(chart, end + 4f);
        _f.RunToPlay(runner);
        RunToMusic(runner, end + 1f);
        Assert.Equal(punches, runner.NoteTiming.Count);
        Assert.Equal(0, runner.SkippedNoteCount);
        Assert.True(runner.NoteTiming.MeanAbs < 0.002, $"mean {runner.NoteTiming.MeanAbs * 1000:F3} ms");
        Assert.True(runner.NoteTiming.MaxAbs < Frame, $"max {runner.NoteTiming.MaxAbs * 1000:F3} ms");
    }
}
