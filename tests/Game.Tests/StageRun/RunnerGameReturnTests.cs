/*
 * Plays a one-note forest stage to a lost result, leaves it through the result panel and destroys
 * it. A recording loader replaces the scene loader, so the test can read which scene and record
 * the runner hands over. The asset registry's count is taken before loading and again after the
 * unload, and the two must agree.
 */
using Engine;
using quelm.SaveDatas;
using quelm.SceneControl;
using K = NoteDefine.Kinds;
using S = NoteDefine.Types;

namespace Game.Tests.StageRun;

/// <summary>A loaded stage played to its result, left through the result panel, and unloaded.</summary>
public sealed class RunnerGameReturnTests : IDisposable
{
    private readonly RunnerGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_run_played_to_its_result_goes_home_with_its_record_stored_and_its_unload_releases_all_it_loaded()
    {
        var loader = new RecordingSceneLoader(_f.Store);
        SceneLoader.SetImpl(loader);
        SaveData.IsTutorialCleared = true;
        int before = EngineObject.FindFirstObjectByType<AssetLoadManager>()!.Count;
        var runner = _f.Start<RunnerGameForest>(RunnerGameFixture.Chart((3f, S.Single, K.Normal, 0)), 4f);
        _f.RunToPlay(runner);
        var registry = EngineObject.FindFirstObjectByType<AssetLoadManager>()!;
        Assert.True(registry.Count > before);

        Assert.True(_f.RunUntil(() => runner.IsSavePlayingData, 6000, loading: true), "no result\n" + _f.LogText);
        Assert.True(runner.IsResult);
        runner.OnResultEnd();
        // The repeated call must not start a second load, which Assert.Single on the recorded
        // loads would reject.
        runner.OnResultEnd();
        Assert.True(_f.RunUntil(() => loader.Loads.Count > 0, 2000, loading: true));
        var (scene, record) = Assert.Single(loader.Loads);
        Assert.Equal(RunnerGame.EntranceSceneName, scene);
        Assert.NotNull(record);
        // One missed note: the run is lost, and its score is the visit's best.
        Assert.Equal((0, false, StageType.Forest), (record.Score, record.IsWin, record.StageType));

        // The parent goes, and the runner with it; the frame that follows lets the destruction run
        // before the registry is counted.
        EngineObject.Destroy(runner.Transform.Parent!.GameObject);
        _f.Host.Frame();
        Assert.Equal(before, registry.Count);
    }
}
