/*
 * Drives the hub's music player frame by frame against a recording proxy of the sound manager and
 * compares the order of the fades and previews it asks for. The constructor gives two stage rows a
 * preview bank and one row none, registers banks whose loaders wait on gates, starts the menu
 * music and begins observation with B selected, so a test starts from an empty call list. A test
 * then changes the selection in the model, runs frames and reads the recorded strings. Closing a
 * gate before selecting a music holds its bank in mid-load, which makes the order of finished
 * loads repeatable.
 */
using System.Reflection;
using Constants;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Module;
using quelm.Sound;
using static AssetLoadManager;

namespace Game.Tests.Entrance;

/// <summary>Writes the music and preview calls the sound facade receives.</summary>
public class SoundCallRecorder : DispatchProxy
{
    public readonly List<string> Calls = new();

    public static SoundCallRecorder Create() => (SoundCallRecorder)(object)Create<ISoundManager, SoundCallRecorder>();

    /// <summary>
    /// Receives the calls made through the ISoundManager proxy. A method outside the switch yields
    /// null and leaves no record, so the lists compared by the tests hold music fades and previews
    /// and no other sound traffic.
    /// </summary>
    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        string? call = method?.Name switch
        {
            nameof(ISoundManager.PlayBgmFade) => "music",
            nameof(ISoundManager.StopBgmFade) => "music out",
            nameof(ISoundManager.FadeToBgm) => $"music to {args![1]}",
            nameof(ISoundManager.PlaySeFade) => $"preview {((SoundPath)args![0]!).FileName}",
            nameof(ISoundManager.StopSeFade) => $"preview {((SoundPath)args![0]!).FileName} out",
            _ => null,
        };
        if (call is not null) Calls.Add(call);
        var r = method?.ReturnType;
        // The caller unboxes the result, so a value type needs a real default, such as false for a
        // bool. Void also counts as a value type in reflection but cannot be instantiated, hence
        // its exclusion.
        return r is not null && r.IsValueType && r != typeof(void) ? Activator.CreateInstance(r) : null;
    }
}

/// <summary>The hub's music player: the menu music, previews of the selection and their return.</summary>
public sealed class EntranceSoundPlayerTests : IDisposable
{
    /// <summary>
    /// Row ids looked up in the stage music table; Silent is the row whose preview is set to none.
    /// </summary>
    private const int Silent = 0, A = 3, B = 7;

    private readonly SaveDataScope _scope;
    private readonly HeadlessHost _host;
    private readonly SoundCallRecorder _sound = SoundCallRecorder.Create();
    /// <summary>
    /// A set gate lets the bank's loader through, a reset one blocks it.
    /// </summary>
    private readonly Dictionary<AssetName, ManualResetEventSlim> _gates = new();
    private readonly EntranceSoundPlayer _player;
    private readonly StageSelectModel _model;

    public EntranceSoundPlayerTests()
    {
        var set = PlayDataFixture.Set();
        var musics = set.Tables.OfType<StageMusicTable>().Single();
        Preview(musics.Find(A), AssetName.SoundBGMPreviewForest01, "BGM_Preview_Forest01");
        Preview(musics.Find(B), AssetName.SoundBGMPreviewForest02, "BGM_Preview_Forest02");
        Preview(musics.Find(Silent), AssetName.None, "none");
        _scope = new SaveDataScope(set);
        _host = _scope.Host;
        // The preview banks are paced by the tests' gates, so the loads run beside the frames.
        _host.SettleWorkers = false;
        SoundManager.SetImpl((ISoundManager)(object)_sound);
        var bus = new GameObject("Managers");
        bus.AddComponent<CommandManager>();
        bus.AddComponent<AssetLoadManager>();
        var catalog = new AssetCatalog("previews");
        catalog.Add<SoundReferenceDatabase>(KeyOf(EntranceSoundPlayer.BgmBank), _ => new SoundReferenceDatabase("menu"));
        foreach (var bank in new[] { AssetName.SoundBGMPreviewForest01, AssetName.SoundBGMPreviewForest02 })
        {
            var gate = _gates[bank] = new ManualResetEventSlim(true);
            catalog.Add<SoundReferenceDatabase>(KeyOf(bank), _ =>
            {
                // The wait gives up after 20 seconds and the bank then loads anyway, so a gate
                // left closed cannot block a worker for ever.
                gate.Wait(TimeSpan.FromSeconds(20));
                return new SoundReferenceDatabase(bank.ToString());
            });
        }
        Assets.AddCatalog(catalog);

        var runner = new GameObject("Runner").AddComponent<RunnerEntrance>();
        _model = runner.StageSelectModel;
        var go = new GameObject("EntranceSoundPlayer");
        go.Transform.SetParent(runner.Transform, false);
        _player = go.AddComponent<EntranceSoundPlayer>();
        _player.Initialize();
        Assert.True(RunUntil(() => _player.IsLoadedBgm()));
        _player.Play();
        _host.Frame();
        _host.Frame();
        // The list opens on B, a music with a preview, and then asks the player to watch.
        _model.SetStageID(B);
        // Drops the calls made while the menu music started, so the tests compare just what
        // follows observation.
        _sound.Calls.Clear();
        CommandManager.Instance!.AddCommand(new EntranceSoundPlayerStartObservationCommand());
        _host.Frame();
        Assert.True(_player.IsObserving);
    }

