using Constants;
using Engine;
using Engine.Rendering;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>A window run draws its first frame at the video quality the settings file holds, before the boot has read it.</summary>
public sealed class SavedQualityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-quality-").FullName;

    public void Dispose()
    {
        GameApp.EachFrame = null;
        GameApp.ReportContributors.Clear();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void WriteSettings(string file, VideoQualityType quality)
    {
        var held = SystemSaveData.VideoQualityType;
        SystemSaveData.VideoQualityType = quality;
        Assert.Equal(SaveDataUtility.SAVE_RESULT.SUCCEEDED, SaveDataUtility.WriteFile(SystemSaveData.Serialize(), Path.Combine(_dir, file)));
        SystemSaveData.VideoQualityType = held;
    }

    [Theory]
    [InlineData("none", QualityLevel.High)]       // a first start: the default the master data gives
    [InlineData("low", QualityLevel.Low)]
    [InlineData("high", QualityLevel.High)]
    [InlineData("damaged", QualityLevel.High)]    // the boot sets it aside; until then the default
    [InlineData("low, left by a save", QualityLevel.Low)] // only the temporary file of an interrupted save
    public void The_quality_is_read_from_the_settings_file_before_the_boot_loads_it(string file, QualityLevel expected)
    {
        string path = Path.Combine(_dir, SystemSaveData.SaveFile);
        switch (file)
        {
            case "low": WriteSettings(SystemSaveData.SaveFile, VideoQualityType.Low); break;
            case "high": WriteSettings(SystemSaveData.SaveFile, VideoQualityType.High); break;
            case "damaged": File.WriteAllBytes(path, new byte[300]); break;
            case "low, left by a save": WriteSettings(SystemSaveData.SaveFile + ".tmp", VideoQualityType.Low); break;
        }
        SaveDataConfig.SavePath = _dir;
        var held = SystemSaveData.VideoQualityType;
        Assert.Equal(expected, GameApp.SavedQuality());
        // Reading it leaves the settings in memory and a damaged file, which the boot sets aside, as they were.
        Assert.Equal(held, SystemSaveData.VideoQualityType);
        if (file == "damaged") Assert.Equal(300, new FileInfo(path).Length);
    }

    [DisplayFact]
    public void A_window_run_with_low_saved_draws_its_first_frame_at_low_quality()
    {
        WriteSettings(SystemSaveData.SaveFile, VideoQualityType.Low);
        var seen = new List<QualityLevel>();
        GameApp.EachFrame = () => seen.Add(QualitySettings.Level);
        var err = new StringWriter();
        Assert.True(GameApp.Run(["--data-dir", _dir, "--frames", "3"], TextWriter.Null, err) == 0, err.ToString());
        Assert.Equal([QualityLevel.Low, QualityLevel.Low, QualityLevel.Low], seen);
    }
}
