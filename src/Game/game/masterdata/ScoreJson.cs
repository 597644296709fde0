using System.Text.Json;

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

    /// <summary>Reads a chart from its JSON text.</summary>
    public static ScoreJson FromJson(string json)
        => JsonSerializer.Deserialize<ScoreJson>(json, MasterDataSet.JsonOptions) ?? throw new InvalidDataException("The chart is empty");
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
