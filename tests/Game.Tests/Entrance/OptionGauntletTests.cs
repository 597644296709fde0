/*
 * Covers the choice of gauntlets and note designs in the options, from the static switches up to
 * the page with its rows, and the id check on the model table behind them. The gauntlet tests run
 * on a headless hub: OptionGauntletSetting.Change stores the id and loads two models, and
 * HandModelProbe records what the command bus then hands to the rig. Gauntlet n owns hand models
 * 2n and 2n + 1, left before right, which is where the model numbers in the assertions come from.
 * Loading needs frames to advance, so tests wait for it to end before they read the outcome.
 */
using Constants;
using Engine;
using Engine.Assets;
using Module;
using quelm.SaveDatas;
using static AssetLoadManager;

namespace Game.Tests.Entrance;

/// <summary>Records the hand models the rig is given.</summary>
internal sealed class HandModelProbe : IRigAction
{
    /// <summary>
    /// One entry per delivered command in delivery order, such as "left" followed by the template's
    /// name, so a test can compare both the models and the order of the hands.
    /// </summary>
    public readonly List<string> Models = new();

    /// <summary>
    /// Registers for the hand-model command alone; the other two handlers are there because
    /// IRigAction demands them.
    /// </summary>
    public HandModelProbe(CommandManager bus) => bus.CreateCommandInvoker().RegisterReceiver(typeof(RigSetHandModelCommand), this);

    public void OnSetVisibleRay(HandData.HandType type, bool isVisible) { }
    public void OnSendHapticImpulse(HandData.HandType type, float amplitude, float duration) { }
    public void OnSetHandModel(HandData.HandType type, Template? template) => Models.Add($"{type} {template?.Name}");
}

/// <summary>The gauntlet switch and the options' gauntlet page.</summary>
public sealed class OptionGauntletTests : IDisposable
{
    /// <summary>
    /// The field initializer builds the hub before the constructor body runs, and the body relies
    /// on that: the CommandManager and AssetLoadManager instances it reads are components the
    /// fixture has just added.
    /// </summary>
    private readonly HubFixture _f = new();
    private readonly HandModelProbe _rig;
    private readonly AssetLoadManager _registry;

