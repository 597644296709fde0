using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>A chart: tempo, start offset and notes. A note's time in seconds is offset / 44100 (whole seconds) + num × 60 / (LPB × BPM).</summary>
public sealed class ScoreJson
{
    public string bgmName = "";
    public int maxBlock;
    /// <summary>Beats per minute.</summary>
    public int BPM;
    /// <summary>Start offset in samples at 44100 per second.</summary>
    public int offset;
    public List<NoteJson> notes = new();

    /// <summary>The file the chart was read from, for messages; null for a chart built in memory.</summary>
    [JsonIgnore]
    public string? SourcePath { get; set; }

    // Numbers must be numbers: a tempo written as a string is a broken chart, not a tempo.
    private static readonly JsonSerializerOptions ChartJsonOptions = new(MasterDataSet.JsonOptions)
    {
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Reads a chart from its JSON text; <see cref="InvalidDataException"/> saying why when it is not one.</summary>
    public static ScoreJson FromJson(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<ScoreJson>(json, ChartJsonOptions) ?? throw new InvalidDataException("it holds null, not a chart");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"it is not a chart in JSON ({JsonProblem(e)})", e);
        }
    }

    // "line 3: The JSON value could not be converted to System.Int32." without the serializer's path suffix.
    internal static string JsonProblem(JsonException e)
    {
        string text = e.Message;
        int cut = text.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0) text = text[..cut];
        if (e.Path is { Length: > 1 } path) text = $"at {path}: {text}";
        return e.LineNumber is { } line ? $"line {line + 1}, {text}" : text;
    }

    /// <summary>Reads a chart file; a missing, unreadable or malformed file fails with its path in the message.</summary>
    public static ScoreJson Load(string path)
    {
        string text = Engine.Assets.ContentFile.ReadAllText(path, "chart file");
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException($"The chart file {path} is empty");
        try
        {
            var chart = FromJson(text);
            chart.SourcePath = path;
            return chart;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The chart file {path} is refused: {e.Message}", e);
        }
    }
}

/// <summary>One note of a chart.</summary>
public sealed class NoteJson
{
    /// <summary>Lines per beat.</summary>
    public int LPB;
    /// <summary>The line number.</summary>
    public int num;
    /// <summary>The lane.</summary>
    public int block;
    /// <summary>A <c>NoteDefine.Types</c> value.</summary>
    public int type;
    /// <summary>A <c>NoteDefine.Kinds</c> value, numbered per type.</summary>
    public int kind;
}
