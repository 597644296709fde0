/*
 * Checks when the guard posture is taken up, held and lost, and which sounds and placement follow
 * from it, on a headless engine stepped frame by frame. The constructor wires a head, two hands
 * and a guard with its effect, puts a SoundRecorder in place of the sound manager, runs one frame
 * and empties the recorded calls. A test then switches detection on, directly or by command,
 * places the hands, runs frames and reads IsGuarding or the calls. The sound manager and the
 * vibration state are reached through static members, so Dispose puts the former manager back and
 * resets vibration.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Hosting;
using Game.Authoring;
using quelm.Sound;

namespace Game.Tests.Player;

/// <summary>Records the sound manager calls: the call name and the sound id (as text).</summary>
public class SoundRecorder : DispatchProxy
{
    /// <summary>
    /// Kept in call order. Tests compare the whole list, so an extra, missing or reordered call
    /// fails them too.
    /// </summary>
    public List<string> Calls = new();

    /// <summary>
    /// Receives each call made through the ISoundManager proxy and plays nothing. The id is named
    /// from the first argument if that is a SoundId: a sound not listed gives "other", and a call
    /// without such an argument gives an empty id, as in "Name:".
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        string id = args is { Length: > 0 } && args[0] is SoundId s
            ? (s.Equals(SoundDatabase.SE_Common_se_guard_posture) ? "posture" : s.Equals(SoundDatabase.SE_Common_se_guard_hit_great) ? "hit" : s.Equals(SoundDatabase.SE_Common_se_guard_hit_great_2) ? "hit2" : "other")
            : "";
        Calls.Add(targetMethod!.Name + ":" + id);
        // A value type needs a boxed default, since null could not be unboxed for the caller: a
        // bool method returns false, while a void or reference method returns null.
        return targetMethod.ReturnType.IsValueType && targetMethod.ReturnType != typeof(void) ? Activator.CreateInstance(targetMethod.ReturnType) : null;
    }

    public static (ISoundManager Manager, SoundRecorder Recorder) Create()
    {
        // The generated proxy derives from SoundRecorder and implements ISoundManager, so both
        // halves of the returned pair are the same object.
        var manager = Create<ISoundManager, SoundRecorder>();
        return (manager, (SoundRecorder)(object)manager);
    }
}

/// <summary>The posture test and the guard's steps, with the hands placed by hand before a head at the origin.</summary>
public sealed class GuardPostureTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly GuardController _guard;
    private readonly GuardEffectController _effect;
    private readonly Transform _head, _left, _right;
    private readonly SoundRecorder _sound;
    /// <summary>
    /// The manager found before the test, possibly null, which Dispose hands back to SoundManager.
    /// </summary>
    private readonly ISoundManager? _previousSound;

    public GuardPostureTests()
    {
        _host = new HeadlessHost(_ctx);
        var managers = new GameObject("Managers");
        managers.AddComponent<CommandManager>();
        MasterDataAuthoring.AddLoader(managers);
        VibrationUtility.Reset();
        // Must be read before SetImpl below, or Dispose would restore the recorder instead of the
        // former manager.
        _previousSound = SoundManager.Impl;
        (var manager, _sound) = SoundRecorder.Create();
        SoundManager.SetImpl(manager);

        _head = new GameObject("Head").Transform;
        _left = new GameObject("Left").Transform;
        _right = new GameObject("Right").Transform;
        var guardObject = new GameObject("Guard");
        _guard = guardObject.AddComponent<GuardController>();
        _guard.head = _head;
        _guard.leftHand = _left;
        _guard.rightHand = _right;
        var collider = new GameObject("GuardCollider");
        collider.Transform.SetParent(guardObject.Transform, false);
        _effect = collider.AddComponent<GuardEffectController>();
        // The guard and its effect refer to each other, so both links are set before the first
        // frame runs.
        _effect.guardController = _guard;
        _guard.guardEffect = _effect;
        // Lets the new components start. The calls are cleared afterwards, so sounds made during
        // start-up do not count in the tests' exact lists.
        _host.Frame();
        _sound.Calls.Clear();
    }

    public void Dispose()
    {
        SoundManager.SetImpl(_previousSound);
        VibrationUtility.Reset();
        _ctx.Dispose();
    }

    /// <summary>
    /// Hands about a point 0.3 m straight before the head at (0, 1.5, 0), so the guard's frame is the world's:
    /// right minus left is <paramref name="d"/>.
    /// </summary>
    private void Place(Vector3 d)
    {
        _head.Position = new Vector3(0f, 1.5f, 0f);
        var mid = new Vector3(0f, 1.5f, 0.3f);
        // Each hand gets half of d. For d = (-0.16, 0, 0) the left hand is at x = 0.08 and the
        // right at x = -0.08, which is crossed.
        _left.Position = mid - d * 0.5f;
        _right.Position = mid + d * 0.5f;
    }

    /// <summary>
    /// Places the hands and runs one frame, because the posture is judged during a frame and not
    /// when a hand moves.
    /// </summary>
    private bool Observe(Vector3 d)
    {
        Place(d);
        _host.Frame();
        return _guard.IsGuarding;
    }

    /// <summary>
    /// Each row starts with no posture held, so the exact ranges apply without the margin: x from
    /// -0.5 is accepted and -0.51 is not, y is accepted at 0.1 and refused at 0.11.
    /// </summary>
    [Theory]
    [InlineData(-0.16f, 0f, 0f, true)]     // crossed forearms, as the desktop guard holds them
    [InlineData(-0.5f, 0f, 0f, true)]      // on the bound still counts
    [InlineData(-0.51f, 0f, 0f, false)]
    [InlineData(-0.005f, 0f, 0f, false)]   // hands apart the wrong way round
    [InlineData(-0.2f, 0.1f, 0f, true)]
    [InlineData(-0.2f, 0.11f, 0f, false)]
    [InlineData(-0.2f, 0f, -0.0999f, true)]
    [InlineData(-0.2f, 0f, -0.11f, false)]
    [InlineData(0.16f, 0f, 0f, false)]     // hands side by side, not crossed
    public void Posture_taken_up_only_inside_the_exact_ranges(float dx, float dy, float dz, bool guarding)
    {
        _guard.OnChangeState(true);
        Assert.Equal(guarding, Observe(new Vector3(dx, dy, dz)));
    }

    /// <summary>
    /// The order of the steps matters, since the result depends on the posture before it. The same
    /// x = -0.005 passes while guarding and fails once the guard is lost; likewise y = 0.105 lies
    /// past the 0.1 limit but is still kept.
    /// </summary>
    [Fact]
    public void Posture_is_kept_within_the_margin_and_lost_past_it()
    {
        _guard.OnChangeState(true);
        Assert.True(Observe(new Vector3(-0.2f, 0f, 0f)));
        Assert.True(Observe(new Vector3(-0.005f, 0f, 0f)));  // max x + 0.005: kept
        Assert.True(Observe(new Vector3(-0.2f, 0.105f, 0f)));
        Assert.False(Observe(new Vector3(-0.2f, 0.12f, 0f))); // past the margin: lost
        Assert.False(Observe(new Vector3(-0.005f, 0f, 0f)));  // and from observing the same spot does not take it up
    }

    [Fact]
    public void Hands_above_the_head_range_fail()
    {
        _guard.maxRangeY = 0.01f;
        _guard.OnChangeState(true);
        _head.Position = new Vector3(0f, 1.5f, 0f);
        // The hands differ by -0.16 in x, a separation that is accepted elsewhere, so the height
        // decides here: 1.52 is 0.02 above the head, past the limit of 0.01.
        _left.Position = new Vector3(0.08f, 1.52f, 0.3f);
        _right.Position = new Vector3(-0.08f, 1.52f, 0.3f);
        _host.Frame();
        Assert.False(_guard.IsGuarding);
    }

    [Fact]
    public void Effect_and_looping_sound_follow_the_posture_and_switching_off_stops_them_at_once()
    {
        _guard.OnChangeState(true);
        Assert.True(Observe(new Vector3(-0.16f, 0f, 0f)));
        Assert.Equal(new[] { "PlaySeFade:posture" }, _sound.Calls);
        _guard.Hit();
        Assert.Equal(new[] { "PlaySeFade:posture", "PlaySeImmediate:hit", "PlaySeImmediate:hit2" }, _sound.Calls);
        _sound.Calls.Clear();
        _guard.OnChangeState(false);
        // No frame has run since OnChangeState(false), so these checks show that the guard drops
        // inside the call itself.
        Assert.False(_guard.IsGuarding);
        Assert.False(_guard.IsObserving);
        Assert.Equal(new[] { "StopSeImmediate:posture" }, _sound.Calls);
        _sound.Calls.Clear();
        _guard.Hit(); // not guarding: nothing
        // The hands are still crossed from the earlier Observe, so five frames would take the
        // posture up again if it were being watched.
        _host.Run(5);
        Assert.Empty(_sound.Calls);
        Assert.False(_guard.IsGuarding); // off: the posture is no longer watched
    }

    [Fact]
    public void Guard_follows_the_head_and_faces_the_hands()
    {
        _guard.OnChangeState(true);
        Place(new Vector3(-0.16f, 0f, 0f));
        _host.Frame();
        Assert.Equal(_head.Position, _guard.Transform.Position);
        var forward = _guard.Transform.Forward;
        var mid = (_left.Position + _right.Position) * 0.5f - _head.Position;
        // The hands' midpoint is (0, 0, 0.3) from the head. A dot product above 0.999 allows about
        // 2.5 degrees of error.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(mid)) > 0.999f);
    }

    [Fact]
    public void Guard_state_command_switches_detection()
    {
        CommandManager.Instance!.AddCommand(new GuardActionStateCommand(true));
        Place(new Vector3(-0.16f, 0f, 0f));
        // Two frames leave room for the queued command to switch detection on and for the posture
        // to be judged after it. Switching off needs one frame, since it ends the guard at once.
        _host.Frame();
        _host.Frame();
        Assert.True(_guard.IsGuarding);
        CommandManager.Instance!.AddCommand(new GuardActionStateCommand(false));
        _host.Frame();
        Assert.False(_guard.IsGuarding);
        Assert.False(new GuardActionStateCommand(new global::Module.Command.Data()).Execute(_guard));
    }
}
