using Engine;
using quelm.Sound;
using static AssetLoadManager;
using K = NoteDefine.Kinds;
using S = NoteDefine.Types;

namespace Game.Tests.StageRun;

public sealed class RunnerGameLoadTests : IDisposable
{
    /// <summary>
    /// Disposing the fixture also clears the static sound manager and string table, so a
    /// replacement installed by one test does not leak into another.
    /// </summary>
    private readonly RunnerGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Records that a counter-attack part woke or was destroyed.</summary>
    private sealed class WakeProbe : Component
    {
        /// <summary>
        /// Assigned by the template after the component is added; while it is null the callbacks
        /// record nothing.
        /// </summary>
        public List<string>? Seen;
        protected override void Awake() => Seen?.Add("awake");
        protected override void OnDestroy() => Seen?.Add("destroy");
    }

    [Fact]
    public void The_chosen_counter_attack_is_built_once_while_the_view_is_black_and_nothing_of_it_wakes_or_stays()
    {
        int built = 0;
        var seen = new List<string>();
        // Assets of the Special group are indexed one below the SpecialType value. The fixture
        // selects PunchRush, which therefore maps to index 0.
        var key = KeyOf(ToAssetName(GroupType.Special, (int)SpecialType.PunchRush - 1));
        _f.Catalog.Add<Template>(key, _ => new Template(key, () =>
        {
            built++;
            var go = new GameObject("Rush");
            go.AddComponent<WakeProbe>().Seen = seen;
            return go;
        }));
        var runner = _f.Start<ProbeRunnerGame>(RunnerGameFixture.Chart((3f, S.Single, K.Normal, 0)));
        _f.RunToLoaded(runner);
        Assert.Null(runner.LoadError);
        // One extra frame gives any pending wake-up or removal the chance to run before the
        // checks.
        _f.Host.Frame();
        Assert.Equal(1, built);
        // Neither entry may appear: the copy must not wake, and a part that never woke gets no
        // destroy callback either.
        Assert.Empty(seen);
        // Inactive children are included, so a copy merely hidden under the runner would also be
        // caught.
        Assert.Empty(runner.GameObject.GetComponentsInChildren<WakeProbe>(includeInactive: true));
    }

    [Fact]
    public void Loading_builds_the_pools_converts_the_chart_in_chart_order_and_leaves_the_music_prepared_but_silent()
    {
        // The second note is earlier than the first on purpose, to show that loading keeps chart
        // order instead of sorting by time.
        var chart = RunnerGameFixture.Chart((3f, S.Single, K.Normal, 0), (2.5f, S.Single, K.Hard, 7), (4f, S.Enemy, K.EnemyMoveIn, 2));
        chart.offset = 44100 + 44099; // one whole second; the remainder is dropped
        int loaded = 0;
        // The rig has to exist before the runner loads, since loading hands it the lane grid
        // checked below.
        var rig = Engine.XR.XRRig.Install(Engine.EngineContext.Current);
        // Subscribed in setup, while the runner is being created, so the event cannot fire before
        // the handler is attached.
        var runner = _f.Start<ProbeRunnerGame>(chart, setup: r => r.Loaded += _ => loaded++);
        _f.RunToLoaded(runner);
        Assert.Null(runner.LoadError);
        Assert.Equal(1, loaded);

        // The offset is 88199, and 88199 / 44100 in whole numbers is 1, so 3, 2.5 and 4 seconds
        // become 4, 3.5 and 5. The fixture's lead time is not part of Timing.
        Assert.Equal([4f, 3.5f, 5f], runner.Notes.Select(n => n.Timing));
        Assert.Equal([K.Normal, K.Hard, K.EnemyMoveIn], runner.Notes.Select(n => n.Kind));
        Assert.Equal([0, 7, 2], runner.Notes.Select(n => n.Lane));

        for (var i = NotePoolIndex.None; i < NotePoolIndex.NoteMax; i++)
        {
            var pool = runner.NotePools!.GetPool(i);
            Assert.Equal(RunnerNoteSpawn.GetNotePoolCapacity(i), pool.Capacity);
            // Count equal to capacity means the pool was filled completely during loading, not on
            // first use.
            Assert.Equal(pool.Capacity, pool.Count);
        }
        for (var i = NotePoolIndex.None; i < NotePoolIndex.NoteEffectMax; i++)
            Assert.Equal(i == NotePoolIndex.None ? 0 : 64, runner.EffectPools!.GetPool(i).Capacity);
        // Every pooled copy waits inactive.
        Assert.DoesNotContain(runner.GameObject.GetComponentsInChildren<NoteItemBase>(includeInactive: true), n => n.GameObject.ActiveSelf);

        Assert.NotNull(runner.NoteHolder);
        // The desktop aim follows the stage's lanes.
        Assert.Equal(RunnerAutoplay.LaneGridOf(runner.NoteHolder!, rig.Origin), rig.Lanes);
        // Rules out a trivial match above: had the rig kept its default grid, and the stage used
        // the same one, the equality would prove nothing.
        Assert.NotEqual(Engine.XR.LaneGrid.Default, rig.Lanes);
        Assert.NotNull(runner.EnemyController);
        Assert.Equal("00:00", runner.DisplayController!.Timer);
        Assert.Equal("0", runner.DisplayController.Score);
        Assert.NotNull(runner.MusicSource);
        Assert.False(runner.MusicSource!.IsPlaying);
        Assert.False(runner.MusicSource.Loop);
        Assert.False(runner.IsPlayingGame);

        var play = runner.PlayingData!;
        Assert.True(play.CompleteScore > 0);
        // The clear score is the required rating's rate times the complete score, with the
        // fraction cut off by the cast and not rounded.
        Assert.Equal((int)(play.GetRatingRate(InGamePlayingDataUtility.GetClearRatingFromDifficulty(play.Difficulty)) * play.CompleteScore), play.ClearScore);

        // The localised atlases were announced and loaded, and the counter-attack's assets were asked for.
        var atlases = SpriteAtlasUtil.GetAssetNames(LocalizationUtil.Language.English);
        // The order matters here: pop-up, result, then HUD.
        Assert.Equal([atlases[(int)SpriteAtlasUtil.Type.OutGamePopup], atlases[(int)SpriteAtlasUtil.Type.InGameResult], atlases[(int)SpriteAtlasUtil.Type.InGameHUD]], runner.SpriteAtlasLoaded);
        var registry = AssetLoadManager.Instance!;
        Assert.True(registry.IsLoaded(GroupType.Special, 0));
        Assert.True(registry.IsLoaded(GroupType.SpecialPunchFire, 0));
        Assert.True(registry.IsLoaded(GroupType.Enemy, 0));
        Assert.True(registry.IsLoaded(AssetName.TextureEnglishEffectDodge));
        Assert.True(registry.IsLoaded(AssetName.TextureEnglishEffectPunch_1));

        // The view fades in over a second; play has not begun yet.
        _f.Host.RunSeconds(1.1);
        // White means the fade is over. Play still waits for the start sequence, which takes about
        // six seconds.
        Assert.Equal(Color.White, runner.CurrentColor);
        Assert.False(runner.IsPlayingGame);
    }

