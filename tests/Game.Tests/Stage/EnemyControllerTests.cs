/*
 * Drives an enemy through walks, attacks, damage and sound cues at 60 frames per second and checks
 * its state, placement and effects. The constructor places the enemy at Far, sets its perspective
 * values and gives it a model, so a test starts from the far idle state. Close then walks it in
 * for tests that need the near place, where the idle state is SpecialIdle instead of Idle. Many
 * assertions directly follow a request with no frame between, so they also require PlayAnimation
 * to take effect synchronously.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Authoring.Enemy;
using A = EnemyController.AnimationType;

namespace Game.Tests.Stage;

public sealed class EnemyControllerTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly EnemyController _enemy;
    private static readonly Vector3 Far = new(0f, 0f, 15f);
    /// <summary>
    /// X and Y match the path's end and Z matches nearPosition; these values must stay in step with
    /// the fields set in the constructor, because the placement tests compare whole vectors.
    /// </summary>
    private static readonly Vector3 Near = new(0f, -0.1f, 5f);

    public EnemyControllerTests()
    {
        _host = new HeadlessHost(_ctx, 1.0 / 60.0);
        var go = new GameObject("Enemy");
        go.Transform.Position = Far;
        _enemy = go.AddComponent<EnemyController>();
        _enemy.perspectiveRate = 1.6f;
        _enemy.nearPosition = 5f;
        _enemy.nearHeight = -0.1f;
        _host.Frame();
        _enemy.SetupModel(EnemyModels.Template(EnemyModels.Looks[0]), 1f);
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Two seconds are enough for the whole walk in. The assertion makes a broken walk fail here,
    /// before a test goes on with an enemy in the wrong place.
    /// </summary>
    private void Close()
    {
        _enemy.PlayAnimation(A.MoveFront);
        _host.RunSeconds(2.0);
        Assert.Equal(A.SpecialIdle, _enemy.AnimType);
    }

    /// <summary>
    /// Walking in needs the far place, while walking out and being knocked back need the near one.
    /// A request that does not fit leaves the current idle state untouched, so MoveFront when close
    /// still reads SpecialIdle.
    /// </summary>
    [Theory]
    [InlineData(false, A.MoveBack, A.Idle)]
    [InlineData(false, A.KnockBack, A.Idle)]
    [InlineData(false, A.MoveFront, A.MoveFront)]
    [InlineData(true, A.MoveFront, A.SpecialIdle)]
    [InlineData(true, A.MoveBack, A.MoveBack)]
    [InlineData(true, A.KnockBack, A.KnockBack)]
    [InlineData(false, A.AttackA, A.AttackA)]
    public void Movement_requests_that_do_not_fit_the_place_are_ignored(bool close, A request, A expected)
    {
        if (close) Close();
        _enemy.PlayAnimation(request);
        Assert.Equal(expected, _enemy.AnimType);
    }

    [Fact]
    public void A_motion_note_while_moving_is_ignored()
    {
        _enemy.PlayAnimation(A.MoveFront);
        // A note action gives way to a running walk, unlike a direct PlayAnimation call, which can
        // cut the walk short as the next test shows.
        _enemy.Action(NoteDefine.Kinds.MotionThrow);
        Assert.Equal(A.MoveFront, _enemy.AnimType);
    }

    [Theory]
    [InlineData(A.SpecialAttackLeft, true)]
    [InlineData(A.SpecialAttackUp, true)]
    [InlineData(A.AttackA, false)]
    [InlineData(A.Jump, false)]
    public void A_request_while_moving_places_the_enemy_at_once(A request, bool near)
    {
        _enemy.PlayAnimation(A.MoveFront);
        _host.RunSeconds(0.5);
        _enemy.PlayAnimation(request);
        // The walk is only half a second old, so the enemy is between the two places. The special
        // attacks must snap it to Near and the ordinary ones to Far, with no frame run in between.
        Assert.Equal(near ? Near : Far, _enemy.Transform.Position);
        Assert.False(_enemy.ModelAnimator!.GetBool("Move"));
    }

    [Fact]
    public void A_walk_in_ends_close_at_full_size_and_a_walk_out_returns_far_and_idle()
    {
        Close();
        Assert.Equal(Near, _enemy.Transform.Position);
        Assert.Equal(1f, _enemy.ModelScaleRoot!.LocalScale.X, 3);
        _enemy.PlayAnimation(A.MoveBack);
        _host.RunSeconds(2.0);
        Assert.Equal(A.Idle, _enemy.AnimType);
        Assert.Equal(Far, _enemy.Transform.Position);
        Assert.Equal(1.6f, _enemy.ModelScaleRoot!.LocalScale.X, 2);
    }

    [Theory]
    [InlineData(0f, 1.6f)]
    [InlineData(0.5f, 1.3f)]
    [InlineData(1f, 1f)]
    public void Approach_scale_blends_from_the_perspective_rate_to_the_model_size(float c, float expected) =>
        Assert.Equal(expected, _enemy.ApproachScale(c), 4);

    [Fact]
    public void Halfway_through_the_walk_in_the_scale_and_height_follow_the_approach()
    {
        _enemy.PlayAnimation(A.MoveFront);
        _host.RunSeconds(0.75);
        float z = _enemy.ModelPositionRoot!.LocalPosition.Z;
        // The walk covers 15 - 5 = 10 units, so dividing the model root's local Z by 10 gives the
        // approach from 0 to 1. At 0.5 the scale should be near 1.3 and the height near -0.05.
        float c = z / 10f;
        Assert.InRange(c, 0.3f, 0.7f);
        Assert.Equal(_enemy.ApproachScale(c), _enemy.ModelScaleRoot!.LocalScale.X, 1);
        Assert.Equal(c * -0.1f, _enemy.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(A.AttackA, false, A.Idle)]
    [InlineData(A.Jump, false, A.Idle)]
    [InlineData(A.GameStart, false, A.Idle)]
    [InlineData(A.SpecialAttackUp, true, A.SpecialIdle)]
    [InlineData(A.SpecialDamage, true, A.SpecialIdle)]
    [InlineData(A.Win, false, A.SpecialIdle)]
    public void A_finished_animation_returns_to_its_idle(A type, bool close, A idle)
    {
        if (close) Close();
        _enemy.PlayAnimation(type);
        _host.RunSeconds(3.0);
        Assert.Equal(idle, _enemy.AnimType);
    }

    [Fact]
    public void Repeated_damage_restarts_the_damage_state()
    {
        Close();
        _enemy.ApplyDamage(false);
        _host.RunSeconds(0.3);
        float before = _enemy.ModelAnimator!.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        _enemy.ApplyDamage(false);
        _host.Frame();
        float after = _enemy.ModelAnimator!.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        // Had the second hit been ignored, the state would have run on and its normalized time
        // would be higher than before.
        Assert.True(after < before, $"{after} !< {before}");
        Assert.Equal(A.SpecialDamage, _enemy.AnimType);
    }

    [Fact]
    public void The_same_slash_twice_restarts_it()
    {
        Close();
        _enemy.PlayAnimation(A.SpecialAttackUp);
        _host.RunSeconds(0.5);
        _enemy.PlayAnimation(A.SpecialAttackUp);
        _host.Frame();
        // Half a second of the first slash has already played, so a low normalized time one frame
        // later shows that the state was entered again.
        Assert.True(_enemy.ModelAnimator!.GetCurrentAnimatorStateInfo(0).NormalizedTime < 0.2f);
    }

    [Theory]
    [InlineData(1f, A.SpecialAttackLeft)]
    [InlineData(-1f, A.SpecialAttackRight)]
    [InlineData(0f, A.SpecialAttackRight)]
    public void A_vertical_slash_note_chooses_its_side_from_the_lane_end(float x, A expected)
    {
        Close();
        _enemy.OnInitialize(NoteDefine.Kinds.EnemyAttackVertical, new Vector3(x, 1f, 2f));
        Assert.Equal(expected, _enemy.AnimType);
    }

    [Fact]
    public void An_enemy_note_of_another_kind_throws() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _enemy.OnInitialize((NoteDefine.Kinds)5, Vector3.Zero));

    [Fact]
    public void Slash_effects_are_destroyed_once_their_particles_are_gone()
    {
        Close();
        var effects = _enemy.GetComponentInChildren<EnemyEffectController>()!;
        int most = 0;
        for (int i = 0; i < 3; i++)
        {
            _enemy.PlayAnimation(A.SpecialAttackLeft);
            for (int f = 0; f < 70; f++)
            {
                _host.Frame();
                // The peak is recorded so that the zero counts at the end cannot pass merely
                // because no effect ever appeared.
                most = Math.Max(most, effects.FinishingCount + effects.activeLoopParticles.Count);
            }
        }
        Assert.True(most > 0, "no effect was spawned");
        _host.RunSeconds(3.0);
        Assert.Equal(0, effects.FinishingCount);
        Assert.Empty(effects.activeLoopParticles);
        // The effect lists could be empty while objects linger, so the whole context is searched
        // for a leftover particle system.
        Assert.Null(EngineObject.FindFirstObjectByType<ParticleSystem>());
    }

    [Fact]
    public void Sound_cues_play_at_their_frames_and_none_advances_silently()
    {
        var loaderObject = new GameObject("MasterDataLoader");
        var loader = loaderObject.AddComponent<MasterDataLoader>();
        var table = new MotionEnemyTable();
        // The animation type is used as the sheet index, so a sheet must exist for each type
        // before rows are added to AttackA's.
        for (int i = 0; i < (int)MotionEnemyTable.SheetType.Max; i++) table.sheetList.Add(new MotionEnemyTable.Sheet());
        table.sheetList[(int)A.AttackA].list.Add(new MotionEnemyTable.Param { id = 0, frame = 3f, se = "none" });
        table.sheetList[(int)A.AttackA].list.Add(new MotionEnemyTable.Param { id = 1, frame = 12f, se = "SE_Enemy_Swing" });
        // The rows sit in the second table, so the Forest stage has to select index 1 for the cue
        // to be heard.
        loader.motionEnemyDataTables = [new MotionEnemyTable(), table];
        _enemy.stageType = StageType.Forest;
        var played = new List<(float, string)>();
        float start = 0f;
        // The lambda reads start when a cue plays, not when it is assigned, so resetting start
        // just before the attack makes the recorded times relative to it.
        _enemy.CuePlayer = p => played.Add((Time.TimeSinceStart - start, p.FileName));
        _host.Frame();
        start = Time.TimeSinceStart;
        _enemy.PlayAnimation(A.AttackA);
        _host.RunSeconds(1.0);
        var (at, name) = Assert.Single(played);
        Assert.Equal("SE_Enemy_Swing", name);
        // Frame 12 near 0.4 s means cue frames run at about 30 per second; counted in the host's
        // 60 per second it would come at 0.2 s.
        Assert.InRange(at, 0.38f, 0.45f);
    }
}
