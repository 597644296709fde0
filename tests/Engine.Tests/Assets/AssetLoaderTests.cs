/*
 * Tests loading assets through handles, from the recipe on a worker thread to the finish step on
 * the main thread. Each test adds recipes to its own catalog, asks the static entry point for a
 * handle and then runs host frames through Wait, since a load normally finishes only while frames
 * run. The assertions then cover the handle's state, the reference count shared by handles on one
 * key, and when the asset is disposed. xUnit builds a new instance per test, so context, host and
 * catalog start fresh and Dispose ends the context.
 */
using System.Collections;
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Tests.Assets;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly AssetCatalog _catalog = new("test");

    public AssetLoaderTests()
    {
        _host = new HeadlessHost(_ctx);
        Engine.Assets.Assets.AddCatalog(_catalog);
    }

    public void Dispose() => _ctx.Dispose();

    private sealed class Blob : IDisposable
    {
        public string Text = "";
        public bool Uploaded;
        public bool Disposed;
        /// <summary>
        /// Managed id of the thread that ran the recipe, kept so the test can compare it with the
        /// main thread's id.
        /// </summary>
        public int WorkerThread;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Runs frames until the handle is done or no longer valid; without the validity test, a
    /// released handle would use up the whole limit. Callers assert the result, so a load that
    /// never ends fails the test instead of hanging it.
    /// </summary>
    private bool Wait(AssetHandle h) => _host.RunUntil(() => h.IsDone || !h.IsValid, 2_000_000);

    [Fact]
    public void Load_runs_work_on_a_worker_and_finishes_on_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        int finishThread = -1;
        _catalog.Add<Blob, Blob>("blob", _ => new Blob { Text = "made", WorkerThread = Environment.CurrentManagedThreadId },
            b => { b.Uploaded = true; finishThread = Environment.CurrentManagedThreadId; return b; });
        var h = Engine.Assets.Assets.LoadAssetAsync<Blob>("blob");
        AssetHandle<Blob>? completedWith = null;
        h.Completed += x => completedWith = x;
        // No race here: the finish step needs the main thread, and no frame has run since the
        // request, so the handle can't be done even if the worker already is.
        Assert.False(h.IsDone);
        Assert.Null(h.Result);
        Assert.True(Wait(h));
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Assert.Equal("made", h.Result!.Text);
        Assert.True(h.Result.Uploaded);
        Assert.Equal(main, finishThread);
        Assert.NotEqual(main, h.Result.WorkerThread);
        Assert.Same(h, completedWith);
        Assert.Null(h.Error);
    }

    /// <summary>
    /// Pairs a key with a piece of the error text it must give. The key "missing" is left out of
    /// the catalog on purpose; the other four are registered by the test.
    /// </summary>
    public static IEnumerable<object[]> Failures() =>
    [
        ["missing", "No asset catalog holds"],
        ["throws", "decoder broke"],
        ["finish-throws", "upload broke"],
        ["null", "produced nothing"],
        ["wrong-type", "not a Blob"],
    ];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_reports_failure_never_success(string key, string reason)
    {
        _catalog.Add<Blob>("throws", _ => throw new InvalidDataException("decoder broke"));
        _catalog.Add<Blob, Blob>("finish-throws", _ => new Blob(), _ => throw new InvalidOperationException("upload broke"));
        // The untyped recipe may return null or a string, so the mismatch with Blob can only come
        // to light during the load.
        _catalog.Add("null", new AssetRecipe(_ => null));
        _catalog.Add("wrong-type", new AssetRecipe(_ => "a string"));
        var h = Engine.Assets.Assets.LoadAssetAsync<Blob>(key);
        bool completed = false;
        h.Completed += _ => completed = true;
        Assert.True(Wait(h));
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.False(h.Succeeded);
        Assert.Null(h.Result);
        Assert.NotNull(h.OperationException);
        Assert.Contains(reason, h.Error);
        Assert.Contains(key, h.Error);
        Assert.True(completed);
        // The handle is still held here, so a failed entry must drop out of the loaded count by
        // itself, not through Release.
        Assert.Equal(0, Engine.Assets.Assets.System.LoadedCount); // a later load tries again
        h.Release();
    }

    [Fact]
    public void Handles_share_one_load_and_the_asset_is_freed_with_the_last_release()
    {
        int loads = 0;
        // The recipe runs on a worker, hence the interlocked count.
        _catalog.Add<Blob>("shared", _ => { Interlocked.Increment(ref loads); return new Blob(); });
        var a = Engine.Assets.Assets.LoadAssetAsync<Blob>("shared");
        var b = Engine.Assets.Assets.LoadAssetAsync<Blob>("shared");
        Assert.True(Wait(a));
        // Only the first handle was waited for; the second is done because both stand on the same
        // load.
        Assert.True(b.IsDone);
        Assert.Same(a.Result, b.Result);
        Assert.Equal(1, loads);
        Assert.Equal(2, Engine.Assets.Assets.System.ReferenceCount("shared"));
        var blob = a.Result!;
        // The count goes from 2 to 1. If the second call counted too, it would reach 0 and dispose
        // the blob that the other handle still uses.
        a.Release();
        a.Release(); // twice: no effect
        Assert.False(blob.Disposed);
        Assert.Null(a.Result);
        Assert.Same(blob, b.Result);
        b.Release();
        Assert.True(blob.Disposed);
        Assert.Equal(0, Engine.Assets.Assets.System.ReferenceCount("shared"));

        // The last release dropped the entry, so this request runs the recipe again: the count
        // goes from 1 to 2 and a new Blob comes back.
        var again = Engine.Assets.Assets.LoadAssetAsync<Blob>("shared");
        Assert.True(Wait(again));
        Assert.Equal(2, loads);
        Assert.NotSame(blob, again.Result);
    }

    [Fact]
    public void Released_while_loading_frees_what_the_worker_made_and_never_completes()
    {
        // The two events pin the order: "started" shows that the worker is inside the recipe, and
        // "gate" keeps it there until the handle has been released.
        var gate = new ManualResetEventSlim();
        var started = new ManualResetEventSlim();
        // Made outside the recipe so the test can watch Disposed, as the released handle no longer
        // gives access to the result.
        var made = new Blob();
        _catalog.Add<Blob>("slow", _ => { started.Set(); gate.Wait(); return made; });
        var h = Engine.Assets.Assets.LoadAssetAsync<Blob>("slow");
        Assert.True(started.Wait(10_000));
        bool completed = false;
        h.Completed += _ => completed = true;
        h.Release();
        // A routine that yields on a released handle must not stay stuck, so the handle stops
        // asking to wait even while the worker is still blocked.
        Assert.False(h.KeepWaiting);
        gate.Set();
        Assert.True(_host.RunUntil(() => made.Disposed, 2_000_000));
        Assert.False(completed);
        Assert.Null(h.Result);
    }

    [Fact]
    public void Handle_is_a_yield_instruction_for_step_routines()
    {
        _catalog.Add<Blob>("blob", _ => new Blob { Text = "x" });
        var go = new GameObject("loader");
        var user = go.AddComponent<Loader>();
        Assert.True(_host.RunUntil(() => user.Seen is not null, 2_000_000));
        Assert.Equal("x", user.Seen);
    }

    /// <summary>
    /// Yields the handle itself, so Run resumes once the handle no longer keeps it waiting. Seen
    /// stays null until then, which is what the test polls.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public string? Seen;
        protected override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            var h = Engine.Assets.Assets.LoadAssetAsync<Blob>("blob");
            yield return h;
            Seen = h.Result?.Text;
        }
    }

    [Fact]
    public void WaitForCompletion_finishes_at_once_on_the_main_thread()
    {
        _catalog.Add<Blob, Blob>("blob", _ => new Blob(), b => { b.Uploaded = true; return b; });
        var h = Engine.Assets.Assets.LoadAssetAsync<Blob>("blob");
        // No frame has run yet, so the upload step has to happen inside this call, on the calling
        // thread.
        h.WaitForCompletion();
        Assert.True(h.Succeeded);
        Assert.True(h.Result!.Uploaded);
        _host.Frame(); // the posted finish finds the entry done and does nothing
        Assert.True(h.Succeeded);
    }

    [Fact]
    public void A_throwing_completion_callback_is_reported_and_others_still_run()
    {
        _catalog.Add<Blob>("blob", _ => new Blob());
        var h = Engine.Assets.Assets.LoadAssetAsync<Blob>("blob");
        bool second = false;
        // Registered first, so the second callback only runs if the exception is caught per
        // callback. The load itself stays succeeded and the message goes to the context's errors.
        h.Completed += _ => throw new InvalidOperationException("callback broke");
        h.Completed += _ => second = true;
        Assert.True(Wait(h));
        Assert.True(second);
        Assert.True(h.Succeeded);
        Assert.Contains(_ctx.Errors, e => e.Contains("callback broke"));
    }
}
