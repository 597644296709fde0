/*
 * Checks how guard notes, obstacle bars and enemy slashes answer contact by calling InteractEnter,
 * InteractStay and InteractExit by hand instead of waiting for a physics overlap. xUnit builds a
 * new instance per test case, so the constructor lays out a fresh guard, guard collider and hand.
 * Guard and Bar make a note from a template and initialize it, the test feeds it contacts, and the
 * fixture's Run moves time on. Results are read after that: reports as strings in order of
 * arrival, and pool returns from PushedNotes. A contact that is meant to block needs Posture(true)
 * before it.
 */
using System.Numerics;
using Engine;
using global::Module;

namespace Game.Tests.Notes;

/// <summary>Guard sequences, obstacle and slash contacts, driven through the notes' contact hooks.</summary>
public sealed class NoteGuardObstacleTests : IDisposable
{
    private readonly NoteFixture _f = new();
    private readonly GuardController _guard;
    private readonly Transform _right;
    private readonly Collider _guardCollider;
    private readonly Collider _hand;

    public NoteGuardObstacleTests()
    {
        var head = new GameObject("Head").Transform;
        var left = new GameObject("Left").Transform;
        _right = new GameObject("Right").Transform;
        // Hands crossed before the face: the guard posture.
        left.Position = new Vector3(0.1f, 0f, 0.3f);
        _right.Position = new Vector3(-0.1f, 0f, 0.3f);
        _guard = new GameObject("Guard").AddComponent<GuardController>();
        _guard.head = head;
        _guard.leftHand = left;
        _guard.rightHand = _right;
        var g = new GameObject("GuardCollider") { Tag = GuardEffectController.GuardTag };
        _guardCollider = g.AddComponent<BoxCollider>();
        // GuardEffectController ties this collider to _guard, so a note that is handed the
        // collider can get from it to the IsGuarding state that Posture sets.
        g.AddComponent<GuardEffectController>().guardController = _guard;
        var h = new GameObject("Hand") { Tag = "Hand" };
        _hand = h.AddComponent<SphereCollider>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Held puts the right hand at x -0.1, crossed over the left hand at 0.1; otherwise it goes to
    /// x 1 and the hands no longer cross. The closing assert stops a test early if the guard state
    /// has not followed within 0.03 s.
    /// </summary>
    private void Posture(bool held)
    {
        _right.Position = held ? new Vector3(-0.1f, 0f, 0.3f) : new Vector3(1f, 0f, 0.3f);
        if (held) _guard.OnChangeState(true);
        _f.Run(0.03);
        Assert.Equal(held, _guard.IsGuarding);
    }

    /// <summary>
    /// The note flies on lane 7, the centre of the grid. The default offset of 2 s outlasts the
    /// contact tests that use it, so a report there comes from the contact and not from the end of
    /// the flight.
    /// </summary>
    private NoteGuard Guard(float offset = 2f, float templateScale = 0.5f)
    {
        var t = new Template("Guard", () =>
        {
            var go = new GameObject("NoteGuard");
            go.Transform.LocalScale = new Vector3(templateScale);
            go.AddComponent<NoteGuard>();
            return go;
        });
        var n = t.Instantiate().GetComponent<NoteGuard>()!;
        var effect = new GameObject("Effect").AddComponent<NoteEffect>();
        // An effect that has not been shown ignores Play, so it must be shown before the note
        // receives it.
        effect.Show();
        n.Initialize(NoteFixture.Record(_f.Holder(), 7, NoteDefine.Kinds.Guard, offset,
            new Dictionary<NotePoolIndex, NoteEffect> { [NotePoolIndex.NoteGuardMissEffect] = effect }));
        return n;
    }

    /// <summary>
    /// Leaves out the pool returns, whose strings start with "push", so a test can compare the
    /// whole remaining sequence and notice an extra or doubled report.
    /// </summary>
    private string[] Reports() => _f.Runner.Calls.Where(c => !c.StartsWith("push", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Guard_held_blocks_with_the_guard_score()
    {
        Posture(true);
        var n = Guard();
        n.InteractEnter(_guardCollider);
        _f.Run(0.3);
        Assert.Equal(new[] { "enter 30 Great" }, Reports());
        Assert.Equal(NotePoolIndex.NoteGuard, _f.Runner.PushedNotes.Single().Item1);
    }

    [Fact]
    public void Hand_touch_alone_misses_a_tenth_later_with_an_enter_exit_pair()
    {
        var n = Guard();
        n.InteractEnter(_hand);
        // The checks at 0.05 s, 0.13 s and 0.28 s bracket the delay of a tenth of a second, and
        // show that the exit comes some time after the enter rather than together with it.
        _f.Run(0.05);
        Assert.Empty(Reports());
        _f.Run(0.08);
        Assert.Equal(new[] { "guard enter -5" }, Reports());
        _f.Run(0.15);
        Assert.Equal(new[] { "guard enter -5", "guard exit" }, Reports());
    }

    [Fact]
    public void Hand_then_guard_within_the_delay_blocks()
    {
        Posture(true);
        var n = Guard();
        n.InteractEnter(_hand);
        _f.Run(0.05);
        // The touch at 0 s started the miss delay, and this contact at 0.05 s has to cancel it.
        // The run then goes on to 0.35 s, so a miss that was still pending would appear as a
        // second report.
        n.InteractStay(_guardCollider);
        _f.Run(0.3);
        Assert.Equal(new[] { "enter 30 Great" }, Reports());
    }

    [Fact]
    public void Late_posture_still_blocks_on_a_later_contact_of_the_same_overlap()
    {
        // With the hands apart, the guard contact neither blocks nor misses, which leaves the note
        // open for a later contact.
        Posture(false);
        var n = Guard();
        n.InteractEnter(_guardCollider);
        _f.Run(0.05);
        Assert.Empty(Reports());
        Posture(true);
        // The overlap has not ended, so no new enter arrives; the note has to look at the posture
        // again on a stay contact.
        n.InteractStay(_guardCollider);
        _f.Run(0.1);
        Assert.Equal(new[] { "enter 30 Great" }, Reports());
    }

    [Fact]
    public void A_second_hand_touch_does_not_restart_the_timer_and_ignore_miss_does_not_help()
    {
        var n = Guard();
        n.IsIgnoreMiss = true;
        n.InteractEnter(_hand);
        _f.Run(0.06);
        n.InteractEnter(_hand);
        // This reaches 0.12 s. A timer restarted by the second touch at 0.06 s would not run out
        // until about 0.16 s, and the assert below would find no report.
        _f.Run(0.06);
        Assert.Equal(new[] { "guard enter -5" }, Reports());
        _f.Run(0.3);
        Assert.Equal(new[] { "guard enter -5", "guard exit" }, Reports());
    }

    [Fact]
    public void An_unblocked_guard_note_misses_after_its_shortened_flight()
    {
        var n = Guard(offset: 0.5f);
        _f.Run(0.45);
        Assert.Empty(Reports());
        _f.Run(0.3);
        // Looks at the first report alone, since the exit that follows a guard miss may or may not
        // have arrived by 0.75 s.
        Assert.Equal("guard enter -5", Reports().First());
        // the after path ends at an eighth of the after point's depth
        Assert.Equal(-3f * 0.125f, n.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_guard_note_grows_from_the_same_size_on_every_flight()
    {
        var n = Guard(offset: 0.4f, templateScale: 0.5f);
        _f.Run(0.2);
        float mid = n.Transform.LocalScale.X;
        Assert.InRange(mid, 0.51f, 0.99f);
        _f.Run(0.5);
        Assert.Equal(1f, n.Transform.LocalScale.X, 3);
        // Back from the pool: the next flight starts at the template's size again.
        n.Initialize(NoteFixture.Record(_f.Holder(), 7, NoteDefine.Kinds.Guard, 0.4f));
        Assert.Equal(0.5f, n.Transform.LocalScale.X, 4);
        _f.Run(0.2);
        // A flight that grew from the scale left by the previous one would begin at 1 and have
        // nothing to grow. Meeting the earlier value at the same 0.2 s shows that the whole growth
        // repeats, not just its start.
        Assert.InRange(n.Transform.LocalScale.X, mid - 0.05f, mid + 0.05f);
    }

    [Fact]
    public void An_invincible_guard_note_returns_to_its_pool_at_its_end_without_a_miss()
    {
        var n = Guard(offset: 0.3f);
        // The command is queued here and the short run carries it to the note. It has to arrive
        // before the hand contact, or the touch would meet a note that can still miss.
        CommandManager.Instance!.AddCommand(new InvincibleStateCommand(true));
        _f.Run(0.02);
        n.InteractEnter(_hand);
        _f.Run(1.0);
        Assert.Empty(Reports());
        Assert.Equal(NotePoolIndex.NoteGuard, _f.Runner.PushedNotes.Single().Item1);
    }

    private T Bar<T>(NoteDefine.Kinds kind, int lane, float timeDiv = 1f, float offset = 1f) where T : NoteItemBase, new()
    {
        var holder = _f.Holder();
        holder.Init(1f);
        var t = new Template(typeof(T).Name, () =>
        {
            var go = new GameObject(typeof(T).Name);
            go.AddComponent<BoxCollider>();
            var model = new GameObject("Model");
            model.Transform.SetParent(go.Transform, false);
            var n = go.AddComponent<T>();
            n.m_modelRoot = model.Transform;
            return go;
        });
        var note = t.Instantiate().GetComponent<T>()!;
        var record = NoteFixture.Record(holder, lane, kind, offset, timeDiv: timeDiv);
        // Slashes fly on a special lane, so the path, after path and start are exchanged before
        // Initialize reads the record. GetSpecialNotePath replaces its ref arguments, so the
        // locals must be written back. On lane 5, left of centre, a vertical slash gets special
        // lane 1 and a horizontal one special lane 0.
        if (typeof(T) == typeof(NoteAttack))
        {
            var path = record.m_path;
            var after = record.m_afterPath;
            var start = record.m_startPos;
            NoteUtility.GetSpecialNotePath(ref path, ref after, ref start, kind);
            record.m_path = path;
            record.m_afterPath = after;
            record.m_startPos = start;
        }
        note.Initialize(record);
        return note;
    }

    [Theory]
    [InlineData(NoteDefine.Kinds.Horizontal, NotePoolIndex.ObstacleHorizontal, "obstacle", -20)]
    [InlineData(NoteDefine.Kinds.Vertical, NotePoolIndex.ObstacleVertical, "obstacle", -20)]
    public void Two_touches_of_a_bar_give_two_enters_and_two_exits(NoteDefine.Kinds kind, NotePoolIndex pool, string name, int score)
    {
        var bar = Bar<NoteObstacle>(kind, 3);
        // Both touches happen before time moves on, so the four reports must keep their order
        // without being merged. The stay between enter and exit adds no report.
        for (int i = 0; i < 2; i++)
        {
            bar.InteractEnter(_hand);
            bar.InteractStay(_hand);
            bar.InteractExit(_hand);
        }
        _f.Run(0.02);
        Assert.Equal(new[] { $"{name} enter {score}", $"{name} exit", $"{name} enter {score}", $"{name} exit" }, Reports());
        // Flying past reports nothing and returns the bar to the pool of its direction.
        _f.Run(2.0);
        Assert.Equal(4, Reports().Length);
        Assert.Equal(pool, _f.Runner.PushedNotes.Single().Item1);
    }

    [Fact]
    public void Invincible_bars_report_exits_only()
    {
        var bar = Bar<NoteObstacle>(NoteDefine.Kinds.Vertical, 3);
        bar.IsInvincible = true;
        bar.InteractEnter(_hand);
        // Invincibility holds back the enter and its -20 but lets the exit through, so a receiver
        // must cope with an exit that had no enter before it.
        bar.InteractExit(_hand);
        _f.Run(0.02);
        Assert.Equal(new[] { "obstacle exit" }, Reports());
    }

    [Theory]
    [InlineData(NoteDefine.Kinds.EnemyAttackHorizontal, NotePoolIndex.AttackHorizontal)]
    [InlineData(NoteDefine.Kinds.EnemyAttackVertical, NotePoolIndex.AttackVertical)]
    public void Two_touches_of_a_slash_give_two_enters_and_two_exits(NoteDefine.Kinds kind, NotePoolIndex pool)
    {
        var slash = Bar<NoteAttack>(kind, 5);
        slash.InteractEnter(_hand);
        slash.InteractExit(_hand);
        slash.InteractEnter(_hand);
        slash.InteractExit(_hand);
        _f.Run(0.02);
        Assert.Equal(new[] { "attack enter -20", "attack exit", "attack enter -20", "attack exit" }, Reports());
        _f.Run(2.0);
        Assert.Equal(pool, _f.Runner.PushedNotes.Single().Item1);
    }

    [Fact]
    public void Slash_legs_follow_the_enemy_attack_speed()
    {
        // The first leg is the offset over the time divisor, 0.25 / 2 = 0.125 s, and the second
        // lasts 0.25 s. The slash below uses the same numbers, so its flight ends at 0.375 s.
        Assert.Equal((0.125f, 0.25f), NoteAttack.LegTimes(0.25f, 2f));
        var slash = Bar<NoteAttack>(NoteDefine.Kinds.EnemyAttackHorizontal, 5, timeDiv: 2f, offset: 0.25f);
        // Horizontal: at the centre's x and the top lane's height, 4 beyond the lane end.
        Assert.Equal(NoteFixture.SpecialTop, slash.Transform.Position.Y, 4);
        Assert.Equal(5f, slash.Transform.Position.Z, 4);
        _f.Run(0.1);
        Assert.InRange(slash.Transform.Position.Z, 3.05f, 4.9f);
        _f.Run(0.18);
        Assert.Empty(_f.Runner.PushedNotes);   // 0.125 s to the line point, 0.25 s past the player
        // The previous check at 0.28 s fell before the end at 0.375 s and found no pool return.
        // This run reaches 0.43 s, when the slash rests at its last point and has been returned
        // once.
        _f.Run(0.15);
        Assert.Equal(-1f, slash.Transform.Position.Z, 3);
        Assert.Equal(NotePoolIndex.AttackHorizontal, _f.Runner.PushedNotes.Single().Item1);
        Assert.Throws<ArgumentOutOfRangeException>(() => NoteAttack.SlashPoints(NoteDefine.Kinds.Normal, default, default, default));
    }
}
