/*
 * Covers the path from a chart to autoplay in three stages: single notes turned into actions, a
 * chart turned into a sorted action list, and a pose driver that plays the list while a silent
 * clip serves as the clock. The playback test records the rig's pose after each frame and then
 * looks for every planned action in that record. A last test checks that the lane grid built from
 * a note holder matches its lane ends, since those points are what the actions aim at.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.XR;
using static NoteDefine;

namespace Game.Tests;

/// <summary>The running chart as autoplay actions, and the autoplay driver playing a real chart on the music clock.</summary>
public sealed class RunnerAutoplayTests
{
    /// <summary>
    /// Passed as the lane lookup to the source, so expected targets and planned targets come from
    /// the same default grid.
    /// </summary>
    private static Vector3 Lane(int lane) => LaneGrid.Default.GetEndPoint(lane);

    /// <summary>
    /// Each row holds the note's type and kind, the expected action or null for a note the player
    /// doesn't answer, the arrow, and the hold in seconds. For the two slashes the flight is (0.25
    /// + 0.5) / 0.5 = 1.5 s, to which SlashHold is added.
    /// </summary>
    public static TheoryData<Types, Kinds, AutoplayActionKind?, ArrowDirection, float> NoteCases() => new()
    {
        { Types.Single, Kinds.Normal, AutoplayActionKind.Punch, ArrowDirection.None, 0f },
        { Types.Single, Kinds.Hard, AutoplayActionKind.Punch, ArrowDirection.None, 0f },
        { Types.Single, Kinds.ArrowLeft, AutoplayActionKind.ArrowPunch, ArrowDirection.Left, 0f },
        { Types.Single, Kinds.ArrowRight, AutoplayActionKind.ArrowPunch, ArrowDirection.Right, 0f },
        { Types.Single, Kinds.ArrowUp, AutoplayActionKind.ArrowPunch, ArrowDirection.Up, 0f },
        { Types.Single, Kinds.ArrowDown, AutoplayActionKind.ArrowPunch, ArrowDirection.Down, 0f },
        { Types.Single, Kinds.Guard, AutoplayActionKind.Guard, ArrowDirection.None, RunnerAutoplaySource.GuardHold },
        { Types.Single, Kinds.Vertical, AutoplayActionKind.Sidestep, ArrowDirection.None, RunnerAutoplaySource.ObstacleHold },
        { Types.Single, Kinds.Horizontal, AutoplayActionKind.Duck, ArrowDirection.None, RunnerAutoplaySource.ObstacleHold },
        // Held while the slash flies to its line and past the player, at half speed twice as long.
        { Types.Enemy, Kinds.EnemyAttackVertical, AutoplayActionKind.Sidestep, ArrowDirection.None, (0.25f + 0.5f) / 0.5f + RunnerAutoplaySource.SlashHold },
        { Types.Enemy, Kinds.EnemyAttackHorizontal, AutoplayActionKind.Duck, ArrowDirection.None, (0.25f + 0.5f) / 0.5f + RunnerAutoplaySource.SlashHold },
        { Types.Enemy, Kinds.EnemyMoveIn, null, ArrowDirection.None, 0f },
        { Types.Enemy, Kinds.EnemyMoveOut, null, ArrowDirection.None, 0f },
        { Types.Enemy, Kinds.EnemySpecialStart, null, ArrowDirection.None, 0f },
        { Types.Motion, Kinds.MotionThrow, null, ArrowDirection.None, 0f },
        { Types.Long, Kinds.Normal, null, ArrowDirection.None, 0f },
        { Types.Tutorial, Kinds.Normal, null, ArrowDirection.None, 0f },
    };

    [Theory]
    [MemberData(nameof(NoteCases))]
    public void Each_note_becomes_the_action_a_player_takes(Types type, Kinds kind, AutoplayActionKind? expected, ArrowDirection arrow, float duration)
    {
        var action = RunnerAutoplaySource.ToAction(new NoteData(3.5f, 11, type, kind), Lane, 0.25f, 0.5f);
        // A note without an action gives null on both sides here, and the next line then ends the
        // case.
        Assert.Equal(expected, action?.Kind);
        if (action is not { } a) return;
        // Exact comparison is fine because 3.5 has an exact binary form; the computed duration is
        // compared to five places instead.
        Assert.Equal(3.5, a.Time);
        Assert.Equal(Lane(11), a.Target);
        Assert.Equal(arrow, a.Arrow);
        Assert.Equal(duration, a.Duration, 5);
        Assert.Equal(type == Types.Single && kind == Kinds.Hard, a.Drawn);   // a hard note takes a full-speed punch
    }

    [Fact]
    public void Actions_are_in_time_order_with_chart_order_kept_for_equal_times_and_each_chart_is_a_new_revision()
    {
        var source = new RunnerAutoplaySource();
        NoteData[] notes =
        [
            new(4f, 0, Types.Single, Kinds.Normal),
            new(2f, 4, Types.Single, Kinds.Normal),
            new(3f, 1, Types.Motion, Kinds.MotionNormal),
            new(2f, 1, Types.Single, Kinds.Guard),
        ];
        source.SetNotes(notes, Lane, 0.25f);
        // The motion note at 3 s yields no action and drops out. The punch and the guard both fall
        // at 2 s, and the punch stays first because it comes first in the chart, so the sort has
        // to be stable.
        Assert.Equal([2.0, 2.0, 4.0], source.Actions.Select(a => a.Time));
        Assert.Equal([AutoplayActionKind.Punch, AutoplayActionKind.Guard, AutoplayActionKind.Punch], source.Actions.Select(a => a.Kind));
        // Setting the same notes again must still raise the revision by one, so a reader that
        // compares revisions sees a restart of the same chart.
        int revision = source.Revision;
        source.SetNotes(notes, Lane, 0.25f);
        Assert.Equal(revision + 1, source.Revision);
        Assert.False(source.TryGetTime(out _));   // no music yet
    }

    [Theory]
    [InlineData("ForestScore_002_Expert")]          // dense arrows right after punches of both fists
    [InlineData("VolcanoScore_005_Expert")]
    [InlineData("SkyIslandScore_004_Expert")]       // a slash from the right, then one from the left
    [InlineData("CandyLandScore_006_Beginner")]
    [InlineData("ForestScore_002_Beginner")]
    [InlineData("VolcanoScore_002_Beginner")]
    [InlineData("RuinsScore_002_Beginner_Normal")]
    [InlineData("GraveyardScore_002_Beginner")]
    [InlineData("UnderWaterCityScore_002_Beginner")]
    [InlineData("SkyIslandScore_002_Beginner_Normal")]
    public void A_real_chart_is_played_on_the_music_clock_every_action_on_time(string key)
    {
        const float until = 24f;
        var chart = ScoreJson.FromJson(File.ReadAllText(Path.Combine(RepoPaths.Root, "content", "charts", key + ".json")));
        // Notes stop before 23 s and the loop below runs to 23.5 s, so the last action still has
        // poses recorded after its time.
        var notes = NoteDataConverter.Convert(chart, key).Where(n => n.Timing < until - 1f).ToList();

        using var ctx = new EngineContext();
        var host = new HeadlessHost(ctx);
        AudioSystem.Install(ctx);
        var rig = XRRig.Install(ctx);
        var driver = new AutoplayPoseDriver();
        rig.Driver = driver;
        var source = new RunnerAutoplaySource();
        source.SetNotes(notes, Lane, 0.25f);
        driver.Source = source;
        const int rate = 8000;
        var music = new GameObject("music").AddComponent<AudioSource>();
        // 24 s of mono silence, 192,000 samples; only its playback position matters, as the
        // source's clock.
        music.Clip = AudioClip.Create("silence", new float[(int)(until * rate)], 1, rate);
        source.Clock = music;
        music.Play();

        var poses = new List<(double Time, XRRigPose Pose)>();
        while (source.TryGetTime(out double t) && t < until - 0.5)
        {
            host.Frame();
            // The time is read again after the frame, so each pose is stored with the clock that
            // belongs to it. A clock that has stopped adds no pose and ends the loop.
            if (source.TryGetTime(out t)) poses.Add((t, rig.Pose));
        }

        // One frame of the clock and half a physics step: the pose of a step is read after the frame that ran it.
        const double tolerance = 1.0 / 90 + 0.01 + 1e-3;
        var actions = source.Actions;
        // Missed punches are collected rather than asserted one by one, so a failure lists them
        // all.
        var missed = new List<string>();
        // Guards against a chart or conversion that leaves too few punches to prove anything.
        Assert.True(actions.Count(a => a.Kind == AutoplayActionKind.Punch) > 5);
        foreach (var a in actions)
        {
            switch (a.Kind)
            {
                case AutoplayActionKind.Punch:
                    {
                        // A punch counts when either fist moves forward through the target's depth
                        // close to the action's time.
                        bool crossed = false;
                        for (int i = 1; i < poses.Count && !crossed; i++)
                        {
                            // The window is 0.02 s wider than the tolerance, so that a crossing
                            // near the limit isn't lost because the later of its two poses lies
                            // just outside.
                            if (Math.Abs(poses[i].Time - a.Time) > tolerance + 0.02) continue;
                            foreach (var hand in new[] { XRHand.Left, XRHand.Right })
                            {
                                float z0 = poses[i - 1].Pose.GetHand(hand).Position.Z, z1 = poses[i].Pose.GetHand(hand).Position.Z;
                                // Keeps only a step from short of the target to on or past it. A
                                // fist drawing back is skipped, and z1 is greater than z0, so the
                                // division below can't be by zero.
                                if (z0 >= a.Target.Z || z1 < a.Target.Z) continue;
                                // Interpolates the crossing between two frames: from depth 0.4 at
                                // 3.00 s to 0.6 at 3.01 s, a target at 0.45 is a quarter of the
                                // way, so it is crossed at 3.0025 s.
                                double at = poses[i - 1].Time + (a.Target.Z - z0) / (z1 - z0) * (poses[i].Time - poses[i - 1].Time);
                                crossed |= Math.Abs(at - a.Time) <= tolerance;
                            }
                        }
                        if (!crossed) missed.Add($"punch at {a.Time:0.000} s");
                        break;
                    }
                case AutoplayActionKind.ArrowPunch:
                    {
                        // An arrow punch is measured at full reach, beyond the lane's end point,
                        // and in all three axes: one of the fists must come within 0.1 m of that
                        // spot.
                        var target = a.Target + new Vector3(0, 0, GesturePoser.PunchReach);
                        float nearest = poses.Where(p => Math.Abs(p.Time - a.Time) <= tolerance)
                            .Min(p => MathF.Min(Vector3.Distance(p.Pose.LeftHand.Position, target), Vector3.Distance(p.Pose.RightHand.Position, target)));
                        if (nearest >= 0.1f) missed.Add($"arrow punch at {a.Time:0.000} s ({nearest:0.00} m off)");
                        break;
                    }
                case AutoplayActionKind.Duck:
                case AutoplayActionKind.Sidestep:
                case AutoplayActionKind.Guard:
                    {
                        // These are held poses, so the one recorded nearest the start time is
                        // enough; it must already be in position by then.
                        var p = poses.MinBy(p => Math.Abs(p.Time - a.Time)).Pose;
                        if (a.Kind == AutoplayActionKind.Duck) Assert.True(p.Head.Position.Y < rig.EyeHeight - 0.3f, $"not ducked at {a.Time:0.000} s");
                        if (a.Kind == AutoplayActionKind.Sidestep) Assert.True(MathF.Abs(p.Head.Position.X) > 0.3f, $"not aside at {a.Time:0.000} s");
                        // A guard is crossed fists, each on the other hand's side of the centre
                        // line.
                        if (a.Kind == AutoplayActionKind.Guard) Assert.True(p.LeftHand.Position.X > 0f && p.RightHand.Position.X < 0f, $"no guard at {a.Time:0.000} s");
                        break;
                    }
            }
        }
        Assert.True(missed.Count == 0, $"{missed.Count} off time ({driver.LatePunchCount} planned late): " + string.Join(", ", missed));
        // The driver's own count must agree: a punch it had to plan late fails the test even if
        // the recorded poses pass.
        Assert.Equal(0, driver.LatePunchCount);
    }

    [Theory]
    [InlineData(5, 3, 1.2f)]
    [InlineData(5, 3, 0.9f)]
    [InlineData(3, 2, 1.2f)]
    public void The_rigs_lane_grid_follows_the_note_holders_lane_ends_in_tracking_space(int width, int height, float y)
    {
        using var fixture = new Game.Tests.Notes.NoteFixture();
        var holder = fixture.Holder(width, height, y);
        var origin = new GameObject("Origin").Transform;
        // With the origin moved, a grid that kept world positions would be off by this offset and
        // fail.
        origin.Position = new Vector3(0.3f, 0.1f, -0.5f);   // the tracking origin is not the world's

        var grid = RunnerAutoplay.LaneGridOf(holder, origin);
        Assert.Equal((width, height), (grid.Columns, grid.Rows));
        for (int lane = 0; lane < width * height; lane++)
        {
            var expected = origin.InverseTransformPoint(holder.GetLanePath(lane).End!.Position);
            Assert.True(Vector3.Distance(expected, grid.GetEndPoint(lane)) < 1e-4f, $"lane {lane}: {grid.GetEndPoint(lane)} is not {expected}");
            // Lanes run row by row: in a grid five wide, lane 7 is column 2, row 1. Nearest must
            // lead from a lane's end point back to that same cell.
            Assert.Equal((lane % width, lane / width), grid.Nearest(expected));
        }
    }
}
