using System.Diagnostics;

namespace Engine;

/// <summary>
/// What the player is told when something goes wrong: one line each, written to <see cref="Output"/> at once whether
/// or not the log is on, and kept for the window's error line. A line already shown is not shown again.
/// </summary>
public sealed class PlayerMessages
{
    /// <summary>Distinct lines shown before further ones are left out (a fault repeating with changing details).</summary>
    public const int MaxLines = 40;

    private readonly object _gate = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly List<Entry> _lines = new();
    private bool _capped;
    private int _version;

    /// <summary>One shown line and the wall-clock time it was shown at.</summary>
    public readonly record struct Entry(string Text, long Timestamp)
    {
        /// <summary>Wall-clock seconds since the line was shown.</summary>
        public double Age => Stopwatch.GetElapsedTime(Timestamp).TotalSeconds;
    }

    private readonly Func<TextWriter> _defaultOutput;
    private TextWriter? _output;

    /// <param name="defaultOutput">Where lines go unless <see cref="Output"/> is set; standard error when not given.</param>
    public PlayerMessages(Func<TextWriter>? defaultOutput = null) => _defaultOutput = defaultOutput ?? (() => Console.Error);

    /// <summary>Where lines are written: set here, else the default given (an engine's log output).</summary>
    public TextWriter Output
    {
        get => _output ?? _defaultOutput();
        set => _output = value;
    }

    /// <summary>Raised (on the thread that showed it) with each new line.</summary>
    public event Action<string>? Shown;

    /// <summary>Every line shown so far, oldest first.</summary>
    public IReadOnlyList<Entry> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    /// <summary>The number of lines shown so far.</summary>
    public int Count
    {
        get
        {
            lock (_gate) return _lines.Count;
        }
    }

    /// <summary>Counts every line shown, repeats included: a reader that saw this number has seen them all.</summary>
    public int Version
    {
        get
        {
            lock (_gate) return _version;
        }
    }

    /// <summary>The newest line, or null.</summary>
    public Entry? Latest
    {
        get
        {
            lock (_gate) return _lines.Count > 0 ? _lines[^1] : null;
        }
    }

    /// <summary>
    /// Shows <paramref name="message"/> as one line (line breaks become spaces). Returns false when that line was
    /// shown before, or when <see cref="MaxLines"/> lines have been shown (the first line past the cap says so).
    /// With <paramref name="repeat"/> (the answer to something the player just did) a line shown before is shown
    /// again, as the newest.
    /// </summary>
    public bool Show(string message, bool repeat = false)
    {
        ArgumentNullException.ThrowIfNull(message);
        string line = OneLine(message);
        if (line.Length == 0) return false;
        lock (_gate)
        {
            if (!_seen.Add(line))
            {
                if (!repeat) return false;
                _lines.RemoveAll(e => e.Text == line);
            }
            if (_lines.Count >= MaxLines)
            {
                if (!_capped)
                {
                    _capped = true;
                    Write("Further errors are left out here (the log has them all).");
                }
                return false;
            }
            _lines.Add(new Entry(line, Stopwatch.GetTimestamp()));
            _version++;
            Write(line);
        }
        Shown?.Invoke(line);
        return true;
    }

    private void Write(string line)
    {
        try
        {
            Output.WriteLine(line);
            Output.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Standard error is gone (a closed pipe): the window line still shows the message.
        }
    }

    /// <summary><paramref name="message"/> as one line: trimmed, its line breaks turned into spaces.</summary>
    public static string OneLine(string message)
    {
        var text = message.Trim();
        if (text.IndexOfAny(['\r', '\n']) < 0) return text;
        var parts = text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(' ', parts);
    }
}