    public OptionGauntletTests()
    {
        _rig = new HandModelProbe(CommandManager.Instance!);
        _registry = AssetLoadManager.Instance!;
        Unlock(0, 1, 2, 3, 4);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Replaces the whole unlock mask instead of adding to it. A test that calls Unlock(0, 1, 3)
    /// therefore locks gauntlets 2 and 4 again, although the constructor had opened all five.
    /// </summary>
    private static void Unlock(params int[] ids)
    {
        var mask = new global::quelm.Bitmask64(0);
        foreach (int id in ids) mask = mask.GetBitOn(id);
        SaveData.SetUnlockModel(AssetModelType.Hand, mask);
    }

    /// <summary>
    /// The catalog key of a hand model. The assertions compare it with the template's name, so they
    /// rely on templates being named after their key.
    /// </summary>
    private static string Key(int index) => KeyOf(ToAssetName(GroupType.Hand, index));

    /// <summary>
    /// Already true for model 6 straight after Change, with no frame run and the change still
    /// loading. It thus tells that the registry holds an entry for the model, not that its load has
    /// finished.
    /// </summary>
    private bool Loaded(int index) => _registry.ContainsKey(ToAssetName(GroupType.Hand, index));

    /// <summary>
    /// Sleeps a little in each frame so that the asset workers get time, and fails after 600 frames
    /// instead of hanging when a change never ends.
    /// </summary>
    private void RunUntilLoaded() => Assert.True(_f.RunUntil(() => !OptionGauntletSetting.IsLoading, 600, loading: true), "the change never ended");

    [Fact]
    public void Gauntlet_3_loads_models_6_then_7_and_gives_the_left_hand_its_model_first()
    {
        Assert.True(OptionGauntletSetting.Change(3));
        Assert.True(OptionGauntletSetting.IsLoading);
        // The new id is stored as soon as the change is accepted, before either model is in.
        Assert.Equal(3, SaveData.GetCurrentModelId(AssetModelType.Hand));
        // The right model is asked for only once the left one is in.
        Assert.True(Loaded(6));
        Assert.False(Loaded(7));
        RunUntilLoaded();
        // The end of loading and the delivery of the commands are separate steps; one more frame
        // lets the bus pass on what is still queued.
        _f.Host.Frame();
        Assert.True(Loaded(7));
        Assert.Equal([$"left {Key(6)}", $"right {Key(7)}"], _rig.Models);
    }

    [Fact]
    public void A_change_while_one_loads_and_a_locked_gauntlet_are_refused()
    {
        Unlock(0, 1, 3);
        Assert.False(OptionGauntletSetting.Change(2), "a locked gauntlet was taken");
        // Model 4 is the left model of gauntlet 2, so its absence shows that the refusal came
        // before anything was requested.
        Assert.False(Loaded(4));
        Assert.True(OptionGauntletSetting.Change(3));
        Assert.False(OptionGauntletSetting.Change(1));
        RunUntilLoaded();
        _f.Host.Frame();
        Assert.Equal(3, SaveData.GetCurrentModelId(AssetModelType.Hand));
        // Models 2 and 3 belong to the refused gauntlet 1 and model 4 to the locked gauntlet 2;
        // neither refusal may leave a load behind.
        Assert.False(Loaded(2) || Loaded(3) || Loaded(4));
        Assert.Equal([$"left {Key(6)}", $"right {Key(7)}"], _rig.Models);
    }

    [Fact]
    public void A_model_that_fails_to_load_keeps_the_worn_gauntlet_and_later_changes_still_work()
    {
        var broken = new AssetCatalog("broken gauntlet");
        // Breaks the right model of gauntlet 3 while its left model, 6, stays loadable, so the
        // change fails halfway. The catalog added here has to answer for this key ahead of the
        // fixture's registry, or the load would succeed.
        broken.Add<Template>(Key(7), _ => throw new InvalidDataException("the model file is damaged"));
        Assets.AddCatalog(broken);
        SaveData.SetCurrentModelId(AssetModelType.Hand, 1);
        Assert.True(OptionGauntletSetting.Change(3));
        RunUntilLoaded();
        _f.Host.Frame();
        // Change had stored 3 on acceptance, so finding 1 here means the failure put the former id
        // back.
        Assert.Equal(1, SaveData.GetCurrentModelId(AssetModelType.Hand));
        // Not even the left model reaches the rig, although it could be loaded: the hands are
        // dressed only when both models are in, so they can't end up with a mixed pair.
        Assert.Empty(_rig.Models);
        Assert.Contains("The gauntlet 3 cannot be worn", _f.LogText);
        Assert.Contains("damaged", _f.LogText);
        // The half that did load is released together with the broken one.
        Assert.False(Loaded(6) || Loaded(7));

        // A failed change must also end the loading state, since a change is refused while another
        // one loads. Gauntlet 4 uses models 8 and 9.
        Assert.True(OptionGauntletSetting.Change(4));
        RunUntilLoaded();
        _f.Host.Frame();
        Assert.Equal(4, SaveData.GetCurrentModelId(AssetModelType.Hand));
        Assert.Equal([$"left {Key(8)}", $"right {Key(9)}"], _rig.Models);
    }

    [Fact]
    public void Clear_releases_every_gauntlet_model_but_the_chosen_ones()
    {
        // Requests both models of all five gauntlets, 0 to 9. With gauntlet 1 chosen, Clear may
        // keep 2 and 3 and has to drop the other eight.
        for (int i = 0; i < 10; i++) _registry.Load<Template>(GroupType.Hand, i);
        SaveData.SetCurrentModelId(AssetModelType.Hand, 1);
        OptionGauntletSetting.Clear();
        Assert.Equal([2, 3], Enumerable.Range(0, 10).Where(Loaded));
    }

    /// <summary>
    /// Opens the options from the hub as a player would and turns to the gauntlet page. It waits
    /// for loading both after the pop-up opens and after the tab is shown, because a change
    /// requested during a load would be refused and spoil the calling test.
    /// </summary>
    private OptionGauntletViewController OpenPage()
    {
        var runner = _f.StartReady();
        var call = runner.UIObject!.GetComponentsInChildren<OptionCallButton>(true).Single();
        call.button!.Press();
        _f.Run(0.4f);
        RunUntilLoaded();
        var view = call.Popup!.GetComponent<OptionView>()!;
        var page = view.GauntletViewController!;
        // The gauntlet tab shows the page.
        view.GetCategoryToggle(view.categoryTargets.IndexOf(page.GameObject)).IsOn = true;
        _f.Host.Frame();
        Assert.True(page.GameObject.ActiveInHierarchy);
        RunUntilLoaded();
        return page;
    }

    [Fact]
    public void The_page_scrolls_to_the_chosen_gauntlet_of_five()
    {
        var page = OpenPage();
        Assert.Equal(5, page.itemList.Count);
        page.Refresh(3);
        // The bar reads back from the scrolled content, to within rounding.
        Assert.Equal(1f, page.verticalScroll!.Speed);
        Assert.Equal(0f, page.verticalScroll.BarValue, 1e-4f);
        RunUntilLoaded();
        page.Refresh(0);
        Assert.Equal(1f, page.verticalScroll.BarValue, 1e-4f);
        // The argument 4 - id runs from 4 down to 0, so the expected list reads from the last row
        // to the first. The values fit 1 - row / (count - 2), held at 0: of five rows, row 1 gives
        // 1 - 1/3 = 2/3, row 3 gives 0, and row 4 would fall below 0.
        Assert.Equal([0f, 0f, 1f / 3f, 2f / 3f, 1f], Enumerable.Range(0, 5).Select(id => OptionGauntletViewController.ScrollBarValue(4 - id, 5)));
        // With two rows that divisor would be 0, so this pins the answer for a list too short to
        // scroll.
        Assert.Equal(0f, OptionGauntletViewController.ScrollBarValue(0, 2));
    }

    [Fact]
    public void The_refresh_command_chooses_and_wears_its_gauntlet_and_locked_rows_cannot_be_chosen()
    {
        Unlock(0, 1, 3);
        var page = OpenPage();
        // Drops whatever opening the page may have sent to the rig, so that the list below holds
        // the command's own models.
        _rig.Models.Clear();
        _f.Send(new OptionGauntletViewRefreshCommand(3));
        _f.Host.Frame();
        RunUntilLoaded();
        _f.Host.Frame();
        Assert.Equal(3, SaveData.GetCurrentModelId(AssetModelType.Hand));
        Assert.True(page.itemList[3].toggle!.IsOn);
        Assert.Equal([$"left {Key(6)}", $"right {Key(7)}"], _rig.Models);
        Assert.Equal([true, true, false, true, false], page.itemList.Select(i => i.IsUnlocked));
        Assert.Equal([false, false, true, false, true], page.itemList.Select(i => i.lockedView!.ActiveSelf));
        Assert.False(page.itemList[2].toggle!.Enabled, "a locked row can be chosen");
        // A row picked while the previous pick still loads: the list goes back to what the hands wear.
        page.itemList[1].toggle!.IsOn = true;
        page.itemList[0].toggle!.IsOn = true;
        RunUntilLoaded();
        _f.Run(0.1f);
        // Reads the worn gauntlet instead of naming one, because what matters is agreement: the
        // page's state and the switched-on row must match the save data after the second pick
        // collided with the first.
        int worn = SaveData.GetCurrentModelId(AssetModelType.Hand);
        Assert.Equal(worn, page.CurrentState);
        Assert.True(page.itemList[worn].toggle!.IsOn);
    }
}

/// <summary>The note-design switch, which chooses one design for the three note slots.</summary>
public sealed class OptionNoteSettingTests : IDisposable
{
    private readonly HubFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static int[] Slots() =>
        [SaveData.GetCurrentNoteId(AssetNoteType.Normal), SaveData.GetCurrentNoteId(AssetNoteType.Vertical), SaveData.GetCurrentNoteId(AssetNoteType.Horizontal)];

