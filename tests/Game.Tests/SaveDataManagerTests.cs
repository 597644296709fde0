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

        Assert.Equal(damaged, File.ReadAllBytes(GetDamagedPath(path)));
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
