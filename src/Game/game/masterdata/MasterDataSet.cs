using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The master data as read from the JSON files of a folder: one file per table named after its class
/// (<c>StageMusicTable.json</c>), and one enemy motion table per stage named <c>MotionEnemyTable.{StageType value}.json</c>.
/// A list table's file is <c>{"list":[rows]}</c>, a sheet table's <c>{"sheetList":[{"sheetName":..,"list":[rows]}]}</c>.
/// </summary>
public sealed class MasterDataSet
{
    /// <summary>The tables reached through <see cref="MasterDataLoader.GetTable{T}"/>, in this order.</summary>
    public static readonly Type[] TableTypes =
    [
        typeof(SystemDataTable), typeof(StageMusicTable), typeof(StageLocationTable), typeof(NoteScoreTable),
        typeof(ComboLevelTable), typeof(CounterAttackTable), typeof(AssetModelTable), typeof(AssetNoteTable),
        typeof(NoteSeTable), typeof(EnemyAttackTable), typeof(VibrationTable), typeof(TutorialLessonTable),
        typeof(TutorialViewTable), typeof(StringTable), typeof(PatchReleaseTable), typeof(HandPositionTable),
    ];

    /// <summary>The number of enemy motion tables: one per <c>StageType</c> value, None 0 to Tutorial 8.</summary>
    public const int MotionEnemyTableCount = 9;

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = MasterDataJsonContext.Default,
    };

    public List<BaseMasterData> Tables { get; } = new();
    public List<MotionEnemyTable> MotionEnemyTables { get; } = new();
    public GameDefine GameDefine { get; set; } = new();

    /// <summary>The folder the build copies the shipped master data to: <c>content/masterdata</c> beside the assemblies.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "masterdata");

    /// <summary>Reads every table of the folder; a missing or malformed file fails with its name in the message.</summary>
    public static MasterDataSet Load(string directory)
    {
        var set = new MasterDataSet();
        foreach (var type in TableTypes)
            set.Tables.Add((BaseMasterData)Read(Path.Combine(directory, type.Name + ".json"), type));
        set.GameDefine = (GameDefine)Read(Path.Combine(directory, nameof(GameDefine) + ".json"), typeof(GameDefine));
        for (int i = 0; i < MotionEnemyTableCount; i++)
            set.MotionEnemyTables.Add((MotionEnemyTable)Read(Path.Combine(directory, MotionEnemyFileName(i)), typeof(MotionEnemyTable)));
        return set;
    }

    public static string MotionEnemyFileName(int stageType) => $"{nameof(MotionEnemyTable)}.{stageType}.json";

    /// <summary>
    /// Reads one table file. A table whose ids repeat or are out of ascending order is refused, naming the table
    /// and the id: the look-up by id would miss rows or find another row.
    /// </summary>
    public static object Read(string path, Type type)
    {
        object table;
        try
        {
            using var stream = File.OpenRead(path);
            table = JsonSerializer.Deserialize(stream, type, JsonOptions)
                ?? throw new InvalidDataException($"Master data {path} is empty");
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Master data {path} could not be read: {e.Message}", e);
        }
        if (table is BaseMasterData data && data.FindIdProblem() is { } problem)
            throw new InvalidDataException($"Master data {path} is refused: {type.Name} {problem}");
        return table;
    }
}
