/*
 * Checks how DeviceInfo.Create obtains its identifier: it reads a file in the given data
 * directory, and makes and stores a new value if the file is missing or unusable. Real temporary
 * directories are used, and calling Create again on the same one plays the part of a later run.
 */
using Throttle.Engine.Device;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Tests.Storage;

namespace Throttle.Engine.Tests.Device;

public sealed class DeviceInfoTests
{
    [Fact]
    public void The_identifier_is_made_once_per_data_directory_and_kept()
    {
        using var dir = new TempDirectory();
        // A second directory shows that the identifier belongs to the stored data and not to the
        // machine, which is the same for both.
        using var otherDir = new TempDirectory();

        var first = DeviceInfo.Create(dir.Path);
        var again = DeviceInfo.Create(dir.Path);
        var elsewhere = DeviceInfo.Create(otherDir.Path);

        Assert.Matches("^[0-9a-f]{32}$", first.UniqueIdentifier);
        Assert.Equal(first.UniqueIdentifier, again.UniqueIdentifier);
        Assert.NotEqual(first.UniqueIdentifier, elsewhere.UniqueIdentifier);
        Assert.Equal(first.UniqueIdentifier, File.ReadAllText(Path.Combine(dir.Path, DeviceInfo.IdentifierFileName)).Trim());
    }

    [Fact]
    public void An_identifier_written_by_an_earlier_run_is_read_back_trimmed()
    {
        using var dir = new TempDirectory();
        // The value has dashes and mixed case, unlike a generated one, so only the surrounding
        // white space may go; rewriting it would change a known device's identity.
        File.WriteAllText(Path.Combine(dir.Path, DeviceInfo.IdentifierFileName), "  0123-abcd-EF\r\n");

        Assert.Equal("0123-abcd-EF", DeviceInfo.Create(dir.Path).UniqueIdentifier);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \n ")]
    [InlineData("\u0000\u0001\u00ff garbage")]
    [InlineData("../../etc/passwd")]
    public void An_empty_or_unusable_file_gets_a_new_identifier_that_is_kept(string contents)
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, DeviceInfo.IdentifierFileName);
        File.WriteAllText(path, contents);

        var created = DeviceInfo.Create(dir.Path);

        Assert.Matches("^[0-9a-f]{32}$", created.UniqueIdentifier);
        // The second call can only agree if the first one replaced the bad contents on disk.
        Assert.Equal(created.UniqueIdentifier, DeviceInfo.Create(dir.Path).UniqueIdentifier);
    }

    [Fact]
    public void An_identifier_that_cannot_be_stored_lasts_for_the_run_with_a_warning()
    {
        using var dir = new TempDirectory();
        // A plain file stands where a directory is expected, so nothing can be created below it,
        // and storing fails without any change of permissions.
        var notAFolder = dir.Combine("plain-file");
        File.WriteAllText(notAFolder, "x");
        var log = new Logger { WriteToStandardError = false };
        using var capture = log.Capture(out var entries);

        var device = DeviceInfo.Create(notAFolder, log);

        Assert.Matches("^[0-9a-f]{32}$", device.UniqueIdentifier);
        Assert.Contains(entries, entry => entry.Level == LogLevel.Warning && entry.Message.Contains("this run only", StringComparison.Ordinal));
    }

    [Fact]
    public void Defaults_describe_this_machine_in_portrait()
    {
        var device = new DeviceInfo();

        // Memory, names and system version depend on the machine, so they are checked only for
        // being present, while the screen, platform and reachability have fixed defaults.
        Assert.True(device.SystemMemoryMb > 0);
        Assert.Equal((1080, 1920), (device.ScreenWidth, device.ScreenHeight));
        Assert.Equal(DevicePlatform.Desktop, device.Platform);
        Assert.Equal(InternetReachability.ViaLocalArea, device.Reachability);
        Assert.StartsWith("Desktop ", device.DeviceModel, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(device.DeviceName) || string.IsNullOrEmpty(device.OperatingSystem));
    }
}
