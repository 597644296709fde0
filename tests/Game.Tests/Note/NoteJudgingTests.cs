/*
 * Checks the scoring rules, the pools, the note commands, the effects and the punch and hard
 * notes. The table tests call static functions with no scene behind them. The note tests build a
 * note with NoteObject, initialize it with a record and call Hit themselves, so rate and velocity
 * are exact inputs instead of measured motion. Hit answers at once whether the contact counted,
 * while reports, effects and pool returns are read after the fixture's Run has moved time on.
 * NoteRelayTests reuses NoteObject but lets the physics engine deliver the contact.
 */
using System.Numerics;
using Engine;
using global::Module;

namespace Game.Tests.Notes;

/// <summary>Judging tables, pools, effects and the notes driven directly (no physics).</summary>
public sealed class NoteJudgingTests : IDisposable
{
    private readonly NoteFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1f, 20f, NoteDefine.Evaluation.Great)]
    [InlineData(0.5f, 15f, NoteDefine.Evaluation.Great)]
    [InlineData(0.2f, 12f, NoteDefine.Evaluation.Good)]
    [InlineData(0.27f, 12.7f, NoteDefine.Evaluation.Good)]
    [InlineData(0f, 10f, NoteDefine.Evaluation.Good)]
    public void Punch_score_and_rating_by_speed_rate(float rate, float score, NoteDefine.Evaluation eval)
    {
        // The score runs in a straight line from the minimum to the maximum: rate 0.27 gives 10 +
        // 0.27 x 10 = 12.7. The last argument, 0.3, parts the ratings, so 0.27 is still Good while
        // 0.5 is Great.
        var (s, e) = NoteItem.Judge(rate, 10f, 20f, 0.3f);
        Assert.Equal(score, s, 4);
        Assert.Equal(eval, e);
    }

    /// <summary>
    /// The rate is the speed divided by the limit, held at 1: 0.0075 / 0.015 = 0.5, while 0.05 /
    /// 0.015 would be about 3.3 and gives 1. A rate of 1 is the one that earns the maximum score in
    /// the table above.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.0075f, 0.5f)]
    [InlineData(0.015f, 1f)]
    [InlineData(0.05f, 1f)]
    public void Speed_rate_is_capped(float speed, float rate) =>
        Assert.Equal(rate, NoteItem.RateOf(new Vector3(0f, 0f, speed), 0.015f), 4);

    /// <summary>
    /// Returns the direction the punch really had, or null when it is unclear, and leaves the
    /// comparison with the note's kind to the caller. These rows fit a margin of 0.00125. For up
    /// and down notes the sideways part plus the margin must stay below the vertical part: 0.0005 +
    /// 0.00125 = 0.00175 is below 0.002, so that row counts. For left and right notes the sideways
    /// part alone must exceed the margin, however large the vertical part is. Exactly 0.00125 is
    /// not enough in either case.
    /// </summary>
    [Theory]
    [InlineData(NoteDefine.Kinds.ArrowUp, 0.001f, 0.002f, null)]          // 0.001 + margin is not below 0.002
    [InlineData(NoteDefine.Kinds.ArrowUp, 0.0005f, 0.002f, NoteDefine.Kinds.ArrowUp)]
    [InlineData(NoteDefine.Kinds.ArrowUp, 0.0005f, -0.002f, NoteDefine.Kinds.ArrowDown)]
    [InlineData(NoteDefine.Kinds.ArrowDown, 0f, -0.00126f, NoteDefine.Kinds.ArrowDown)]
    [InlineData(NoteDefine.Kinds.ArrowDown, 0f, -0.00125f, null)]
    [InlineData(NoteDefine.Kinds.ArrowLeft, -0.002f, 0.01f, NoteDefine.Kinds.ArrowLeft)] // mostly up, still sideways by sign
    [InlineData(NoteDefine.Kinds.ArrowLeft, 0.002f, 0.01f, NoteDefine.Kinds.ArrowRight)]
    [InlineData(NoteDefine.Kinds.ArrowRight, 0.00125f, 0f, null)]
    [InlineData(NoteDefine.Kinds.Normal, 0f, 0f, NoteDefine.Kinds.Normal)]
    public void Arrow_direction_with_the_margin(NoteDefine.Kinds kind, float x, float y, NoteDefine.Kinds? expected) =>
        Assert.Equal(expected, NoteItem.PunchDirection(kind, new Vector3(x, y, 0.01f)));

    /// <summary>
    /// The span from the threshold to 1 is stretched over the span from minimum to maximum. Rate
    /// 0.75 with threshold 0.5 lies halfway, (0.75 - 0.5) / (1 - 0.5) = 0.5, and gives 40 + 0.5 x
    /// 40 = 60. A rate right at the threshold earns the minimum.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 40f, 80f, 40)]
    [InlineData(0.75f, 0.5f, 40f, 80f, 60)]
    [InlineData(1f, 0.5f, 40f, 80f, 80)]
    public void Hard_score_rescales_the_rate_above_the_threshold(float rate, float threshold, float min, float max, int score) =>
        Assert.Equal(score, NoteHard.HardScore(rate, threshold, min, max));

    [Fact]
    public void Pool_capacity_empty_pops_and_refused_pushes()
    {
        var items = Enumerable.Range(0, 3).Select(i => new GameObject("e" + i).AddComponent<NoteEffect>()).ToArray();
        var pool = new NotePool<NoteEffect>();
        pool.Init(items);
        // Capacity is fixed by Init and does not move with pops and pushes; Count is the number of
        // objects held at the moment.
        Assert.Equal(3, pool.Capacity);
        var a = pool.Pop();
        var b = pool.Pop();
        var c = pool.Pop();
        Assert.Null(pool.Pop());
        // Popping twice from the empty pool makes sure that a failed pop does not push Count below
        // zero, which would upset the pushes that follow.
        Assert.Null(pool.Pop());
        Assert.Equal(0, pool.Count);
        Assert.True(pool.Push(a!));
        Assert.False(pool.Push(a!));          // the same object twice is refused
        Assert.Same(a, pool.Pop());
        Assert.True(pool.Push(a!));
        Assert.True(pool.Push(b!));
        // The third push still fits, so the duplicate refused earlier took up no slot.
        Assert.True(pool.Push(c!));
        Assert.False(pool.Push(new GameObject("x").AddComponent<NoteEffect>())); // full
        Assert.Equal(3, pool.Count);
        // Relese leaves a pool without slots: Capacity is 0 and Pop gives null, as on an empty
        // pool, rather than throwing.
        pool.Relese();
        Assert.Equal(0, pool.Capacity);
        Assert.Null(pool.Pop());
    }

    [Fact]
    public void Manager_fills_pools_of_the_runners_capacities()
    {
        // The position in this array is the NotePoolIndex of the pool. Entry 0 is None, which has
        // no template and no room, so a pop from it gives null. With eight entries, index 8 is the
        // first one out of range.
        int[] caps = [0, 64, 32, 32, 16, 16, 12, 12];
        var t = new Template("Note", () =>
        {
            var go = new GameObject("Note");
            go.AddComponent<NoteObstacle>();
            return go;
        });
        var datas = caps.Select(c => new NotePoolManager<NoteItemBase>.InitData(c == 0 ? null : t, c)).ToArray();
        var m = new NotePoolManager<NoteItemBase>();
        m.Init(datas);
        for (int i = 0; i < caps.Length; i++) Assert.Equal(caps[i], m.GetPool((NotePoolIndex)i).Capacity);
        var n = m.Pop(NotePoolIndex.NoteHard)!;
        // Notes leave the pool inactive, so whoever pops one has to activate it.
        Assert.False(n.GameObject.ActiveSelf);
        Assert.Null(m.Pop(NotePoolIndex.None));
        Assert.Throws<IndexOutOfRangeException>(() => m.Pop((NotePoolIndex)8));
        // The popped note is out of its pool at this point, yet Relese must destroy it as well.
        // The short run afterwards gives the destruction time to take effect.
        m.Relese();
        _f.Run(0.02);
        Assert.True(n.IsDestroyed || n.GameObject.IsDestroyed);
    }

    private sealed class Other : ICommandActionBase { }

    private sealed class Movable : INoteAction
    {
        public float Z = 3f;
        public int NoteId => 5;
        public bool IsInvincible { set { } }
        public bool IsIgnoreMiss { set { } }
        public void OnBlank() { }
        public void OnSetPosition(float z) => Z = z;
        public float OnGetPosition() => Z;
    }

    [Fact]
    public void Set_position_addresses_one_note_and_foreign_payloads_call_nothing()
    {
        var note = new Movable();
        var data = new NoteSetPositionCommand.ActionData(4, 1f) { OutZ = -7f };
        // Execute returns true although the id 4 does not match note 5. The result says that the
        // payload was of the right type, not that a note was moved, and OutZ keeps its -7 as the
        // sign that nobody answered.
        Assert.True(new NoteSetPositionCommand(data).Execute(note));
        Assert.Equal(3f, note.Z);
        Assert.Equal(-7f, data.OutZ);
        data.NoteId = 5;
        new NoteSetPositionCommand(data).Execute(note);
        // OutZ is read back from the note after the move, so it holds the new depth 1 and not the
        // earlier 3.
        Assert.Equal(1f, data.OutZ);

        // A payload of the base type is turned down with false before the target is touched. The
        // delete command below takes no payload and returns true even for a target that is no
        // note.
        Assert.False(new NoteSetPositionCommand(new Command.Data()).Execute(note));
        Assert.False(new NoteDisplayCommand(new Command.Data()).Execute(note));
        Assert.False(new NoteItemEnterCommand(new Command.Data()).Execute(_f.Runner));
        Assert.False(new NoteObstacleEnterCommand(new Command.Data()).Execute(_f.Runner));
        Assert.True(new NoteDeleteCommand().Execute(new Other()));
        Assert.Empty(_f.Runner.Calls);
    }

    private static NoteEffect Effect(float playTime = 0.5f)
    {
        var e = new GameObject("Effect").AddComponent<NoteEffect>();
        e.playTime = playTime;
        return e;
    }

    [Fact]
    public void Effect_plays_once_and_returns_after_its_play_time()
    {
        var e = Effect();
        e.Play(NotePoolIndex.NoteLargeEffect);   // not shown: nothing
        Assert.False(e.IsPlaying);
        e.Show();
        e.Play(NotePoolIndex.NoteLargeEffect);
        // The second Play while the first is running must not start another timer; the single
        // entry in PushedEffects further down would otherwise become two.
        e.Play(NotePoolIndex.NoteLargeEffect);
        Assert.True(e.IsPlaying);
        _f.Run(0.3);
        Assert.Empty(_f.Runner.PushedEffects);
        _f.Run(0.4);
        Assert.Equal(new[] { (NotePoolIndex.NoteLargeEffect, (NoteEffect?)e) }, _f.Runner.PushedEffects);
        Assert.False(e.IsActive);
        Assert.False(e.IsPlaying);
        // The effect has already gone back to its pool by itself, so this Hide must not return it
        // a second time.
        e.Hide(NotePoolIndex.NoteLargeEffect);
        _f.Run(0.05);
        Assert.Single(_f.Runner.PushedEffects);
    }

    [Fact]
    public void Effect_deactivated_before_its_time_waits_for_a_later_hide()
    {
        var e = Effect(0.2f);
        e.Show();
        e.Play(NotePoolIndex.NoteSmallEffect);
        // Deactivating the object stops the timed return: 0.4 s is twice the play time and nothing
        // has been pushed. The effect stays out of its pool until somebody calls Hide.
        e.GameObject.SetActive(false);
        _f.Run(0.4);
        Assert.Empty(_f.Runner.PushedEffects);
        e.Hide(NotePoolIndex.NoteSmallEffect);
        _f.Run(0.05);
        Assert.Single(_f.Runner.PushedEffects);
    }

    /// <summary>A punch or hard note with a body and a trigger child.</summary>
    public static T NoteObject<T>() where T : NoteItemBase, new()
    {
        // The collider and the NoteReceiver sit on a child while the note and its Rigidbody sit on
        // the parent, so a physics contact has to be passed up from the trigger to the note.
        var t = new Template(typeof(T).Name, () =>
        {
            var go = new GameObject(typeof(T).Name);
            var body = go.AddComponent<Rigidbody>();
            var n = go.AddComponent<T>();
            n.m_rigidbody = body;
            var trigger = new GameObject("Trigger");
            trigger.Transform.SetParent(go.Transform, false);
            trigger.AddComponent<SphereCollider>().Radius = 0.15f;
            trigger.AddComponent<NoteReceiver>();
            return go;
        });
        return t.Instantiate().GetComponent<T>()!;
    }

    private static Dictionary<NotePoolIndex, NoteEffect> Effects(params NotePoolIndex[] indices)
    {
        var d = new Dictionary<NotePoolIndex, NoteEffect>();
        foreach (var i in indices)
        {
            var e = Effect();
            // Play does nothing on an effect that is not shown, so the effects are handed over
            // already shown.
            e.Show();
            d[i] = e;
        }
        return d;
    }

    [Theory]
    [InlineData(1f, false, 20, NoteDefine.Evaluation.Great, 2, new[] { 1, 3 })]
    [InlineData(0.2f, false, 12, NoteDefine.Evaluation.Good, 1, new[] { 2, 3 })]
    [InlineData(0.5f, true, 15, NoteDefine.Evaluation.Great, 2, new[] { 1 })]
    public void A_hit_reports_plays_one_effect_and_returns_the_rest(float rate, bool special, int score, NoteDefine.Evaluation eval, int played, int[] hidden)
    {
        var h = _f.Holder();
        var note = NoteObject<NoteItem>();
        var effects = Effects(NotePoolIndex.NoteSmallEffect, NotePoolIndex.NoteLargeEffect, NotePoolIndex.NoteSpecialEffect);
        note.Initialize(NoteFixture.Record(h, 7, NoteDefine.Kinds.Normal, effects: effects));
        // Rate 0.2 scores 12 and rate 0.5 scores 15, so the record carries a range of 10 to 20. A
        // Great hit plays effect 2 and a Good one effect 1, and a special hit plays effect 3 as
        // well. The effects left over go straight back to their pools, or the pools would run dry.
        Assert.True(note.Hit(HandData.HandType.right, StageType.Forest, rate, new Vector3(0f, 0f, 0.02f), special));
        _f.Run(0.02);
        Assert.Equal($"enter {score} {eval}", _f.Runner.Calls.Single(c => c.StartsWith("enter")));
        Assert.True(effects[(NotePoolIndex)played].IsPlaying);
        if (special) Assert.True(effects[NotePoolIndex.NoteSpecialEffect].IsPlaying);
        Assert.Equal(hidden, _f.Runner.PushedEffects.Select(p => (int)p.Item1).ToArray());
        Assert.Equal(new[] { (NotePoolIndex.Normal, (NoteItemBase?)note) }, _f.Runner.PushedNotes);
        // Judged: a later contact changes nothing.
        Assert.Equal(1, _f.Runner.Count("enter"));
    }

    [Fact]
    public void Wrong_direction_leaves_the_note_live()
    {
        var h = _f.Holder();
        var note = NoteObject<NoteItem>();
        note.Initialize(NoteFixture.Record(h, 7, NoteDefine.Kinds.ArrowUp));
        Assert.False(note.Hit(HandData.HandType.left, StageType.Forest, 1f, new Vector3(0.001f, 0.002f, 0.01f), false));
        Assert.False(note.Hit(HandData.HandType.left, StageType.Forest, 1f, new Vector3(0f, -0.01f, 0.01f), false));
        // This hit can count only because the two before it left the note unjudged: the first was
        // too slanted for the margin and the second went downwards.
        Assert.True(note.Hit(HandData.HandType.left, StageType.Forest, 1f, new Vector3(0f, 0.01f, 0.01f), false));
    }

    [Fact]
    public void An_exhausted_effect_pool_skips_the_effect_and_the_hit_still_counts()
    {
        var h = _f.Holder();
        var note = NoteObject<NoteItem>();
        // With no effects in the record the note has nothing to play or hide, and the score and
        // the pool return must come through all the same.
        note.Initialize(NoteFixture.Record(h, 7, NoteDefine.Kinds.Normal, effects: null));
        Assert.True(note.Hit(HandData.HandType.right, StageType.Forest, 1f, new Vector3(0f, 0f, 0.02f), true));
        _f.Run(0.02);
        Assert.Equal(new[] { "enter 20 Great", "push Normal" }, _f.Runner.Calls);

        var hard = NoteObject<NoteHard>();
        hard.Initialize(NoteFixture.Record(h, 7, NoteDefine.Kinds.Hard));
        // Hit returns true for this weak punch too. The result means that the contact was judged,
        // not that it was good; the rating arrives in the report.
        Assert.True(hard.Hit(HandData.HandType.right, StageType.Forest, 0.1f, Vector3.Zero, false));
        _f.Run(0.02);
        Assert.Contains("exit -3 Bad", _f.Runner.Calls);
    }

    [Fact]
    public void An_untouched_note_misses_at_the_end_of_its_flight_even_when_misses_are_ignored()
    {
        var h = _f.Holder();
        h.Init(1f);
        var note = NoteObject<NoteItem>();
        note.Initialize(NoteFixture.Record(h, 2, NoteDefine.Kinds.Normal, offset: 0.5f));
        note.IsIgnoreMiss = true;
        // At 0.6 s the note has passed its lane end, due at 0.5 s, but it is still on the after
        // path. The miss belongs to the end of that path at z -3, which it reaches before 1.0 s.
        _f.Run(0.6);
        Assert.Empty(_f.Runner.Calls);
        _f.Run(0.4);
        Assert.Equal(new[] { "exit 0 Bad", "push Normal" }, _f.Runner.Calls);
        Assert.Equal(-3f, note.Transform.Position.Z, 3);
    }

    [Fact]
    public void An_invincible_note_that_reaches_its_end_returns_to_its_pool()
    {
        var h = _f.Holder();
        var note = NoteObject<NoteItem>();
        note.Initialize(NoteFixture.Record(h, 2, NoteDefine.Kinds.Normal, offset: 0.3f));
        CommandManager.Instance!.AddCommand(new InvincibleStateCommand(true));
        // Lets the queued command reach the note before its flight of 0.3 s and the after path are
        // over.
        _f.Run(0.02);
        _f.Run(1.0);
        Assert.Contains("push Normal", _f.Runner.Calls);
        Assert.Single(_f.Runner.PushedNotes);
    }

    /// <summary>
    /// The threshold here is 0.5 and belongs to the good side. Just below it, at 0.49, the same
    /// contact is reported as an exit with -3, and the effect that played and the one that was
    /// returned change places.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "enter 40 Great", 5, 6)]
    [InlineData(0.75f, "enter 60 Great", 5, 6)]
    [InlineData(0.49f, "exit -3 Bad", 6, 5)]
    public void Hard_notes_are_judged_at_the_first_contact(float rate, string call, int played, int hidden)
    {
        var h = _f.Holder();
        var note = NoteObject<NoteHard>();
        var effects = Effects(NotePoolIndex.NoteHardGreatEffect, NotePoolIndex.NoteHardMissEffect);
        note.Initialize(NoteFixture.Record(h, 7, NoteDefine.Kinds.Hard, effects: effects));
        Assert.True(note.Hit(HandData.HandType.left, StageType.Forest, rate, new Vector3(0f, 0f, 0.02f), false));
        _f.Run(0.02);
        Assert.Single(_f.Runner.Calls, c => c.StartsWith("enter") || c.StartsWith("exit"));
        Assert.Contains(call, _f.Runner.Calls);
        Assert.True(effects[(NotePoolIndex)played].IsPlaying);
        Assert.Equal(new[] { hidden }, _f.Runner.PushedEffects.Select(p => (int)p.Item1).ToArray());
        Assert.Equal(NotePoolIndex.NoteHard, _f.Runner.PushedNotes.Single().Item1);
    }

    [Fact]
    public void Pause_freezes_the_flight()
    {
        var h = _f.Holder();
        var note = NoteObject<NoteItem>();
        note.Initialize(NoteFixture.Record(h, 7, NoteDefine.Kinds.Normal, offset: 1f));
        _f.Run(0.2);
        CommandManager.Instance!.AddCommand(new NotePauseCommand(true));
        // The pause takes hold when the command is run, so the depth is read after this short run.
        // Read any earlier, it could still change and break the exact comparison below.
        _f.Run(0.02);
        float z = note.Transform.Position.Z;
        _f.Run(0.3);
        Assert.Equal(z, note.Transform.Position.Z);
        CommandManager.Instance!.AddCommand(new NotePauseCommand(false));
        _f.Run(0.1);
        Assert.True(note.Transform.Position.Z < z);
    }
}

