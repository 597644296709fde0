/*
 * Gives save-data tests a private world: an engine context, a loader filled with a small table
 * set, and an empty folder that the save paths point to. A test creates a SaveDataScope before
 * touching either store and disposes it at the end. SaveAndWait and LoadAndWait turn the
 * callback-style calls into blocking ones that return the result. The scope redirects static
 * settings, so only one should be live at a time.
 */
using Engine;
using Engine.Hosting;
using quelm.SaveDatas;

namespace Game.Tests;

/// <summary>
/// An engine context with a master-data loader holding a small fixture, and a fresh save folder.
/// Both stores are reset so every test starts from zeroed records.
/// </summary>
public sealed class SaveDataScope : IDisposable
{
    public EngineContext Context { get; } = new();
    public HeadlessHost Host { get; }
    public MasterDataLoader Loader { get; }
    public string Folder { get; }

    /// <summary>
    /// Pass a set to test other tables; null takes the small fixture. The tables are applied before
    /// the test calls Initialize, whose defaults are read from them.
    /// </summary>
    public SaveDataScope(MasterDataSet? set = null)
    {
        Host = new HeadlessHost(Context);
        Loader = new GameObject("MasterDataLoader").AddComponent<MasterDataLoader>();
        Loader.Apply(set ?? MasterDataFixture.Small());
        // The random name keeps each scope's files apart from those of earlier or parallel runs.
        Folder = Path.Combine(Path.GetTempPath(), "rb-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        SaveDataConfig.SavePath = Folder;
        // Drops a key base left by an earlier test; files written under another base would not
        // decipher.
        SaveDataConfig.ResetKeyDerivationBase();
        SaveData.ResetStoreForTests();
        SystemSaveData.ResetStoreForTests();
        LocalizationUtil.ResetForTests();
    }

    /// <summary>
    /// Worked out at each read, not kept, so use it while this scope is the current one.
    /// </summary>
    public string ProgressPath => SaveDataUtility.GetSavePath(SaveData.SaveFile);
    public string SettingsPath => SaveDataUtility.GetSavePath(SystemSaveData.SaveFile);

    public void Dispose()
    {
        Context.Dispose();
        // A folder that is locked or already gone does not fail the test, as both raise an
        // IOException; other exceptions still get out.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs a save and waits for its completion.</summary>
    public static SaveDataUtility.SAVE_RESULT SaveAndWait(Action<Action<SaveDataUtility.SAVE_RESULT>> save)
    {
        // With this option, setting the result does not run waiting code inside the save's own
        // callback.
        var done = new TaskCompletionSource<SaveDataUtility.SAVE_RESULT>(TaskCreationOptions.RunContinuationsAsynchronously);
        // SetResult throws if called twice, so the callback may fire only once.
        save(r => done.SetResult(r));
        // The calling thread is blocked here, so the callback must come from another thread or
        // from within the call itself. After 20 seconds the test fails instead of hanging.
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(20)), "save did not complete");
        return done.Task.Result;
    }

    /// <summary>Runs a load and waits for its completion.</summary>
    public static SaveDataUtility.LOAD_RESULT LoadAndWait(Action<Action<SaveDataUtility.LOAD_RESULT>> load)
    {
        var done = new TaskCompletionSource<SaveDataUtility.LOAD_RESULT>(TaskCreationOptions.RunContinuationsAsynchronously);
        load(r => done.SetResult(r));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(20)), "load did not complete");
        return done.Task.Result;
    }
}

/// <summary>A small master-data set: enough rows to show how the defaults read the tables.</summary>
public static class MasterDataFixture
{
    public static MasterDataSet Small()
    {
        var set = new MasterDataSet();
        var models = new AssetModelTable();
        for (int t = 0; t < 8; t++)
        {
            var sheet = new AssetModelTable.Sheet { sheetName = ((AssetModelTable.SheetType)t).ToString() };
            // Slot t: ids 0 and t + 3; id 0 open in every slot, id t + 3 open only in odd slots.
            sheet.list.Add(new AssetModelTable.Param { id = 0, is_first_unlock = true });
            // Slot 3 gets id 6, open; slot 4 gets id 7, closed. The lowest value is 3, so it never
            // collides with id 0.
            sheet.list.Add(new AssetModelTable.Param { id = t + 3, is_first_unlock = t % 2 == 1 });
            models.sheetList.Add(sheet);
        }
        var notes = new AssetNoteTable();
        for (int n = 0; n < 3; n++)
        {
            var sheet = new AssetNoteTable.Sheet { sheetName = ((AssetNoteTable.SheetType)n).ToString() };
            // The first row is closed and the second open, so a default that simply takes the
            // first row differs from one that looks for an unlocked note.
            sheet.list.Add(new AssetNoteTable.Param { id = 1, is_first_unlock = false });
            sheet.list.Add(new AssetNoteTable.Param { id = 5 + n, is_first_unlock = true });
            notes.sheetList.Add(sheet);
        }
        var specials = new CounterAttackTable();
        // Ids differ from positions: the unlock bit is the position.
        specials.list.Add(new CounterAttackTable.Param { id = 10, is_first_unlock = false });
        // The only open attack sits at position 1, so the expected default mask is 0b10, whatever
        // its id.
        specials.list.Add(new CounterAttackTable.Param { id = 20, is_first_unlock = true });
        specials.list.Add(new CounterAttackTable.Param { id = 30, is_first_unlock = false });
        var musics = new StageMusicTable();
        musics.list.Add(new StageMusicTable.Param { id = 0, is_first_unlock = true, stage_type = 1 });
        // The ids 0, 3 and 7 leave gaps, so code that confuses a row's position with its id gives
        // a different result.
        musics.list.Add(new StageMusicTable.Param { id = 3, is_first_unlock = false, stage_type = 1 });
        musics.list.Add(new StageMusicTable.Param { id = 7, is_first_unlock = true, stage_type = 2 });
        var system = new SystemDataTable();
        // The three rows bracket each other: height runs 100, 165.5, 220 and age 5, 33, 100. Keep
        // the default row between the other two when changing values.
        system.list.Add(new SystemDataTable.Param { id = 0, name = "min", user_height = 100, bgm_volume = 0, se_volume = 0, body_weight = 20, sex = 1, age = 5, objective_calories = 10 });
        system.list.Add(new SystemDataTable.Param
        {
            id = 1,
            name = "default",
            user_height = 165.5f,
            language_type = 3,
            video_quality_type = 1,
            bgm_volume = 0.7f,
            se_volume = 0.6f,
            is_play_hit_sound = true,
            body_weight = 58.5f,
            sex = 2,
            age = 33,
            objective_calories = 250,
            is_enabled_vibration = true,
        });
        system.list.Add(new SystemDataTable.Param { id = 2, name = "max", user_height = 220, bgm_volume = 1, se_volume = 1, body_weight = 200, sex = 2, age = 100, objective_calories = 2000 });
        set.Tables.AddRange([system, musics, specials, models, notes]);
        // GameDefine is filled through its own property, apart from the Tables list.
        set.GameDefine.list.Add(new GameDefine.Param { id = 0 });
        return set;
    }
}
