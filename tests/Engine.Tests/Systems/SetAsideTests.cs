/*
 * Checks that a damaged save file is moved to a time-stamped .bad name beside it, that the move is
 * logged, and that old copies are pruned to a limit. The engine log is redirected to a string
 * writer, which Lines splits into single reports. Two tests pass in the time, so that names and
 * their order can be predicted.
 */
using Engine;

namespace Engine.Tests.Systems;

public sealed class SetAsideTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-aside-" + Guid.NewGuid().ToString("N"));
    private readonly EngineContext _ctx = new();
    private readonly StringWriter _problems = new();

    public SetAsideTests()
    {
        Directory.CreateDirectory(_dir);
        _ctx.Log.Output = _problems;
    }

    public void Dispose()
    {
        _ctx.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private string[] Lines() => _problems.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Files_set_aside_in_the_same_second_keep_their_own_names_and_each_is_reported()
    {
        var now = new DateTime(2026, 12, 27, 21, 48, 0, DateTimeKind.Utc);
        string path = Write("SaveData.sav", "real progress");
        string first = SetAside.Move(path, "key mismatch", now, SetAside.Kept)!;
        Write("SaveData.sav", "defaults written under another key");
        // The stamp holds whole seconds, so 300 ms later gives the same one, and the second copy
        // gets the suffix -2 instead of overwriting the first.
        string second = SetAside.Move(path, "checksum mismatch", now.AddMilliseconds(300), SetAside.Kept)!;

        Assert.Equal(path + ".20261227T214800Z.bad", first);
        Assert.Equal(path + ".20261227T214800Z-2.bad", second);
        Assert.Equal("real progress", File.ReadAllText(first));
        Assert.Equal("defaults written under another key", File.ReadAllText(second));
        Assert.False(File.Exists(path));
        // Copies lists the newest first, and within one second the higher counter counts as newer.
        Assert.Equal([second, first], SetAside.Copies(path));
        Assert.Equal([$"{path}: key mismatch; set aside as {first}", $"{path}: checksum mismatch; set aside as {second}"], Lines());
    }

    [Fact]
    public void Only_the_newest_copies_of_a_file_are_kept_and_nothing_else_is_touched()
    {
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Has no time stamp in its name, so it neither counts towards the limit nor gets pruned.
        string legacy = Write("SaveData.sav.bad", "from an older build");
        // This name ends in SaveData.sav as well, so matching on the ending alone would mix its
        // copies with those of the other file.
        string other = Write("SystemSaveData.sav", "settings");
        SetAside.Move(other, "damaged", start, 2);
        string path = Path.Combine(_dir, "SaveData.sav");
        var moved = new List<string>();
        // The moves are stamped 0, 9, 10, 11 and 12 seconds after start. With a limit of 3, the
        // fourth move pushes out copy 0 and the fifth pushes out copy 1.
        for (int i = 0; i < 5; i++)
        {
            Write("SaveData.sav", "copy " + i);
            // Two in the first second: the counter orders them, and ten seconds sort after nine.
            moved.Add(SetAside.Move(path, "damaged", start.AddSeconds(i == 0 ? 0 : i + 8), 3)!);
        }

        var kept = SetAside.Copies(path);
        Assert.Equal([moved[4], moved[3], moved[2]], kept);
        Assert.Equal(["copy 4", "copy 3", "copy 2"], kept.Select(File.ReadAllText));
        Assert.All(moved.Take(2), m => Assert.False(File.Exists(m)));
        Assert.Equal("from an older build", File.ReadAllText(legacy));
        Assert.Single(SetAside.Copies(other));
    }

    [Fact]
    public void A_missing_file_is_not_set_aside()
    {
        // A missing source gives null instead of an exception, with no report and no file made.
        Assert.Null(SetAside.Move(Path.Combine(_dir, "absent.sav"), "damaged"));
        Assert.Empty(Lines());
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
    }
}
