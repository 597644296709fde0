/*
 * Runs small scenes frame by frame and compares the hooks they log with an expected string. Each
 * entry in Scripts pairs a script with its log; the theory looks the entry up by name, runs it on
 * the current test instance and joins the log with spaces. Probe writes hook names to a static
 * list, which the constructor points at the current test's list before a script can make a Probe.
 * The remaining tests count hooks or coroutine passes to check error reporting, time scale, the
 * fixed step accumulator, routine lifetime and posts to the main thread.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Tests.Loop;

/// <summary>Hook order over scripted frames. "|" marks the start of each frame in the log.</summary>
public sealed class PlayerLoopOrderTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _log = new();

    public PlayerLoopOrderTests()
    {
        _host = new HeadlessHost(_ctx, 0.02); // one fixed step per frame after the first
        Probe.Log = _log;
    }

    public void Dispose() => _ctx.Dispose();

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static because Awake and OnEnable run inside AddComponent, before the caller holds a
        /// reference through which it could hand over a list.
        /// </summary>
        public static List<string> Log = new();
        public Action? OnUpdate;
        /// <summary>
        /// Name is read at each call, so a component renamed after its Awake logs under the new
        /// name from then on.
        /// </summary>
        private void Add(string hook) => Log.Add($"{Name}:{hook}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("Fixed");
        protected override void Update()
        {
            Add("Update");
            // Cleared before the call so the action runs in one Update only; otherwise the case
            // that creates N would make another in every frame.
            var u = OnUpdate;
            OnUpdate = null;
            u?.Invoke();
        }
        protected override void LateUpdate() => Add("Late");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    private Probe Make(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        // Must come before AddComponent: on an active object Awake and OnEnable would run at once.
        if (!active) go.SetActive(false);
        return go.AddComponent<Probe>();
    }

    private void Frame()
    {
        // Written before the frame runs, so hooks caused between frames land after the previous
        // frame's hooks and before this bar.
        _log.Add("|");
        _host.Frame();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public static IEnumerable<object[]> Cases() => Scripts.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Keyed by case name, which is also what the theory receives. With this initializer form a
    /// repeated name would silently replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, (Action<PlayerLoopOrderTests> script, string expected)> Scripts = new()
    {
        ["creation: awake and enable at once, start before the first update, fixed from the second frame"] = (t =>
        {
            t.Make("A");
            t.Make("B");
            t.Frames(2);
        }, "A:Awake A:OnEnable B:Awake B:OnEnable | A:Start B:Start A:Update B:Update A:Late B:Late | A:Fixed B:Fixed A:Update B:Update A:Late B:Late"),

        ["inactive parent: nothing until the parent is activated, then parent before child"] = (t =>
        {
            var parent = t.Make("P", active: false);
            t.Make("C", parent.GameObject);
            t.Frame();
            // Activation runs Awake and OnEnable between the two bars. The starts wait for the
            // second frame, where they come ahead of its fixed step.
            parent.GameObject.SetActive(true);
            t.Frame();
        }, "| P:Awake P:OnEnable C:Awake C:OnEnable | P:Start C:Start P:Fixed C:Fixed P:Update C:Update P:Late C:Late"),

        ["deactivating a parent disables children first, and no hooks run while inactive"] = (t =>
        {
            var parent = t.Make("P");
            t.Make("C", parent.GameObject);
            t.Frame();
            // Both OnDisable entries fall before the next bar, and the two frames after it log
            // nothing. Reactivating gives OnEnable but no second Awake or Start.
            parent.GameObject.SetActive(false);
            t.Frames(2);
            parent.GameObject.SetActive(true);
            t.Frame();
        }, "P:Awake P:OnEnable C:Awake C:OnEnable | P:Start C:Start P:Update C:Update P:Late C:Late C:OnDisable P:OnDisable | | P:OnEnable C:OnEnable | P:Fixed C:Fixed P:Update C:Update P:Late C:Late"),

        ["disabled before its first frame: no start until enabled again, start once"] = (t =>
        {
            var a = t.Make("A");
            // OnDisable is logged at once although Start has not run; the pending Start then waits
            // for the first frame that finds the component enabled.
            a.Enabled = false;
            t.Frame();
            a.Enabled = true;
            t.Frame();
            // Off and on again between frames logs OnDisable and OnEnable, but Start is not
            // repeated.
            a.Enabled = false;
            a.Enabled = true;
            t.Frame();
        }, "A:Awake A:OnEnable A:OnDisable | A:OnEnable | A:Start A:Fixed A:Update A:Late A:OnDisable A:OnEnable | A:Fixed A:Update A:Late"),

        ["created during update: awake at once, start and first update next frame"] = (t =>
        {
            var a = t.Make("A");
            // N wakes in the middle of A's Update and gets neither Update nor LateUpdate in that
            // frame, though A:Late comes after it.
            a.OnUpdate = () => t.Make("N");
            t.Frames(2);
        }, "A:Awake A:OnEnable | A:Start A:Update N:Awake N:OnEnable A:Late | N:Start A:Fixed N:Fixed A:Update N:Update A:Late N:Late"),

        ["destroyed during update: still updated this frame, gone at the end of it"] = (t =>
        {
            var a = t.Make("A");
            var b = t.Make("B");
            t.Frame();
            // Destroy only schedules: B still gets Update and LateUpdate, and its OnDisable and
            // OnDestroy follow the last Late of the frame.
            a.OnUpdate = () => EngineObject.Destroy(b.GameObject);
            t.Frames(2);
        }, "A:Awake A:OnEnable B:Awake B:OnEnable | A:Start B:Start A:Update B:Update A:Late B:Late | A:Fixed B:Fixed A:Update B:Update A:Late B:Late B:OnDisable B:OnDestroy | A:Fixed A:Update A:Late"),

        ["deactivated during update: disabled at once, skips the rest of the frame"] = (t =>
        {
            var a = t.Make("A");
            var b = t.Make("B");
            t.Frame();
            // Unlike Destroy this acts at once. B has already had its fixed step in this frame, so
            // what it loses is Update and LateUpdate.
            a.OnUpdate = () => b.GameObject.SetActive(false);
            t.Frames(2);
        }, "A:Awake A:OnEnable B:Awake B:OnEnable | A:Start B:Start A:Update B:Update A:Late B:Late | A:Fixed B:Fixed A:Update B:OnDisable A:Late | A:Fixed A:Update A:Late"),

        ["a component destroyed alone leaves its object running"] = (t =>
        {
            var a = t.Make("A");
            var extra = a.GameObject.AddComponent<Probe>();
            // Names this component alone, after its Awake and OnEnable were logged as A; the
            // object and the first Probe keep the name A.
            extra.Name = "X";
            t.Frame();
            // Asked for between frames, so X still runs the whole next frame and goes at its end.
            EngineObject.Destroy(extra);
            t.Frames(2);
            Assert.True(EngineObject.IsAlive(a.GameObject));
            Assert.Single(a.GameObject.GetComponents<Probe>());
        }, "A:Awake A:OnEnable A:Awake A:OnEnable | A:Start X:Start A:Update X:Update A:Late X:Late | A:Fixed X:Fixed A:Update X:Update A:Late X:Late X:OnDisable X:OnDestroy | A:Fixed A:Update A:Late"),

        ["destroying a never activated object runs no hooks"] = (t =>
        {
            var a = t.Make("A", active: false);
            // Without Awake there is no OnDestroy either, yet the object is no longer alive after
            // the frame.
            EngineObject.Destroy(a.GameObject);
            t.Frame();
            Assert.False(EngineObject.IsAlive(a));
        }, "|"),

        ["destroying a parent destroys the subtree: disable child first, destroy parent first"] = (t =>
        {
            var parent = t.Make("P");
            var child = t.Make("C", parent.GameObject);
            t.Frame();
            EngineObject.Destroy(parent.GameObject);
            t.Frame();
            Assert.False(EngineObject.IsAlive(child.GameObject));
        }, "P:Awake P:OnEnable C:Awake C:OnEnable | P:Start C:Start P:Update C:Update P:Late C:Late | P:Fixed C:Fixed P:Update C:Update P:Late C:Late C:OnDisable P:OnDisable P:OnDestroy C:OnDestroy"),

        ["delayed destroy goes once scaled time passes"] = (t =>
        {
            var a = t.Make("A");
            // The first frame adds no time, so 0.02 s have passed in frame 2 and 0.04 s in frame
            // 3, the first to reach 0.03.
            EngineObject.Destroy(a.GameObject, 0.03f);
            t.Frames(3);
        }, "A:Awake A:OnEnable | A:Start A:Update A:Late | A:Fixed A:Update A:Late | A:Fixed A:Update A:Late A:OnDisable A:OnDestroy"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_run_in_the_documented_order(string name)
    {
        var (script, expected) = Scripts[name];
        script(this);
        Assert.Equal(expected, string.Join(' ', _log));
    }

    [Fact]
    public void A_throwing_hook_is_reported_once_and_the_loop_goes_on()
    {
        // Made before G, so its exception comes ahead of G's Update and would cut G off if it
        // escaped the loop.
        var bad = new GameObject("bad").AddComponent<Thrower>();
        var good = Make("G");
        Frames(3);
        // Update throws in all three frames, but only one error may be listed.
        Assert.Single(_ctx.Errors, e => e.Contains("Thrower.Update"));
        Assert.Equal(3, _log.Count(x => x == "G:Update"));
        Assert.True(EngineObject.IsAlive(bad));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Counts finished waits of three kinds. The routines begin in Start, which runs once, so
    /// enabling the component again does not bring them back.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public int Scaled, Unscaled, Frames;
        protected override void Start()
        {
            StartCoroutine(Loop(() => Scaled++, () => new WaitForSeconds(0.1f)));
            StartCoroutine(Loop(() => Unscaled++, () => new WaitForSecondsRealtime(0.1f)));
            StartCoroutine(Loop(() => Frames++, () => null));
        }

        private static IEnumerator Loop(Action tick, Func<object?> wait)
        {
            while (true)
            {
                // The wait comes before the tick, so a count holds completed waits only. The
                // factory is called on each pass to give a new wait object; null resumes in the
                // next frame.
                yield return wait();
                tick();
            }
        }
    }

    [Fact]
    public void Time_scale_0_stops_fixed_steps_and_scaled_waits_but_not_unscaled_ones()
    {
        var fixedCount = Make("F");
        var w = new GameObject("w").AddComponent<Waiter>();
        // The first frame adds no time and the other 50 add 0.02 s each, hence 50 fixed steps and
        // ten waits of 0.1 s.
        Frames(51); // 1 s
        int fixedBefore = _log.Count(x => x == "F:Fixed");
        Assert.Equal(50, fixedBefore);
        int scaled = w.Scaled, unscaled = w.Unscaled, frames = w.Frames;
        Assert.Equal(10, scaled); // a 0.1 s wait at 50 frames a second takes exactly 5 frames
        Assert.Equal(10, unscaled);

        Time.TimeScale = 0f;
        Frames(50);
        Assert.Equal(fixedBefore, _log.Count(x => x == "F:Fixed"));
        Assert.Equal(scaled, w.Scaled);
        // Fifty frames are again 1 s of unscaled time, about ten waits; one either way is allowed
        // for where the pause falls.
        Assert.InRange(w.Unscaled - unscaled, 9, 11);
        Assert.Equal(frames + 50, w.Frames);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Time.UnscaledDeltaTime > 0f);

        Time.TimeScale = 1f;
        Frames(10);
        // Exactly one step for each of the ten frames: the second spent paused is not caught up.
        Assert.Equal(fixedBefore + 10, _log.Count(x => x == "F:Fixed"));
        Assert.True(w.Scaled > scaled);
        EngineObject.Destroy(fixedCount.GameObject);
    }

    /// <summary>
    /// Each row simulates one second: 90 short frames share 50 steps, while 30 longer ones need one
    /// or two each. In the last row two frames give 2 × 1/3 s, and 0.667 × 50 rounds down to 33.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 90.0, 90, 50)]
    [InlineData(1.0 / 30.0, 30, 50)]
    [InlineData(0.02, 50, 50)]
    [InlineData(0.5, 2, 33)] // a long frame feeds at most a third of a second to the accumulator
    public void Fixed_steps_run_at_50_hz_on_an_accumulator(double frameStep, int framesPerSecond, int expectedSteps)
    {
        var host = new HeadlessHost(_ctx, frameStep);
        var f = Make("F");
        // Uses up the frame without a fixed step; the log is cleared so that only the measured
        // second is counted.
        host.Frame();
        _log.Clear();
        for (int i = 0; i < framesPerSecond; i++) host.Frame();
        // One step fewer is accepted, as rounding in the accumulator can leave the last one just
        // short.
        Assert.InRange(_log.Count(x => x == "F:Fixed"), expectedSteps - 1, expectedSteps);
        Assert.NotNull(f);
    }

    [Fact]
    public void Routines_stop_when_the_owner_is_disabled_or_destroyed()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        Frames(3);
        int frames = w.Frames;
        w.Enabled = false;
        Frames(3);
        Assert.Equal(frames, w.Frames);
        w.Enabled = true; // routines do not resume by themselves
        Frames(3);
        Assert.Equal(frames, w.Frames);
        var v = new GameObject("v").AddComponent<Waiter>();
        Frames(3);
        EngineObject.Destroy(v.GameObject);
        // Destruction happens at the end of this frame, so the count is taken after it. The field
        // stays readable on the destroyed component.
        Frames(1);
        int at = v.Frames;
        Frames(3);
        Assert.Equal(at, v.Frames);
    }

    [Fact]
    public void Main_thread_posts_run_at_the_start_of_the_next_frame_before_starts()
    {
        var done = new ManualResetEventSlim();
        Task.Run(() => { MainThread.Post(() => _log.Add("posted")); done.Set(); });
        // Set after the post, so the action is queued before the frame begins. A:Awake still
        // precedes "posted", which shows that the post waits for the frame.
        Assert.True(done.Wait(10_000));
        Make("A");
        Frame();
        Assert.Equal("A:Awake A:OnEnable | posted A:Start A:Update A:Late", string.Join(' ', _log));
    }
}
