/*
 * Times a board name look-up and two requests to a local platform service backed by a database in
 * a temporary folder. A request's answer arrives through a callback, so the round trips run host
 * frames until it fires, and they share the service and host that Setup prepared.
 */
using BenchmarkDotNet.Attributes;
using Constants;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using quelm.Platform;
using LeaderboardApiName = quelm.Platform.Leaderboard.ApiName;

namespace Bench;

/// <summary>Board names and round trips of the local platform service (request to answer on the main thread).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PlatformBenchmarks
{
    private string _folder = "";
    private EngineContext _ctx = null!;
    private HeadlessHost _host = null!;
    private LocalPlatformService _service = null!;
    /// <summary>
    /// Rises with each write, so a submitted score is higher than the one before.
    /// </summary>
    private long _score = 1;

    [GlobalSetup]
    public void Setup()
    {
        // A new name per run keeps earlier scores out of the database.
        _folder = Path.Combine(Path.GetTempPath(), "rb-bench-platform-" + Guid.NewGuid().ToString("N"));
        _ctx = new EngineContext();
        _host = new HeadlessHost(_ctx);
        _service = new LocalPlatformService(Game.Authoring.PlatformConfiguration.Catalog(), Path.Combine(_folder, "platform.db"), _ctx.MainThread, "Bench");
        // Initialisation completes while frames run, so the loop below drives the host until the
        // service reports ready.
        _service.InitializeCore();
        while (!_service.IsCoreInitialized) _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public LeaderboardApiName GetApiName() => LeaderboardUtil.GetApiName(27, DifficultyType.Hard, InGameModeType.Normal);

    [Benchmark]
    public int ReadTop20RoundTrip()
    {
        // Set by the callback, which ends the loop. The returned count is the frames waited, 0 if
        // the answer came during the request itself.
        bool done = false;
        _service.GetLeaderboardEntries("RANKING_0_0", 20, LeaderboardStartAt.Top, _ => done = true);
        int frames = 0;
        while (!done) { _host.Frame(); frames++; }
        return frames;
    }

    [Benchmark]
    public int WriteScoreRoundTrip()
    {
        bool done = false;
        _service.WriteLeaderboardEntry("RANKING_0_0", _score++, _ => done = true);
        int frames = 0;
        while (!done) { _host.Frame(); frames++; }
        return frames;
    }
}
