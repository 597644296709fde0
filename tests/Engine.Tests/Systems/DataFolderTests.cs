/*
 * Checks how a data folder is claimed for one running game: a claim makes missing folders, holds a
 * lock file until it is disposed, and reports an unusable path through DataFolderException. Tests
 * work inside a uniquely named temporary folder, made in the constructor and deleted with its
 * contents in Dispose.
 */
using Engine;

namespace Engine.Tests.Systems;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rb-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_claimed_folder_is_refused_to_a_second_claim_until_it_is_released()
    {
        string folder = Path.Combine(_dir, "data", "nested");
        var first = DataFolder.Claim(folder);
        Assert.Equal(folder, first.Path);
        Assert.True(Directory.Exists(folder));
        // The trailing slash shows that another spelling of the same folder still collides. The
        // message quotes the path as the caller gave it.
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Claim(folder + "/"));
        Assert.Equal($"Data folder '{folder}/' is in use by another running game (it holds '{Path.Combine(folder, DataFolder.LockFileName)}'): close it, or give another --data-dir", e.Message);

        first.Dispose();
        // Released at the end of the method, before Dispose deletes the folder that holds the lock
        // file.
        using var second = DataFolder.Claim(folder);
        // Only the lock file stays: the write check leaves nothing behind.
        Assert.Equal([DataFolder.LockFileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("", "Data folder '' is not a folder name")]
    [InlineData("   ", "Data folder '   ' is not a folder name")]
    [InlineData("{file}", "Data folder '{file}' is a file, not a folder")]
    [InlineData("{file}/sub", "Data folder '{file}/sub' cannot be made: ")]
    public void A_folder_that_cannot_be_used_is_named_in_one_line(string path, string message)
    {
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        // Attribute arguments must be constants, so the rows carry {file} and the real path is
        // filled in here.
        path = path.Replace("{file}", file);
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Claim(path));
        // Only the start is compared, because the last row's message goes on after the colon with
        // a reason.
        Assert.StartsWith(message.Replace("{file}", file), e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void Flushing_a_folder_works_and_a_missing_one_is_an_error()
    {
        DataFolder.FlushDirectory(_dir);
        if (!OperatingSystem.IsWindows()) Assert.Throws<IOException>(() => DataFolder.FlushDirectory(Path.Combine(_dir, "absent")));
    }
}