    [Fact]
    public void A_note_design_of_another_stage_loads_beside_the_stages_own_effects_each_bank_merged_once()
    {
        // Guards the premise: if both names were equal, the two banks would share one key and the
        // test could not tell them apart.
        Assert.NotEqual(AssetName.SoundSEForest, AssetName.SoundSEStageStart + _f.Play.NoteSeGroupId);
        var merged = new List<string>();
        // The proxy is a runtime-generated subclass of BankTap that implements ISoundManager, so
        // BankTap must stay unsealed and keep a parameterless constructor. Its fields can only be
        // filled afterwards, through a cast by way of object.
        var proxy = System.Reflection.DispatchProxy.Create<ISoundManager, BankTap>();
        ((BankTap)(object)proxy).Inner = SoundManager.Impl;
        ((BankTap)(object)proxy).Merged = merged;
        // Installed after the fixture has set up the real manager and before Start, so that the
        // merges made during loading pass through the tap.
        SoundManager.SetImpl(proxy);
        var runner = _f.Start<ProbeRunnerGame>(RunnerGameFixture.Chart((3f, S.Single, K.Normal, 0)));
        _f.RunToLoaded(runner);
        Assert.Null(runner.LoadError);
        // Compares the full sequence, so a bank merged twice, left out or moved fails the test.
        Assert.Equal(["music", "common", "notes", "stage"], merged);
    }

    /// <summary>Records the banks merged into the sound lookup.</summary>
    public class BankTap : System.Reflection.DispatchProxy
    {
        public ISoundManager? Inner;
        public List<string>? Merged;

