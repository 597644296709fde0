namespace Engine;

/// <summary>The engine's logger: off unless enabled (the App's --log).</summary>
public sealed class EngineLog
{
    private readonly object _gate = new();

    public bool Enabled { get; set; }

    /// <summary>Where lines go when enabled; standard error by default.</summary>
    public TextWriter Output { get; set; } = Console.Error;

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    /// <summary>The player's messages of the engine this log belongs to: problem lines go there (and to the window).</summary>
    internal PlayerMessages? Messages { get; set; }

    /// <summary>A line for the player (a file set aside, a save that failed): written whether or not logging is on.</summary>
    public void Problem(string message)
    {
        if (Messages is { } messages)
        {
            messages.Show(message);
            return;
        }
        lock (_gate) Output.WriteLine(message);
    }

    private void Write(string level, string message)
    {
        if (!Enabled) return;
        lock (_gate) Output.WriteLine($"[{level}] {message}");
    }
}

/// <summary>Static access to the current engine's log.</summary>
public static class Debug
{
    private static EngineLog? L => EngineContext.HasCurrent ? EngineContext.Current.Log : null;

    public static void Log(string message) => L?.Info(message);
    public static void LogWarning(string message) => L?.Warning(message);
    public static void LogError(string message) => L?.Error(message);
    public static void LogException(Exception e) => L?.Error(e.ToString());

    /// <summary>One line for the player on the current engine's output (standard error without an engine), logging on or off.</summary>
    public static void LogProblem(string message)
    {
        if (L is { } log) log.Problem(message);
        else Console.Error.WriteLine(message);
    }

    /// <summary>
    /// An exception stopped <paramref name="where"/> (a receiver, a callback): logged with its stack trace and told to
    /// the player once per distinct error.
    /// </summary>
    public static void ReportException(string where, Exception e)
    {
        if (EngineContext.HasCurrent) EngineContext.Current.ReportException(where, e);
    }

    /// <summary>Switches the engine's logger on or off.</summary>
    public static bool Enabled
    {
        get => L?.Enabled ?? false;
        set { if (L is not null) L.Enabled = value; }
    }
}