    /// <summary>
    /// Each argument is a bit mask in which bit n unlocks design n, so 0b11 opens designs 0 and 1
    /// and 0b101 opens 0 and 2.
    /// </summary>
    private static void Unlock(int normal, int vertical, int horizontal)
    {
        SaveData.SetUnlockNote(AssetNoteType.Normal, new global::quelm.Bitmask64((ulong)normal));
        SaveData.SetUnlockNote(AssetNoteType.Vertical, new global::quelm.Bitmask64((ulong)vertical));
        SaveData.SetUnlockNote(AssetNoteType.Horizontal, new global::quelm.Bitmask64((ulong)horizontal));
    }

    [Fact]
    public void A_design_is_taken_only_when_all_three_slots_have_it_unlocked()
    {
        var notes = new OptionNoteSetting();
        foreach (var slot in new[] { AssetNoteType.Normal, AssetNoteType.Vertical, AssetNoteType.Horizontal })
            SaveData.SetCurrentNoteId(slot, 0);
        // The horizontal slot lacks bit 1, which is enough to refuse design 1 for all three slots;
        // no slot may change on its own.
        Unlock(0b11, 0b11, 0b01);
        Assert.False(notes.IsUnlocked(1));
        notes.Change(1);
        Assert.Equal([0, 0, 0], Slots());
        Unlock(0b11, 0b11, 0b11);
        Assert.True(notes.IsUnlocked(1));
        notes.Change(1);
        Assert.Equal([1, 1, 1], Slots());
    }