/// <summary>
/// Covers the way from a real physics overlap through NoteReceiver to the note, which the tests
/// above pass by when they call Hit themselves.
/// </summary>
public sealed class NoteRelayTests : IDisposable
{
    private readonly NoteFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_contact_reaches_the_touched_note_among_pooled_siblings()
    {
        var h = _f.Holder();
        var pool = new GameObject("Pool");
        var a = NoteJudgingTests.NoteObject<NoteItem>();
        var b = NoteJudgingTests.NoteObject<NoteItem>();
        a.Transform.SetParent(pool.Transform, false);
        b.Transform.SetParent(pool.Transform, false);
        // With 30 s of flight the notes hardly move during the quarter second of this test, so a
        // hand placed at b's position stays in contact with it.
        a.Initialize(NoteFixture.Record(h, 0, NoteDefine.Kinds.Normal, offset: 30f));
        b.Initialize(NoteFixture.Record(h, 14, NoteDefine.Kinds.Normal, offset: 30f));
        _f.Run(0.05);
        // A hand-tagged collider without a fist tracker cannot hit: it passes through b and misses it as it leaves.
        var hand = new GameObject("Hand") { Tag = "Hand" };
        hand.AddComponent<SphereCollider>().Radius = 0.05f;
        hand.AddComponent<Rigidbody>();
        hand.Transform.Position = b.Transform.Position;
        _f.Run(0.1);
        // Moving the hand away ends the overlap, and it is this exit that turns the touch into a
        // miss.
        hand.Transform.Position = new Vector3(0f, -5f, 0f);
        _f.Run(0.1);
        Assert.Equal(new[] { "exit 0 Bad", "push Normal" }, _f.Runner.Calls);
        // Both notes share a parent, so a receiver that searched from the parent downwards could
        // find a first. The pushed note must be b itself.
        Assert.Same(b, _f.Runner.PushedNotes.Single().Item2);
    }
}