        /// <summary>
        /// Receives each call made through the interface and forwards it to the real manager, so
        /// sound keeps working while the merges are noted.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod!.Name == nameof(ISoundManager.AddControlData) && args![0] is SoundReferenceDatabase bank) Merged!.Add(bank.Name);
            // An exception from the real manager arrives wrapped in a TargetInvocationException,
            // because the call goes through reflection.
            return targetMethod.Invoke(Inner, args);
        }
    }

    [Fact]
    public void The_start_sequence_starts_the_music_from_0_about_six_seconds_after_loading()
    {
        var runner = _f.Start<ProbeRunnerGame>(RunnerGameFixture.Chart((9f, S.Single, K.Normal, 0)));
        _f.RunToLoaded(runner);
        double loadedAt = _f.Ctx.Time.Time;
        double? startedAt = null;
        // Subscribing after the load is early enough, as play begins only seconds later on the
        // virtual clock.
        runner.PlayStarted += r => startedAt = _f.Ctx.Time.Time;
        _f.RunToPlay(runner);
        // 1 s to the sequence, a frame, 1 s, 4 s of start effect.
        Assert.InRange(startedAt!.Value - loadedAt, 6.0, 6.1);
        Assert.True(runner.MusicSource!.IsPlaying);
        Assert.True(runner.IsPlayingGame);
    }

    /// <summary>
    /// A line's length divides by LPB x BPM, so the product must be above zero. The second case
    /// leaves the first note valid and spoils only the second, showing that one bad note rejects
    /// the whole chart.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0)]    // LPB x BPM of 0: the first note already
    [InlineData(0, 120, 1)]
    [InlineData(-4, 120, 0)]
    public void A_chart_that_cannot_be_timed_is_refused_by_name_and_the_stage_stays_black(int lpb, int bpm, int badIndex)
    {
        // The helper produces a valid chart, and one value is spoiled afterwards.
        var chart = RunnerGameFixture.Chart((3f, S.Single, K.Normal, 0), (4f, S.Single, K.Normal, 0));
        chart.BPM = bpm;
        chart.notes[badIndex].LPB = lpb;
        bool started = false;
        var runner = _f.Start<ProbeRunnerGame>(chart, setup: r => r.PlayStarted += _ => started = true);
        _f.RunToLoaded(runner);
        Assert.NotNull(runner.LoadError);
        Assert.Contains(_f.ChartKey, runner.LoadError);
        Assert.Contains(_f.ChartKey, _f.LogText);
        Assert.Contains("error", _f.LogText);
        // Ten seconds outlasts the start sequence of about six, so a play that wrongly began would
        // have been noticed by now.
        _f.Host.RunSeconds(10);
        Assert.False(started);
        Assert.False(runner.IsLoaded);
        // Notes converted before the bad one must not remain either.
        Assert.Empty(runner.Notes);
        Assert.Equal(Color.Black, runner.CurrentColor);
    }

    [Fact]
    public void An_asset_that_fails_to_load_ends_the_wait_with_its_name_instead_of_waiting_silently()
    {
        string enemyKey = KeyOf(ToAssetName(GroupType.Enemy, 0));
        // The factory throws only when the loader asks for the asset, which imitates a file that
        // turns out unreadable during the load.
        _f.Catalog.Add<Template>(enemyKey, _ => throw new IOException("model file damaged"));
        var runner = _f.Start<ProbeRunnerGame>(RunnerGameFixture.Chart((3f, S.Single, K.Normal, 0)));
        // A runner that waited forever for the missing asset would fail here, once the frame
        // budget is used up.
        _f.RunToLoaded(runner);
        Assert.NotNull(runner.LoadError);
        Assert.Contains(enemyKey, runner.LoadError);
        // The error must carry the cause's own message as well as the asset key.
        Assert.Contains("model file damaged", runner.LoadError);
        Assert.False(runner.IsLoaded);
    }

    [Fact]
    public void A_play_without_a_counter_attack_loads_without_asking_for_one()
    {
        // Overrides the fixture's PunchRush, and must come before Start because the choice decides
        // which assets are requested.
        global::quelm.SaveDatas.SaveData.SpecialType = (int)SpecialType.None;
        var runner = _f.Start<ProbeRunnerGame>(RunnerGameFixture.Chart((3f, S.Single, K.Normal, 0)));
        _f.RunToLoaded(runner);
        Assert.Null(runner.LoadError);
        var registry = AssetLoadManager.Instance!;
        // Checks for the key itself, which is stricter than not being loaded: the registry must
        // hold no entry for any of these three indexes.
        for (int i = 0; i < 3; i++) Assert.False(registry.ContainsKey(ToAssetName(GroupType.Special, i)));
        Assert.False(registry.ContainsKey(ToAssetName(GroupType.SpecialPunchFire, 0)));
        Assert.Equal([AssetName.TextureEnglishEffectDodge], RunnerGame.GetLocalizeEffectTextures(LocalizationUtil.Language.English, SpecialType.None));
    }

    /// <summary>
    /// The dodge texture comes first and the counter-attack's own second. The rows cover three
    /// counter-attacks in four languages, and Rolling uses the texture named Spinning.
    /// </summary>
    [Theory]
    [InlineData(LocalizationUtil.Language.English, SpecialType.PunchRush, AssetName.TextureEnglishEffectDodge, AssetName.TextureEnglishEffectPunch_1)]
    [InlineData(LocalizationUtil.Language.Japanese, SpecialType.Squat, AssetName.TextureJapaneseEffectDodge, AssetName.TextureJapaneseEffectSquat_1)]
    [InlineData(LocalizationUtil.Language.Korean, SpecialType.Rolling, AssetName.TextureKoreanEffectDodge, AssetName.TextureKoreanEffectSpinning_1)]
    [InlineData(LocalizationUtil.Language.Russian, SpecialType.PunchRush, AssetName.TextureRussianEffectDodge, AssetName.TextureRussianEffectPunch_1)]
    public void The_effect_textures_are_the_languages_dodge_and_the_counter_attacks_own(LocalizationUtil.Language language, SpecialType special, AssetName dodge, AssetName own) =>
        Assert.Equal([dodge, own], RunnerGame.GetLocalizeEffectTextures(language, special));
}