    [Fact]
    public void Loading_a_design_stores_it_once_its_three_models_are_in()
    {
        var notes = new OptionNoteSetting();
        Unlock(0b101, 0b101, 0b101);
        var routine = notes.DoChangeAndAsset(2);
        // The routine is an iterator driven by hand here. Its first step starts loading and
        // yields, and the slots must not hold the new design yet.
        Assert.True(routine.MoveNext());
        Assert.True(notes.IsLoading);
        Assert.NotEqual([2, 2, 2], Slots());
        // Stands in for the engine's coroutine loop: one step per frame, with a pause for the
        // asset workers and a limit of 600 steps so that a stuck load fails the assertions below.
        for (int i = 0; i < 600 && routine.MoveNext(); i++)
        {
            _f.Host.Frame();
            Thread.Sleep(1);
        }
        Assert.False(notes.IsLoading);
        Assert.Equal([2, 2, 2], Slots());
        var registry = AssetLoadManager.Instance!;
        Assert.All(new[] { GroupType.NoteNormal, GroupType.NoteHorizontal, GroupType.NoteVertical }, g => Assert.True(registry.IsLoaded(g, 2), $"{g} 2 is not loaded"));
    }
}

/// <summary>A gauntlet row's lock text.</summary>
public sealed class OptionGauntletItemTests : IDisposable
{
    private readonly SaveDataScope _scope = new(PlayDataFixture.Set());
    private readonly Strings _strings = new();

    /// <summary>
    /// Supplies texts with their placeholders, because the row's message is made by filling these
    /// in; a table of empty strings would leave nothing to compare.
    /// </summary>
    private sealed class Strings : IStringDatabase
    {
        public int GetId(string text) => 0;
        public string GetString(int id) => GetString(id, LocalizationUtil.Language.English);
        public string GetString(int id, LocalizationUtil.Language language) => (StringDatabase.IDs)id switch
        {
            StringDatabase.IDs.Gauntlet_Locked_Message => "Burn {Value} kcal in total to unlock.",
            StringDatabase.IDs.Unlock_Music_Conditions => "Clear {TargetName} on {Difficulty} with rating {Rating} or better to unlock.",
            _ => "",
        };
        public void SetLanguage(LocalizationUtil.Language language) { }
        public LocalizationUtil.Language GetLanguage() => LocalizationUtil.Language.English;
        public void AttachFont(Engine.UI.Text label) { }
    }

