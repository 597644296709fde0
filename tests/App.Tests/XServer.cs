using System.ComponentModel;
using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// A private Xvfb. The server picks a free display number itself and writes it out once it accepts clients
/// (<c>-displayfd</c>), so servers started side by side by parallel test runs never race for one number.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;

    private XServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The display to give clients, as ":N".</summary>
    public string Display { get; }

    /// <summary>Starts a 1280 x 720 server; null when Xvfb is not installed. A server that does not come up throws.</summary>
    public static XServer? TryStart(TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (Win32Exception)
        {
            return null;
        }
        var log = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeout ?? TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int n))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            string why;
            lock (log) why = log.ToString().Trim();
            p.Dispose();
            throw new InvalidOperationException($"Xvfb did not come up: {why}");
        }
        return new XServer(p, ":" + n);
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
