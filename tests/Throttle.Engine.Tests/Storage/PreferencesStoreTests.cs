/*
 * Exercises the preferences store against real files: typed values and their reload, when a save
 * writes, what happens when it fails, and recovery from damaged or leftover files. The usual
 * pattern is to change a store, call Save and open a second store on the same directory, so the
 * result comes from disk and not from memory. Failures come from a file that blocks the folder,
 * from FullDisk or from an opener that throws. A capturing logger counts the lines they cause.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Storage;

namespace Throttle.Engine.Tests.Storage;

public sealed class PreferencesStoreTests
{
    /// <summary>
    /// Values that text formats tend to lose: negative zero, the smallest subnormal, the extremes,
    /// 16777216 (2^24, beyond which floats skip whole numbers), and NaN and the infinities, for
    /// which JSON has no number form.
    /// </summary>
    private static readonly float[] AwkwardFloats =
    [
        0.1f, 1f / 3f, -0f, 0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        16777216f, 1.17549435E-38f, 123456.789f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    [Fact]
    public void Values_survive_save_and_reload_with_their_types()
    {
        using var dir = new TempDirectory();
        var store = new PreferencesStore(dir.Path, Logger.Null);
        store.SetInt("NUMOFLEVELPLAYED1", -1);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("volume", 0.8f);
        store.SetString("Data", "{\"gold\":12,\"name\":\"Zoë \\\"ace\\\"\"}");
        // Holds a NUL, line breaks, a backslash, a quote and a character outside the basic plane,
        // so escaping and surrogate pairs are both covered.
        store.SetString("unicode", "héllo wörld — 日本語 😀 \u0000 \t\r\n \\ \"");
        store.SetString("empty", "");
        store.SetString("ключ 🔑", "value under a unicode key");
        for (var i = 0; i < AwkwardFloats.Length; i++)
        {
            store.SetFloat("float" + i, AwkwardFloats[i]);
        }

        // A fixed seed gives the same 500 values in every run, so a failure can be repeated.
        var random = new Random(7);
        var randomFloats = new float[500];
        for (var i = 0; i < randomFloats.Length; i++)
        {
            // Random bits, unlike random numbers in a range, also reach subnormals, huge exponents
            // and NaNs.
            randomFloats[i] = BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue));
            store.SetFloat("random" + i, randomFloats[i]);
        }

        Assert.True(store.Save());
        var reloaded = new PreferencesStore(dir.Path, Logger.Null);

        Assert.Equal(-1, reloaded.GetInt("NUMOFLEVELPLAYED1"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        Assert.Equal(0.8f, reloaded.GetFloat("volume"));
        Assert.Equal(store.GetString("Data"), reloaded.GetString("Data"));
        Assert.Equal("héllo wörld — 日本語 😀 \u0000 \t\r\n \\ \"", reloaded.GetString("unicode"));
        Assert.True(reloaded.HasKey("empty"));
        // The default differs from the stored value, so getting "" back shows that an empty string
        // is not taken for a missing key.
        Assert.Equal("", reloaded.GetString("empty", "default"));
        Assert.Equal("value under a unicode key", reloaded.GetString("ключ 🔑"));
        for (var i = 0; i < AwkwardFloats.Length; i++)
        {
            AssertSameBits(AwkwardFloats[i], reloaded.GetFloat("float" + i));
        }

        for (var i = 0; i < randomFloats.Length; i++)
        {
            // NaN is kept as NaN; which of the many NaN bit patterns it was is not.
            if (float.IsNaN(randomFloats[i]))
            {
                Assert.True(float.IsNaN(reloaded.GetFloat("random" + i)));
            }
            else
            {
                AssertSameBits(randomFloats[i], reloaded.GetFloat("random" + i));
            }
        }

        // Each key keeps its own type: reading it as another type gives the caller's default.
        Assert.Equal(-5f, reloaded.GetFloat("NUMOFLEVELPLAYED1", -5f));
        Assert.Equal("none", reloaded.GetString("max", "none"));
        Assert.Equal(9, reloaded.GetInt("volume", 9));
        Assert.Equal(3, reloaded.GetInt("missing", 3));
        // Loading fills the store without marking it as changed.
        Assert.False(reloaded.IsDirty);
    }

    [Fact]
    public void Setting_a_key_with_another_type_replaces_it()
    {
        using var dir = new TempDirectory();
        var store = new PreferencesStore(dir.Path, Logger.Null);
        store.SetInt("showDevPanel", 1);
        // A key holds one value of one type, so the string displaces the integer and GetInt falls
        // back to 0 after the reload.
        store.SetString("showDevPanel", "on");
        store.Save();

        var reloaded = new PreferencesStore(dir.Path, Logger.Null);
        Assert.Equal(0, reloaded.GetInt("showDevPanel"));
        Assert.Equal("on", reloaded.GetString("showDevPanel"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_file()
    {
        using var dir = new TempDirectory();
        var store = new PreferencesStore(dir.Path, Logger.Null);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Save();

        store.DeleteKey("b");
        // Deleting an unknown key does nothing and must not disturb the others.
        store.DeleteKey("never-there");
        store.Save();
        var afterDelete = new PreferencesStore(dir.Path, Logger.Null);
        Assert.Equal((true, false, true), (afterDelete.HasKey("a"), afterDelete.HasKey("b"), afterDelete.HasKey("c")));

        afterDelete.DeleteAll();
        // The keys are gone from memory before Save. The store opened afterwards shows that the
        // file lost them too.
        Assert.False(afterDelete.HasKey("a"));
        afterDelete.Save();
        var afterDeleteAll = new PreferencesStore(dir.Path, Logger.Null);
        Assert.False(afterDeleteAll.HasKey("a") || afterDeleteAll.HasKey("c"));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        using var dir = new TempDirectory();
        var store = new PreferencesStore(dir.Path, Logger.Null);
        store.SetInt("level", 4);
        store.SetFloat("zero", 0f);
        store.Save();

        // A marker the store would overwrite if it wrote again.
        File.WriteAllText(store.FilePath!, "marker");
        // Setting equal values and deleting a missing key change nothing, so the store stays
        // clean.
        store.SetInt("level", 4);
        store.SetFloat("zero", 0f);
        store.DeleteKey("missing");
        Assert.False(store.IsDirty);
        // Save returns true when there is nothing to write. True means that no change is left
        // unsaved, not that a file was written.
        Assert.True(store.Save());
        Assert.Equal("marker", File.ReadAllText(store.FilePath!));

        // -0 is a different float from 0 as far as the file is concerned.
        store.SetFloat("zero", -0f);
        Assert.True(store.IsDirty);
        store.Save();
        AssertSameBits(-0f, new PreferencesStore(dir.Path, Logger.Null).GetFloat("zero"));
    }

    [Fact]
    public void A_failed_save_keeps_the_values_and_is_retried()
    {
        using var dir = new TempDirectory();
        // The folder does not exist yet, and opening the store must not create it, or a file could
        // not be written at that path below.
        var folder = dir.Combine("data");
        var log = new Logger { WriteToStandardError = false };
        using var capture = log.Capture(out var entries);
        var store = new PreferencesStore(folder, log);
        store.SetString("Data", "progress");
        File.WriteAllText(folder, "a file where the folder should be");

        Assert.False(store.Save());
        // The store stays dirty after a failed save. Were the flag cleared, the retry below would
        // find nothing to do and the value would be lost.
        Assert.True(store.IsDirty);
        Assert.Equal("progress", store.GetString("Data"));
        var error = Assert.Single(entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(store.FilePath!, error.Message, StringComparison.Ordinal);

        // With the blocking file gone, the same store creates the folder and saves without the
        // value being set again.
        File.Delete(folder);
        Assert.True(store.Save());
        Assert.Equal("progress", new PreferencesStore(folder, Logger.Null).GetString("Data"));
    }

    [Fact]
    public void Saves_on_a_full_disk_keep_the_file_as_it_was_and_log_one_line_per_kind_of_failure()
    {
        using var dir = new TempDirectory();
        var disk = new FullDisk(freeBytes: long.MaxValue);
        var denied = false;
        var log = new Logger { WriteToStandardError = false };
        using var capture = log.Capture(out var entries);
        // The lambda reads denied at each call, so the test can switch the kind of failure while
        // the store is in use.
        var store = new PreferencesStore(dir.Path, log, path => denied ? throw new UnauthorizedAccessException("denied: " + path) : disk.Create(path));
        store.SetInt("level", 1);
        Assert.True(store.Save());
        var path = Path.Combine(dir.Path, PreferencesStore.FileName);
        var before = File.ReadAllBytes(path);

        // Room for part of the file: each try leaves a partial temporary file behind unless it is removed.
        disk.FreeBytes = 20;
        for (var save = 2; save <= 5; save++)
        {
            store.SetInt("level", save);
            // FullDisk subtracts the bytes it accepts, so the room has to be reset or later tries
            // would start with none.
            disk.FreeBytes = 20;
            Assert.False(store.Save());
        }

        // Four saves failed for lack of space. Two more now fail for another reason, which should
        // add one log line, not two.
        denied = true;
        Assert.False(store.Save());
        Assert.False(store.Save());

        // Values set between failed saves stay in memory, so the last one, 5, is what a later save
        // has to write.
        Assert.Equal(5, store.GetInt("level"));
        Assert.True(store.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(path));
        // The failed tries must remove their partial temporary files, leaving the preferences file
        // alone in the directory.
        Assert.Equal([PreferencesStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Equal(2, entries.Count);
        // The cause is given in the message, and no exception object is attached to the entry.
        Assert.All(entries, e => Assert.Equal((LogLevel.Error, (Exception?)null), (e.Level, e.Exception)));
        Assert.Contains("No space left on device", entries[0].Message, StringComparison.Ordinal);
        Assert.Contains("denied", entries[1].Message, StringComparison.Ordinal);

        // The next save once there is room writes what is in memory; a later full disk is reported afresh.
        denied = false;
        disk.FreeBytes = long.MaxValue;
        Assert.True(store.Save());
        Assert.Equal(5, new PreferencesStore(dir.Path, Logger.Null).GetInt("level"));
        // The first successful save after failures logs one information line as the third entry.
        Assert.Equal(LogLevel.Info, entries[2].Level);
        store.SetInt("level", 6);
        disk.FreeBytes = 0;
        Assert.False(store.Save());
        // The success in between ended the run of failures, so a full disk is logged again
        // although the first entry already reported one. That makes two errors, one information
        // line and one error.
        Assert.Equal(4, entries.Count);
        Assert.Equal(LogLevel.Error, entries[3].Level);
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_when_the_store_opens()
    {
        using var dir = new TempDirectory();
        var store = new PreferencesStore(dir.Path, Logger.Null);
        store.SetString("Data", "kept");
        Assert.True(store.Save());
        // Leftovers are recognised by the preferences file's own prefix followed by a GUID of 32
        // hex digits.
        string[] leftOver = [".prefs.json.tmp-" + Guid.NewGuid().ToString("N"), ".prefs.json.tmp-" + Guid.NewGuid().ToString("N")];
        // Near misses that must survive: a suffix that is no GUID, a temporary file of another
        // target, and a copy that was set aside.
        string[] others = [".prefs.json.tmp-notours", ".other.json.tmp-" + Guid.NewGuid().ToString("N"), "prefs.json.corrupt-20240305T070809123"];
        foreach (var name in leftOver.Concat(others))
        {
            File.WriteAllText(dir.Combine(name), "{\"version\":1,\"entr");
        }

        var reopened = new PreferencesStore(dir.Path, Logger.Null);

        Assert.Equal("kept", reopened.GetString("Data"));
        // Both sides are sorted, because the order in which GetFiles returns names is not
        // guaranteed.
        Assert.Equal(
            others.Append(PreferencesStore.FileName).Order(StringComparer.Ordinal),
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The rows go from broken text to well-formed JSON of the wrong shape: cut off, not an object,
    /// no entries, another version, an unknown type, or a value that does not fit its type.
    /// 4294967296 is 2^32 and overflows an int. One bad entry makes the whole file unreadable.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"version\":1,\"entries\":{\"Data\":{\"t\":\"string\",\"v\":\"{\\\"gold\\\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":2,\"entries\":{}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"t\":\"bool\",\"v\":true}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"t\":\"int\",\"v\":1.5}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"t\":\"int\",\"v\":4294967296}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"t\":\"string\",\"v\":3}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":5}}")]
    public void An_unreadable_file_is_moved_aside_intact_and_the_store_starts_empty(string contents)
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, PreferencesStore.FileName);
        // Bytes are kept for the comparison, so a copy that was decoded and written again with any
        // difference would be noticed.
        var original = System.Text.Encoding.UTF8.GetBytes(contents);
        File.WriteAllBytes(path, original);
        var log = new Logger { WriteToStandardError = false };
        using var capture = log.Capture(out var entries);

        var store = new PreferencesStore(dir.Path, log);

        Assert.False(store.HasKey("a") || store.HasKey("Data"));
        // The file is moved, not copied, so the old name is free for the next save.
        Assert.False(File.Exists(path));
        var moved = Assert.Single(Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(moved));
        var error = Assert.Single(entries);
        Assert.Equal(LogLevel.Error, error.Level);
        // The message has to hold the old path, the reason in brackets and the new path, so a user
        // can find the copy.
        Assert.StartsWith("Preferences file " + path + " could not be read (", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("; moved aside to " + moved + "; starting empty", error.Message, StringComparison.Ordinal);

        // The fresh store saves normally and leaves the set-aside copy alone.
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferencesStore(dir.Path, Logger.Null).GetInt("a"));
        Assert.Equal(original, File.ReadAllBytes(moved));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        using var dir = new TempDirectory();
        // The encoding writes a byte order mark before the text, which the reader has to skip. The
        // value also shows that an infinity is stored as a string.
        File.WriteAllText(
            Path.Combine(dir.Path, PreferencesStore.FileName),
            "{\"version\":1,\"entries\":{\"a\":{\"t\":\"float\",\"v\":\"-Infinity\"}}}",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal(float.NegativeInfinity, new PreferencesStore(dir.Path, Logger.Null).GetFloat("a"));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_writes_no_file()
    {
        using var dir = new TempDirectory();
        var store = PreferencesStore.InMemory();
        store.SetString("Language", "German");
        // With no file behind it, Save still succeeds and clears the dirty flag, so callers need
        // no special case.
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal("German", store.GetString("Language"));
        Assert.Null(store.FilePath);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
        // A Runtime built without arguments uses an in-memory store.
        Assert.True(new Runtime().Preferences.IsInMemory);
    }

    /// <summary>
    /// Equality would hide what matters here: 0 and -0 compare equal, yet their bits are 0x00000000
    /// and 0x80000000. The message prints the bits as well, since two different values may look
    /// alike as numbers.
    /// </summary>
    private static void AssertSameBits(float expected, float actual) =>
        Assert.True(
            BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual),
            $"expected {expected:R} (0x{BitConverter.SingleToInt32Bits(expected):X8}), got {actual:R} (0x{BitConverter.SingleToInt32Bits(actual):X8})");
}