    public OptionGauntletItemTests() => StringDatabase.SetImpl(_strings);

    /// <summary>
    /// The string table is static, so it has to be taken out again or later tests would read these
    /// texts.
    /// </summary>
    public void Dispose()
    {
        StringDatabase.SetImpl(null);
        _scope.Dispose();
    }

    [Fact]
    public void The_lock_text_names_the_calorie_condition_or_else_the_clear_that_unlocks()
    {
        var item = new GameObject("Row").AddComponent<OptionGauntletViewItem>();
        // A row that was never initialized has no condition to name and answers with an empty
        // text.
        Assert.Equal("", item.GetMessage());
        item.Initialize(new AssetModelTable.Param { id = 4, condition_calorie = 500, unlock_reference_music_id = -1 }, null);
        Assert.Equal("Burn 500 kcal in total to unlock.", item.GetMessage());
        var music = MasterDataLoader.Instance!.GetTable<StageMusicTable>()!.Find(PlayDataFixture.Second);
        // Here -1 stands for no calorie condition, so the text turns to the clear that unlocks the
        // gauntlet. Difficulty 1 is shown as Normal and rating 2 as A.
        item.Initialize(new AssetModelTable.Param { id = 2, condition_calorie = -1, unlock_reference_music_id = PlayDataFixture.Second, condition_difficulty = 1, condition_rating = 2 }, null);
        Assert.Equal($"Clear {music.display_name} on {GameTerminologyConfig.GetDifficulty(DifficultyType.Normal)} with rating A or better to unlock.", item.GetMessage());
    }
}

/// <summary>The model table's check of the gauntlets' ids, which the gauntlet list takes for row positions.</summary>
public sealed class GauntletIdTests
{
    /// <summary>
    /// A null problem means the ids are accepted. In 0, 2, 1 the id 2 at row 1 already breaks the
    /// run from 0, yet the expected message is about sorting, so the ascending check takes
    /// precedence over the gap check.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, null)]
    [InlineData(new[] { 0, 1, 3 }, "sheet Hand: row 2 has id 3; the gauntlets' ids must run 0, 1, 2 ... in row order")]
    [InlineData(new[] { 1, 2 }, "sheet Hand: row 0 has id 1; the gauntlets' ids must run 0, 1, 2 ... in row order")]
    [InlineData(new[] { 0, 2, 1 }, "sheet Hand: id 1 at row 2 comes after id 2: rows must be sorted by ascending id")]
    public void The_hand_sheet_ids_must_run_from_0_in_row_order(int[] ids, string? problem)
    {
        var table = new AssetModelTable();
        table.sheetList.Add(new AssetModelTable.Sheet { sheetName = "Hand", list = ids.Select(id => new AssetModelTable.Param { id = id }).ToList() });
        // Other sheets keep their own ids.
        table.sheetList.Add(new AssetModelTable.Sheet { sheetName = "Eleven", list = [new AssetModelTable.Param { id = 5 }] });
        Assert.Equal(problem, table.FindIdProblem());
    }

    [Fact]
    public void A_model_table_file_with_a_gap_in_its_gauntlets_is_refused_naming_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("masterdata");
        try
        {
            string path = Path.Combine(dir.FullName, "AssetModelTable.json");
            // The ids 0 and 2 are ascending but leave a gap, so the sort check passes and row 1 is
            // reported. Read has to put the file's path in front of that message.
            File.WriteAllText(path, """{"sheetList":[{"sheetName":"Hand","list":[{"id":0},{"id":2}]}]}""");
            var e = Assert.Throws<InvalidDataException>(() => MasterDataSet.Read(path, typeof(AssetModelTable)));
            Assert.Equal($"Master data {path} is refused: AssetModelTable sheet Hand: row 1 has id 2; the gauntlets' ids must run 0, 1, 2 ... in row order", e.Message);
        }
        finally { dir.Delete(true); }
    }
}