    public void Dispose()
    {
        // Opened first, so that a loader still waiting can finish instead of sitting out its
        // timeout during the teardown.
        foreach (var gate in _gates.Values) gate.Set();
        SoundManager.SetImpl(null);
        _scope.Dispose();
    }

    private static void Preview(StageMusicTable.Param row, AssetName bank, string name)
    {
        row.preview_bundle = bank.ToString();
        row.preview_name = name;
    }

    /// <summary>
    /// Sleeps a millisecond per frame to give the loading threads real time. The condition is
    /// tested once more after the loop, so one met in the last frame still counts.
    /// </summary>
    private bool RunUntil(Func<bool> done, int frames = 3000)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            _host.Frame();
            Thread.Sleep(1);
        }
        return done();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _host.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sets music and difficulty before one shared frame, so the player meets both changes
    /// together. Leaving out the difficulty puts it back to Easy.
    /// </summary>
    private void Select(int music, DifficultyType difficulty = DifficultyType.Easy)
    {
        _model.SetStageID(music);
        _model.StageDifficulty.Value = difficulty;
        _host.Frame();
    }

    private bool PreviewIsOn() => _player.CurrentMusicParam is not null;

    /// <summary>
    /// B has a preview, so the empty list shows that the music already selected serves as the
    /// starting point and not as a change.
    /// </summary>
    [Fact]
    public void The_selection_present_when_observation_starts_plays_nothing()
    {
        Frames(30);
        Assert.Empty(_sound.Calls);
    }

    [Fact]
    public void Selecting_A_then_B_before_As_bank_loaded_plays_only_B_whichever_bank_finishes_first()
    {
        _gates[AssetName.SoundBGMPreviewForest01].Reset();
        Select(A);
        Frames(3);
        Select(B);
        Assert.True(RunUntil(PreviewIsOn), "B never played");
        // A's bank is released after B is already playing, so its load ends last; the 30 frames
        // that follow would reveal a late preview of A.
        _gates[AssetName.SoundBGMPreviewForest01].Set();
        Frames(30);
        Assert.Equal(["music to 0.1", "preview BGM_Preview_Forest02"], _sound.Calls);
        Assert.Equal(B, _player.CurrentMusicParam!.id);
    }

    [Fact]
    public void A_preview_lowers_the_menu_music_for_ten_seconds_and_a_difficulty_change_plays_it_again_only_after_the_return()
    {
        Select(A);
        Assert.True(RunUntil(PreviewIsOn));
        Assert.Equal(["music to 0.1", "preview BGM_Preview_Forest01"], _sound.Calls);
        // The same music at another difficulty while its preview is current: nothing changes.
        Select(A, DifficultyType.Hard);
        Frames(20);
        Assert.Equal(2, _sound.Calls.Count);
        // The menu music comes back after 10 s.
        Assert.True(_host.RunUntil(() => !PreviewIsOn(), 10 * 90 + 10));
        Assert.Equal("music to 1", _sound.Calls[^1]);
        Assert.True(_scope.Context.Time.UnscaledTime >= 10f);
        _sound.Calls.Clear();
        // Differs from the last selection in difficulty alone, Normal after Hard. With the menu
        // music back, that is enough to start the preview again.
        Select(A, DifficultyType.Normal);
        Assert.True(RunUntil(PreviewIsOn));
        Assert.Equal(["music to 0.1", "preview BGM_Preview_Forest01"], _sound.Calls);
    }

    [Fact]
    public void A_music_without_a_preview_brings_the_menu_music_back_at_once_and_fades_out_a_running_preview()
    {
        Select(A);
        Assert.True(RunUntil(PreviewIsOn));
        _sound.Calls.Clear();
        Select(Silent);
        Frames(2);
        Assert.Equal(["preview BGM_Preview_Forest01 out", "music to 1"], _sound.Calls);
        Assert.False(PreviewIsOn());
        // The menu music has already returned, so no timed return may remain to raise it a second
        // time.
        Assert.False(_player.IsPreviewReturnPending);
    }

    [Fact]
    public void Stop_during_a_preview_load_plays_nothing_and_no_return_fades_the_next_music()
    {
        Select(A);
        Assert.True(RunUntil(PreviewIsOn));
        // Holds B's load while A's preview is current, so Stop meets a running preview and an
        // unfinished load at once.
        _gates[AssetName.SoundBGMPreviewForest02].Reset();
        Select(B);
        Frames(3);
        Assert.True(_player.IsLoadingPreview);
        _player.Stop();
        Assert.False(_player.IsPreviewReturnPending);
        _gates[AssetName.SoundBGMPreviewForest02].Set();
        // Cleared after Stop, so the fades Stop makes itself are not judged, just what happens
        // later.
        _sound.Calls.Clear();
        Frames(60);
        // Runs past the ten seconds of a preview, when a leftover return would show up as "music
        // to 1".
        _host.RunSeconds(11);
        Assert.Empty(_sound.Calls);
        // A late command to watch the selection again is ignored once a stage was chosen.
        CommandManager.Instance!.AddCommand(new EntranceSoundPlayerStartObservationCommand());
        Select(Silent);
        Frames(5);
        Assert.Empty(_sound.Calls);
    }
}
