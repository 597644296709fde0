/*
 * Tests the Animator's state machine, its callbacks and the poses it writes by running a headless
 * engine frame by frame. The constructor makes a context and host for the test, and Build
 * assembles a two-state controller whose logging behaviours write to the shared _log. A test then
 * changes parameters or calls Play, advances time with Seconds or _host.Frame, and reads the state
 * info, a transform or the log. Parameter changes are acted on in the next frame, so a frame must
 * run before a transition can be checked, while Play changes the state at once.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// 1/32 has an exact binary form, so summed frame times pick up no rounding error and can be
    /// compared closely.
    /// </summary>
    private const double Step = 1.0 / 32.0;
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _log = new();

    public AnimatorTests()
    {
        _host = new HeadlessHost(_ctx, Step);
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Runs a whole number of frames: 0.25 s is 8 frames, while 0.1 s is 3.2 and runs 3, or 0.09375
    /// s.
    /// </summary>
    private void Seconds(double s) => _host.Run((int)Math.Round(s / Step));

    /// <summary>
    /// Records enter and exit in the order the animator raises them. OnExit runs after the exit is
    /// logged, so a test can act on the animator from inside the callback.
    /// </summary>
    private sealed class LogBehaviour(List<string> log, string name) : StateMachineBehaviour
    {
        public Action<Animator>? OnExit;
        public override void OnStateEnter(Animator a, AnimatorStateInfo info, int layer) => log.Add("enter " + name);
        public override void OnStateExit(Animator a, AnimatorStateInfo info, int layer)
        {
            log.Add("exit " + name);
            OnExit?.Invoke(a);
        }
    }

    /// <summary>
    /// Sets the parameter on entry. On Attack this clears the request that led there: if State were
    /// still 1 when Attack returned to Idle, Idle's condition would send it straight back.
    /// </summary>
    private sealed class ResetParam(string param, int value) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator a, AnimatorStateInfo info, int layer) => a.SetInteger(param, value);
    }

    /// <summary>Idle loops (1 s, root bobs in y); Attack (0.5 s, root moves to z = 2) goes back to Idle at its end.</summary>
    private (Animator animator, Transform root, AnimatorController controller, AnimatorState idle, AnimatorState attack) Build()
    {
        var go = new GameObject("enemy");
        var root = new GameObject("root").Transform;
        // The clips address this object by the path "root" below the animator's object, so its
        // name and parent must match them.
        root.SetParent(go.Transform);
        var idleClip = new AnimationClip("idle") { Loop = true }
            .AddCurve("root", TransformProperty.LocalPositionY, AnimationCurve.LinearKeys((0f, 0f), (0.5f, 1f), (1f, 0f)));
        var attackClip = new AnimationClip("attack")
            .AddCurve("root", TransformProperty.LocalPositionZ, AnimationCurve.LinearKeys((0f, 0f), (0.5f, 2f)));
        var c = new AnimatorController()
            .AddParameter("State", AnimatorParameterType.Int)
            .AddParameter("Hit", AnimatorParameterType.Trigger)
            .AddParameter("Angry", AnimatorParameterType.Bool)
            .AddParameter("Speed", AnimatorParameterType.Float, 1f);
        var idle = c.BaseLayer.AddState("Idle", idleClip);
        var attack = c.BaseLayer.AddState("Attack", attackClip);
        idle.AddTransition(attack).When(AnimatorConditionMode.Equals, "State", 1);
        attack.AddTransition(idle).WithExitTime(1f);
        idle.AddBehaviour(new LogBehaviour(_log, "Idle"));
        // Must be added before ResetParam, because Exit_callback_may_play_another_state casts
        // Attack's Behaviours[0] to LogBehaviour.
        attack.AddBehaviour(new LogBehaviour(_log, "Attack"));
        attack.AddBehaviour(new ResetParam("State", 0));
        var animator = go.AddComponent<Animator>();
        animator.Controller = c;
        return (animator, root, c, idle, attack);
    }

    [Fact]
    public void Int_transition_then_exit_time_returns_with_callbacks_in_order()
    {
        var (a, root, _, _, _) = Build();
        Seconds(0.25);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        a.SetInteger("State", 1);
        _host.Frame();
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Attack", info.Name);
        Assert.Equal(0.5f, info.Length);
        Assert.Equal(0, a.GetInteger("State")); // reset by the state's behaviour on entry
        // The frame that switched state added no time to Attack, so 14 frames put it at 0.4375 s,
        // where z is 4 × 0.4375 = 1.75.
        Seconds(0.4375);
        Assert.Equal("Attack", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1.75f, root.LocalPosition.Z, 3);
        // Two more frames reach 0.5 s, which is normalised time 1 and meets the exit time.
        Seconds(0.0625);
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(new[] { "enter Idle", "exit Idle", "enter Attack", "exit Attack", "enter Idle" }, _log);
    }

    [Fact]
    public void Looping_state_counts_loops_in_normalised_time_and_poses_the_child()
    {
        var (a, root, _, _, _) = Build();
        Seconds(2.25);
        var info = a.GetCurrentAnimatorStateInfo(0);
        // 72 frames on a 1 s clip: two full loops and a quarter, where the bob is halfway up to 1.
        Assert.Equal(2.25f, info.NormalizedTime, 4);
        Assert.True(info.Loop);
        Assert.Equal(0.5f, root.LocalPosition.Y, 3);
        a.Speed = 2f;
        // At double speed half a second adds one whole loop.
        Seconds(0.5);
        Assert.Equal(3.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Trigger_bool_and_float_conditions_and_trigger_is_used_up()
    {
        var (a, _, c, idle, attack) = Build();
        var angry = c.BaseLayer.AddState("Angry");
        var hit = c.BaseLayer.AddState("Damage");
        c.BaseLayer.AddAnyStateTransition(hit).When(AnimatorConditionMode.If, "Hit");
        // Chained conditions must all hold, so the bool alone does not leave Damage while Speed is
        // at its default of 1.
        hit.AddTransition(angry).When(AnimatorConditionMode.If, "Angry").When(AnimatorConditionMode.Greater, "Speed", 1.5f);
        Seconds(0.1);
        a.SetTrigger("Hit");
        _host.Frame();
        Assert.Equal("Damage", a.GetCurrentAnimatorStateInfo(0).Name);
        // GetBool also reads a trigger; taking the transition has set it back to false.
        Assert.False(a.GetBool("Hit"));
        a.SetBool("Angry", true);
        _host.Frame();
        Assert.Equal("Damage", a.GetCurrentAnimatorStateInfo(0).Name); // Speed 1 is not > 1.5
        a.SetFloat("Speed", 2f);
        _host.Frame();
        Assert.Equal("Angry", a.GetCurrentAnimatorStateInfo(0).Name);
        _ = idle; _ = attack;
    }

    [Fact]
    public void Exit_time_below_one_on_a_loop_fires_when_a_loop_passes_it()
    {
        var (a, _, c, idle, _) = Build();
        var other = c.BaseLayer.AddState("Other");
        // On a loop the exit time is a point to cross, not a threshold. Being beyond 0.5 when the
        // bool comes on is not enough; the next crossing is at 1.5.
        idle.AddTransition(other).WithExitTime(0.5f).When(AnimatorConditionMode.If, "Angry");
        Seconds(0.75); // past 0.5 of the first loop while the bool is off
        a.SetBool("Angry", true);
        Seconds(0.5);
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).Name); // at 1.25: no loop passed .5 since
        Seconds(0.28125);
        Assert.Equal("Other", a.GetCurrentAnimatorStateInfo(0).Name); // 1.53: passed 1.5
    }

    [Fact]
    public void Play_jumps_restarts_with_a_time_and_keeps_going_without_one()
    {
        var (a, root, _, _, _) = Build();
        Seconds(0.25);
        a.Play("Attack", 0, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        _host.Frame();
        // The jump put Attack at 0.25 s and one frame adds 0.03125 s, so z is 4 × 0.28125 = 1.125.
        Assert.Equal(1.125f, root.LocalPosition.Z, 3);
        Seconds(0.125);
        a.Play("Attack"); // already playing: goes on
        // Five frames since the jump: (0.25 + 0.15625) / 0.5 = 0.8125.
        Assert.Equal(0.8125f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        a.Play("Attack", -1, 0f); // restart from the beginning
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // The restart logs an exit and an enter although the state stays the same; the Play
        // without a time logs nothing.
        Assert.Equal(new[] { "enter Idle", "exit Idle", "enter Attack", "exit Attack", "enter Attack" }, _log);
        // An unknown name neither throws nor changes the state.
        a.Play("Missing");
        Assert.Equal("Attack", a.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Exit_callback_may_play_another_state()
    {
        var (a, _, c, _, attack) = Build();
        var far = c.BaseLayer.AddState("Far");
        ((LogBehaviour)attack.Behaviours[0]).OnExit = an => an.Play("Far");
        a.Play("Attack");
        // Attack lasts 16 of these 18 frames. Its own transition leads to Idle, but the Play made
        // inside the exit callback has to win over it.
        Seconds(0.5625);
        Assert.Equal("Far", a.GetCurrentAnimatorStateInfo(0).Name);
        _ = far;
    }

    [Fact]
    public void Disable_resets_unless_keep_state_is_set()
    {
        var (a, _, _, _, _) = Build();
        a.Play("Attack");
        a.SetBool("Angry", true);
        Seconds(0.25);
        // No frame runs between the two lines, so the toggle itself has to bring back the default
        // state and parameter values.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(a.GetBool("Angry"));

        a.KeepAnimatorStateOnDisable = true;
        a.Play("Attack");
        a.SetBool("Angry", true);
        Seconds(0.125);
        a.Enabled = false;
        // Time spent disabled must not count: the 4 frames before it give 0.125 / 0.5 = 0.25, and
        // that is still the value afterwards.
        Seconds(0.125);
        a.Enabled = true;
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Attack", info.Name);
        Assert.Equal(0.25f, info.NormalizedTime, 4);
        Assert.True(a.GetBool("Angry"));
    }

    [Fact]
    public void Cross_fade_blends_poses_and_reports_the_next_state()
    {
        var go = new GameObject("blend");
        var c = new AnimatorController().AddParameter("Go", AnimatorParameterType.Trigger);
        // An empty path targets the animator's own object. With constant poses at 0 here and 4 in
        // B, X shows the blend weight directly as X / 4.
        var a0 = c.BaseLayer.AddState("A", new AnimationClip { Loop = true }.AddCurve("", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 0f)));
        var b0 = c.BaseLayer.AddState("B", new AnimationClip { Loop = true }.AddCurve("", TransformProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 4f)));
        a0.AddTransition(b0).When(AnimatorConditionMode.If, "Go").WithDuration(0.5f);
        var an = go.AddComponent<Animator>();
        an.Controller = c;
        Seconds(0.125);
        an.SetTrigger("Go");
        _host.Frame(); // transition starts
        // 8 of the 16 blend frames give weight 0.5 and X = 2. A stays the current state until the
        // blend is complete.
        Seconds(0.25);
        Assert.True(an.IsInTransition(0));
        Assert.Equal("A", an.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("B", an.GetNextAnimatorStateInfo(0).Name);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 2);
        Seconds(0.25);
        Assert.False(an.IsInTransition(0));
        Assert.Equal("B", an.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Unscaled_animator_runs_while_time_stands_still()
    {
        var (a, _, _, _, _) = Build();
        var (b, _, _, _, _) = Build();
        b.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Set after both animators are built; a keeps the default update mode and must not advance
        // at all.
        Time.TimeScale = 0f;
        Seconds(0.5);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(0.5f, b.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Rotation_and_scale_channels_drive_the_transform()
    {
        var go = new GameObject("spin");
        var clip = new AnimationClip()
            .AddCurve("", TransformProperty.LocalEulerY, AnimationCurve.LinearKeys((0f, 0f), (1f, 90f)))
            .AddCurve("", TransformProperty.LocalScaleX, AnimationCurve.LinearKeys((0f, 1f), (1f, 3f)));
        var c = new AnimatorController();
        c.BaseLayer.AddState("Spin", clip);
        var an = go.AddComponent<Animator>();
        an.Controller = c;
        Seconds(0.5);
        Assert.True(Rotation.Angle(go.Transform.LocalRotation, Rotation.Euler(0, 45, 0)) < 0.1f);
        // X is halfway from 1 to 3; Y and Z have no curve and keep their 1.
        Assert.Equal(new Vector3(2f, 1f, 1f), go.Transform.LocalScale);
    }
}
