using System.Diagnostics;
using Engine;
using quelm.SaveDatas;

namespace App.Tests;

/// <summary>The built App run as a process of its own, as a player starts it.</summary>
public static class AppProcess
{
    /// <summary>A headless autoplayed run of the shortest music, which quits once its result is saved.</summary>
    public static readonly string[] ShortRun = ["--headless", "--autoplay", "--stage", "Forest", "--music", "4", "--difficulty", "Easy"];

    /// <summary>The RhythmBoxing.dll built next to the tests.</summary>
    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "RhythmBoxing.dll");

    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The App did not quit within {timeout.TotalSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The start of the App with <paramref name="args"/>. <paramref name="asUser"/> drops root's power to ignore file
    /// permissions (so a read-only folder is read-only to the game as it is to a player); the save key variable is
    /// cleared unless <paramref name="env"/> sets it.
    /// </summary>
    public static ProcessStartInfo Info(IEnumerable<string> args, bool asUser = false, string? dll = null, IReadOnlyDictionary<string, string?>? env = null)
    {
        ProcessStartInfo psi;
        if (asUser && Environment.IsPrivilegedProcess)
        {
            psi = new ProcessStartInfo("setpriv");
            foreach (var a in new[] { "--bounding-set", "-dac_override,-dac_read_search", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(dll ?? DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        psi.Environment.Remove(SaveDataConfig.KeyBaseEnvironmentVariable);
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] ErrorLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Runs the App to its end; a run that outlives <paramref name="timeout"/> is killed and fails the test.</summary>
    public static async Task<Result> RunAsync(ProcessStartInfo psi, TimeSpan? timeout = null)
    {
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromMinutes(2));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the App did not end within {timeout ?? TimeSpan.FromMinutes(2)}: {string.Join(' ', psi.ArgumentList)}");
        }
        return new Result(p.ExitCode, await stdout, await stderr);
    }

    public static Task<Result> RunAsync(params string[] args) => RunAsync(Info(args));
}

/// <summary>The save files of a data folder, read with the shipped master data as the game reads them.</summary>
internal sealed class SavedFiles : IDisposable
{
    private readonly EngineContext _ctx = new();

    public SavedFiles(string folder)
    {
        Game.Authoring.MasterDataAuthoring.AddLoader(new GameObject("MasterDataLoader"));
        Directory.CreateDirectory(folder);
        SaveDataConfig.SavePath = folder;
        SaveDataConfig.ResetKeyDerivationBase();
        ProgressPath = SaveDataUtility.GetSavePath(SaveData.SaveFile);
        SettingsPath = SaveDataUtility.GetSavePath(SystemSaveData.SaveFile);
    }

    public string ProgressPath { get; }
    public string SettingsPath { get; }

    /// <summary>Writes a progress file from the defaults as <paramref name="change"/> leaves them.</summary>
    public void WriteProgress(Action change)
    {
        SaveData.Initialize(true);
        change();
        Assert.Equal(SaveDataUtility.SAVE_RESULT.SUCCEEDED, SaveDataUtility.WriteFile(SaveData.Serialize(), ProgressPath));
    }

    /// <summary>Writes a settings file from the defaults as <paramref name="change"/> leaves them.</summary>
    public void WriteSettings(Action change)
    {
        SystemSaveData.Initialize();
        change();
        Assert.Equal(SaveDataUtility.SAVE_RESULT.SUCCEEDED, SaveDataUtility.WriteFile(SystemSaveData.Serialize(), SettingsPath));
    }

    public SaveDataUtility.LOAD_RESULT LoadProgress() => SaveDataUtility.LoadFromLocal(SaveData.Deserialize, ProgressPath);

    public SaveDataUtility.LOAD_RESULT LoadSettings() => SaveDataUtility.LoadFromLocal(SystemSaveData.Deserialize, SettingsPath);

    public void Dispose() => _ctx.Dispose();
}
