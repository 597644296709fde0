/*
 * Checks that background loads, deferred clips and plain worker jobs started in one frame show as
 * done in the next, whatever real time they take. Each test fills the shared catalog or makes a
 * clip, then mostly goes through Watch, which adds a Probe and runs six frames. The Probe starts
 * the work in frame 3 and looks for the result from frame 4 on. The tests then compare frame
 * numbers, clock values, completion order or reported stalls. The context must exist before the
 * host and the catalog, and disposing it ends the test.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>
/// The headless host runs a frame's background work between that frame and the next and waits for it, so what a
/// worker makes shows at the same frame however long it takes on the machine.
/// </summary>
public sealed class HeadlessWorkerTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly AssetCatalog _catalog = new("test");

    public HeadlessWorkerTests()
    {
        _host = new HeadlessHost(_ctx);
        // Written in full because inside an Engine namespace the bare name Assets binds to the
        // namespace Engine.Assets, not to the class.
        Engine.Assets.Assets.AddCatalog(_catalog);
    }

    public void Dispose() => _ctx.Dispose();

    private sealed class Blob
    {
        public string Text = "";
    }

    /// <summary>Calls <see cref="Act"/> in its Update at frame <see cref="AtFrame"/>, then records what <see cref="Look"/> says each frame.</summary>
    private sealed class Probe : Behaviour
    {
        public int AtFrame;
        public Action? Act;
        public Func<bool>? Look;
        public int SeenAt = -1;

        protected override void Update()
        {
            // Look is never asked in the frame that runs Act, so the earliest SeenAt is AtFrame +
            // 1; the test on SeenAt keeps the first hit.
            if (Time.FrameCount == AtFrame) Act?.Invoke();
            else if (Time.FrameCount > AtFrame && SeenAt < 0 && Look!()) SeenAt = Time.FrameCount;
        }
    }

    /// <summary>
    /// Returns after frame 6, so Act has run once and Look has had frames 4, 5 and 6 to turn true.
    /// SeenAt stays -1 if it never does.
    /// </summary>
    private Probe Watch(Action act, Func<bool> look)
    {
        var p = new GameObject("probe").AddComponent<Probe>();
        p.AtFrame = 3;
        p.Act = act;
        p.Look = look;
        _host.Run(6);
        return p;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(250)]
    public void An_asset_loaded_in_a_frame_is_done_the_next_frame_however_long_its_worker_takes(int workMs)
    {
        _catalog.Add<Blob>("slow", _ => { Thread.Sleep(workMs); return new Blob { Text = "made" }; });
        AssetHandle<Blob>? h = null;
        double clockAtLoad = 0;
        // The handle is set in frame 3 and first read in frame 4, so it is not null there.
        var p = Watch(() => { h = Engine.Assets.Assets.LoadAssetAsync<Blob>("slow"); clockAtLoad = _host.Clock.Now; }, () => h!.IsDone);
        Assert.Equal(4, p.SeenAt);
        Assert.Equal("made", h!.Result!.Text);
        // From frame 3 to the end of frame 6 is three steps; a worker's 250 ms must not leak into
        // the host's clock.
        Assert.Equal(3 * _host.Clock.FrameStep, _host.Clock.Now - clockAtLoad, 9);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(250)]
    public void A_clip_and_plain_work_started_in_a_frame_are_done_the_next_frame(int workMs)
    {
        var clip = AudioClip.CreateDeferred("slow", () => { Thread.Sleep(workMs); return new PcmData(new float[480], 1, 48000); });
        bool ran = false;
        var p = Watch(() =>
        {
            clip.LoadAudioData();
            // The flag is written on a worker and read in Update, hence the Volatile pair.
            Workers.Run("slow job", () => { Thread.Sleep(workMs); Volatile.Write(ref ran, true); });
        }, () => clip.LoadState == AudioDataLoadState.Loaded && Volatile.Read(ref ran));
        Assert.Equal(4, p.SeenAt);
    }

    [Fact]
    public void Loads_that_finish_together_complete_in_the_order_they_were_asked_for()
    {
        var order = new List<string>();
        string[] keys = ["a", "b", "c", "d"];
        // The first asked for takes longest.
        for (int i = 0; i < keys.Length; i++)
        {
            // Gives 120, 90, 60 and 30 ms, so order of finishing would be d, c, b, a. Declared
            // inside the loop so that each loader captures its own value.
            int ms = (keys.Length - i) * 30;
            _catalog.Add<Blob>(keys[i], _ => { Thread.Sleep(ms); return new Blob(); });
        }
        Watch(() =>
        {
            foreach (var k in keys) Engine.Assets.Assets.LoadAssetAsync<Blob>(k).Completed += _ => order.Add(k);
        }, () => order.Count == keys.Length);
        Assert.Equal(keys, order);
    }

    [Fact]
    public void Waiting_in_a_frame_for_a_held_load_runs_it_at_once()
    {
        _catalog.Add<Blob>("blob", _ => new Blob { Text = "now" });
        var clip = AudioClip.CreateDeferred("clip", () => new PcmData(new float[480], 1, 48000));
        string? text = null;
        bool clipLoaded = false;
        Watch(() =>
        {
            var h = Engine.Assets.Assets.LoadAssetAsync<Blob>("blob");
            // The result is read in the same Act, before the host reaches the gap between frames.
            h.WaitForCompletion();
            text = h.Result?.Text;
            clip.LoadAudioData();
            clipLoaded = clip.WaitForLoad(5000);
        }, () => true);
        Assert.Equal("now", text);
        Assert.True(clipLoaded);
    }

    [Fact]
    public void Work_that_outlasts_the_limit_is_reported_by_name_and_not_waited_for_again()
    {
        using var gate = new ManualResetEventSlim();
        _catalog.Add<Blob>("stuck", _ => { gate.Wait(); return new Blob(); });
        _host.WorkerWaitLimit = TimeSpan.FromMilliseconds(200);
        var stalls = new List<string>();
        _host.WorkerStalled += stalls.Add;
        var problems = new StringWriter();
        _ctx.Log.Output = problems;
        try
        {
            Watch(() => Engine.Assets.Assets.LoadAssetAsync<Blob>("stuck"), () => false);
            // Frames 4 to 6 pass with the worker still blocked, yet the list holds a single stall.
            Assert.Equal(["asset \"stuck\""], stalls);
            Assert.Equal(6, Time.FrameCount);
            // One line, logging on or off.
            Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("asset \"stuck\"", StringComparison.Ordinal));
        }
        finally { gate.Set(); }
    }

    [Fact]
    public void Each_headless_host_starts_the_random_ranges_from_the_same_seed()
    {
        float[] Draw() => [RandomRange.Value, RandomRange.Range(0f, 10f), RandomRange.Range(0, 1000)];
        // The fixture's own host has seeded the ranges by now; the second host must rewind them
        // for the same three draws to repeat.
        var first = Draw();
        using var other = new EngineContext();
        _ = new HeadlessHost(other);
        Assert.Equal(first, Draw());
    }
}
