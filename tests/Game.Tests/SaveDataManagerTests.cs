using Constants;
using Engine;
using quelm.SaveDatas;
using static quelm.SaveDatas.SaveDataUtility;

namespace Game.Tests;

public sealed class SaveDataManagerTests : IDisposable
{
    private readonly SaveDataScope _scope = new();
    private readonly SaveDataManager _manager;

    public SaveDataManagerTests()
    {
        _manager = new GameObject("SaveDataManager").AddComponent<SaveDataManager>();
        _manager.InitializeBeforeAwake();
    }

    public void Dispose() => _scope.Dispose();

    private void Boot()
    {
        Assert.False(SaveDataManager.Initialized);
        SaveDataManager.Initialize();
        Assert.True(SpinWait.SpinUntil(() => SaveDataManager.Initialized, TimeSpan.FromSeconds(30)), "boot load did not finish");
        Assert.True(SpinWait.SpinUntil(() => !SaveData.IsSaving && !SystemSaveData.IsSaving, TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void First_start_builds_and_saves_both_defaults()
    {
        Boot();
        Assert.Equal(LOAD_RESULT.FAILED_FILE_NOT_FOUND, _manager.SystemLoadResult);
        Assert.Equal(LOAD_RESULT.FAILED_FILE_NOT_FOUND, _manager.ProgressLoadResult);
        Assert.True(File.Exists(_scope.SettingsPath));
        Assert.True(File.Exists(_scope.ProgressPath));
        Assert.Equal(165.5f, SystemSaveData.UserHeight);
        Assert.Equal(HandData.HandType.right, SystemSaveData.DominantHand);
        Assert.Equal(MusicUnLockType.UnlockToNormal, SaveData.GetStageMusicUnlockDifficulty(0));
        Assert.Equal(MusicUnLockType.Lock, SaveData.GetStageMusicUnlockDifficulty(1));
        SaveData.ResetStoreForTests();
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFromLocal(SaveData.Deserialize, _scope.ProgressPath));
        Assert.Equal(MusicUnLockType.UnlockToNormal, SaveData.GetStageMusicUnlockDifficulty(2));
    }

    [Theory]
    [InlineData("progress", "flipped")]
    [InlineData("progress", "empty")]
    [InlineData("settings", "flipped")]
    [InlineData("settings", "short")]
    public void A_damaged_file_is_kept_aside_and_replaced_by_defaults(string which, string damage)
    {
        SaveData.Initialize(true);
        SaveData.TotalCaloriesBurned = 500f;
        SaveDataScope.SaveAndWait(SaveData.Save);
        SystemSaveData.Initialize();
        SystemSaveData.Age = 70;
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        string path = which == "progress" ? _scope.ProgressPath : _scope.SettingsPath;
        byte[] original = File.ReadAllBytes(path);
        byte[] damaged = damage switch
        {
            "flipped" => original.Select((b, i) => i == original.Length - 2 ? (byte)(b ^ 0x40) : b).ToArray(),
            "empty" => [],
            _ => original[..140],
        };
        File.WriteAllBytes(path, damaged);
        SaveData.ResetStoreForTests();
        SystemSaveData.ResetStoreForTests();

        Boot();

        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(SetAside.Copies(path))));
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFromLocal(which == "progress" ? SaveData.Deserialize : SystemSaveData.Deserialize, path));
        if (which == "progress")
        {
            Assert.Equal(0f, SaveData.TotalCaloriesBurned);
            Assert.Equal(70, SystemSaveData.Age);
        }
        else
        {
            Assert.Equal(33, SystemSaveData.Age);
            Assert.Equal(500f, SaveData.TotalCaloriesBurned);
        }
    }

    [Fact]
    public void A_boot_under_another_key_base_and_the_next_under_the_right_one_keep_the_real_progress_aside()
    {
        SaveData.Initialize(true);
        SaveData.TotalCaloriesBurned = 500f;
        SaveDataScope.SaveAndWait(SaveData.Save);
        SystemSaveData.Initialize();
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        byte[] real = File.ReadAllBytes(_scope.ProgressPath);
        var problems = new StringWriter();
        _scope.Context.Log.Output = problems;

        SaveDataConfig.SetKeyDerivationBase(Convert.FromHexString("00112233445566778899AABBCCDDEEFF"));
        Boot();
        SaveDataConfig.ResetKeyDerivationBase();
        var again = new GameObject("SaveDataManager").AddComponent<SaveDataManager>();
        again.InitializeBeforeAwake();
        Boot();

        // Each boot set both files aside under names of their own: the real ones are still there, byte for byte.
        var copies = SetAside.Copies(_scope.ProgressPath);
        Assert.Equal(2, copies.Count);
        Assert.Equal(real, File.ReadAllBytes(copies[1]));
        Assert.Equal(2, SetAside.Copies(_scope.SettingsPath).Count);
        string[] lines = problems.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.Contains(lines, l => l.StartsWith(_scope.ProgressPath + ": ", StringComparison.Ordinal) && l.EndsWith(" set aside as " + copies[1], StringComparison.Ordinal));
        SaveData.ResetStoreForTests();
        Assert.Equal(LOAD_RESULT.SUCCEEDED, LoadFromLocal(SaveData.Deserialize, copies[1]));
        Assert.Equal(500f, SaveData.TotalCaloriesBurned);
    }

    [Fact]
    public void A_loaded_progress_forgets_the_enemy_costumes_but_keeps_the_gauntlet()
    {
        SaveData.Initialize(true);
        for (int t = 0; t < 8; t++) SaveData.SetCurrentModelId((AssetModelType)t, t + 1);
        SaveDataScope.SaveAndWait(SaveData.Save);
        SystemSaveData.Initialize();
        SaveDataScope.SaveAndWait(SystemSaveData.Save);
        SaveData.ResetStoreForTests();

        Boot();

        Assert.Equal(LOAD_RESULT.SUCCEEDED, _manager.ProgressLoadResult);
        Assert.Equal(1, SaveData.GetCurrentModelId(AssetModelType.Hand));
        for (int t = 1; t < 8; t++) Assert.Equal(0, SaveData.GetCurrentModelId((AssetModelType)t));
    }
}
