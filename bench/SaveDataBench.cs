using BenchmarkDotNet.Attributes;
using Engine;
using quelm.SaveDatas;

namespace Bench;

/// <summary>Saving and loading each save record: serialise, derive the key, compress, encipher, write; and the way back.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveDataBench
{
    private EngineContext _ctx = null!;
    private string _folder = null!;
    private string _progress = null!;
    private string _settings = null!;
    private byte[] _salt = null!;
    private byte[] _password = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext();
        Game.Authoring.MasterDataAuthoring.AddLoader(new GameObject("MasterDataLoader"));
        _folder = Path.Combine(Path.GetTempPath(), "rb-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        SaveDataConfig.SavePath = _folder;
        SaveData.Initialize(true);
        SystemSaveData.Initialize();
        _progress = SaveDataUtility.GetSavePath(SaveData.SaveFile);
        _settings = SaveDataUtility.GetSavePath(SystemSaveData.SaveFile);
        SaveProgress();
        SaveSettings();
        _salt = Cipher.CreateSalt();
        _password = Cipher.CreatePassword(SaveDataConfig.KeyDerivationBase);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public SaveDataUtility.SAVE_RESULT SaveProgress() => SaveDataUtility.WriteFile(SaveData.Serialize(), _progress);

    [Benchmark]
    public SaveDataUtility.LOAD_RESULT LoadProgress() => SaveDataUtility.LoadFile(SaveData.Deserialize, _progress);

    [Benchmark]
    public SaveDataUtility.SAVE_RESULT SaveSettings() => SaveDataUtility.WriteFile(SystemSaveData.Serialize(), _settings);

    [Benchmark]
    public SaveDataUtility.LOAD_RESULT LoadSettings() => SaveDataUtility.LoadFile(SystemSaveData.Deserialize, _settings);

    /// <summary>One of the two PBKDF2 derivations every save and load makes.</summary>
    [Benchmark]
    public byte[] DeriveKey() => Cipher.CreateKey(_password, _salt);

    [Benchmark]
    public byte[] SerializeProgress() => SaveData.Serialize();

    /// <summary>The folder flush each save makes after its rename (part of the saves above).</summary>
    [Benchmark]
    public void FlushFolder() => DataFolder.FlushDirectory(_folder);

    /// <summary>What the App's start adds once: the data folder made, locked and checked writable, then released.</summary>
    [Benchmark]
    public void ClaimDataFolder()
    {
        using var folder = DataFolder.Claim(_folder);
    }
}
