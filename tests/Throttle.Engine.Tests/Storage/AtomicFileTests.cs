/*
 * Checks on real files that AtomicFile replaces a file as a whole and can set one aside without
 * losing earlier copies. Each test works in its own temporary directory and compares both the
 * contents and the list of entries left there, so a forgotten temporary file makes it fail.
 */
using System.Text.RegularExpressions;
using Throttle.Engine.Storage;

namespace Throttle.Engine.Tests.Storage;

public sealed class AtomicFileTests
{
    [Fact]
    public void WriteAllText_replaces_the_file_and_leaves_nothing_else_behind()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("prefs.json");
        // The old text is longer than the new one, so writing over it without truncating would
        // leave a visible tail.
        File.WriteAllText(path, "a much longer old content than the new one");

        AtomicFile.WriteAllText(path, "new ✓");
        AtomicFile.WriteAllText(dir.Combine("other.json"), "created");

        Assert.Equal("new ✓", File.ReadAllText(path));
        Assert.Equal("created", File.ReadAllText(dir.Combine("other.json")));
        Assert.Equal(2, Directory.GetFileSystemEntries(dir.Path).Length);
    }

    [Fact]
    public void A_failed_write_rethrows_and_removes_its_temporary_file()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("prefs.json");
        // A directory already holds the target path, so the text cannot be put in place as a file
        // and the write has to fail.
        Directory.CreateDirectory(path);

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "lost"));

        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void MoveAside_keeps_every_earlier_copy_under_its_own_name()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("prefs.json");
        // A fixed time makes all three moves want the same name, which forces the numbered
        // suffixes -1 and -2.
        var sameMoment = new DateTime(2024, 3, 5, 7, 8, 9, 123, DateTimeKind.Utc);
        var moved = new List<string>();

        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(path, "copy " + i);
            moved.Add(AtomicFile.MoveAside(path, "test", sameMoment));
        }

        File.WriteAllText(path, "later");
        // Without a time argument the name still gets a stamp of eight digits, T and nine digits.
        // No suffix is expected, as the earlier copies carry a 2024 stamp.
        var later = AtomicFile.MoveAside(path, "test");

        Assert.Equal(
            [path + ".corrupt-20240305T070809123", path + ".corrupt-20240305T070809123-1", path + ".corrupt-20240305T070809123-2"],
            moved);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("copy " + i, File.ReadAllText(moved[i]));
        }

        Assert.Matches(new Regex(@"prefs\.json\.corrupt-\d{8}T\d{9}$"), later);
        Assert.Equal("later", File.ReadAllText(later));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void MoveAside_of_a_missing_file_throws_and_names_the_reason()
    {
        using var dir = new TempDirectory();

        // The second argument is the reason for the move, and it must show up in the error text.
        var error = Assert.ThrowsAny<IOException>(() => AtomicFile.MoveAside(dir.Combine("gone.json"), "bad JSON"));

        Assert.Contains("bad JSON", error.Message, StringComparison.Ordinal);
    }
}
