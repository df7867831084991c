/*
 * Checks how the data folder is chosen from an override, an environment variable and the home
 * folder on three systems, and how the override is read from the command line. Choose gets the
 * variable lookup, the home folder and the system as arguments, so all systems can be tested on
 * one machine without touching its environment. Resolve is run once against a real temporary
 * directory because it also creates the folder.
 */
using Throttle.Engine.Storage;

namespace Throttle.Engine.Tests.Storage;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// The columns are the override, XDG_DATA_HOME, the home folder and the folder expected. An
    /// override is normalised but gets no "throttle" appended: "/games/../saves/" becomes
    /// "/saves/". A relative or empty XDG_DATA_HOME counts as unset and leads to the home folder.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Choices => new()
    {
        { "/games/saves", "/xdg", "/home/p", "/games/saves" },
        { "/games/../saves/", null, "/home/p", "/saves/" },
        { null, "/xdg/data", "/home/p", "/xdg/data/throttle" },
        { null, "relative/data", "/home/p", "/home/p/.local/share/throttle" },
        { null, "", "/home/p", "/home/p/.local/share/throttle" },
        { null, null, "/home/p", "/home/p/.local/share/throttle" },
        { null, "/xdg", null, "/xdg/throttle" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Choose_prefers_override_then_absolute_XDG_then_home(string? overridePath, string? xdgDataHome, string? home, string expected)
    {
        var chosen = DataDirectory.Choose(overridePath, name => name == "XDG_DATA_HOME" ? xdgDataHome : null, home, DataSystem.Linux);

        Assert.Equal(expected, chosen);
    }

    // The system, its variable's value (APPDATA on Windows; macOS reads none), the home folder, the folder chosen.
    public static TheoryData<DataSystem, string?, string?, string> OtherSystems => new()
    {
        { DataSystem.Windows, @"C:\Users\p\AppData\Roaming", @"C:\Users\p", @"C:\Users\p\AppData\Roaming\Throttle" },
        { DataSystem.Windows, @"D:\Roaming\", @"C:\Users\p", @"D:\Roaming\Throttle" },
        { DataSystem.Windows, @"\\server\profiles\p", null, @"\\server\profiles\p\Throttle" },
        { DataSystem.Windows, @"Roaming", @"C:\Users\p", @"C:\Users\p\AppData\Roaming\Throttle" },
        { DataSystem.Windows, null, @"C:\Users\p", @"C:\Users\p\AppData\Roaming\Throttle" },
        { DataSystem.MacOS, "/xdg/is/not/read/there", "/Users/p", "/Users/p/Library/Application Support/Throttle" },
        { DataSystem.MacOS, null, "/Users/p", "/Users/p/Library/Application Support/Throttle" },
    };

    /// <summary>
    /// The expected Windows paths use backslashes whatever machine runs the test, so joining must
    /// follow the system passed in. A variable that is not a full path, such as "Roaming", is
    /// ignored in favour of the home folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherSystems))]
    public void Choose_follows_each_systems_convention(DataSystem system, string? variable, string? home, string expected)
    {
        // One lookup answers for APPDATA and XDG_DATA_HOME alike, so a system reading the wrong variable shows.
        var chosen = DataDirectory.Choose(null, name => name is "APPDATA" or "XDG_DATA_HOME" ? variable : null, home, system);

        Assert.Equal(expected, chosen);
    }

    [Theory]
    [InlineData(DataSystem.Linux)]
    [InlineData(DataSystem.Windows)]
    [InlineData(DataSystem.MacOS)]
    public void The_override_wins_on_every_system(DataSystem system)
    {
        // The lookup and the home folder both offer an answer here, so the override has to beat
        // both.
        Assert.Equal("/games/saves", DataDirectory.Choose("/games/saves", _ => "/elsewhere", "/home/p", system));
        // With no override, no variable and no home there is nothing to choose from, and the error
        // has to name the option that helps.
        var noHome = Assert.Throws<InvalidOperationException>(() => DataDirectory.Choose(null, _ => null, null, system));
        Assert.Contains("--data-dir", noHome.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_directory()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Choose("saves", _ => null, "/home/p", DataSystem.Linux));
    }

    [Fact]
    public void Bad_choices_fail_clearly()
    {
        // A blank override is an error. It does not fall through to the home folder, although one
        // is given.
        Assert.Throws<ArgumentException>(() => DataDirectory.Choose(" ", _ => null, "/home/p", DataSystem.Linux));
        // An empty home folder is treated like a missing one.
        var noHome = Assert.Throws<InvalidOperationException>(() => DataDirectory.Choose(null, _ => null, "", DataSystem.Linux));
        Assert.Contains("--data-dir", noHome.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Resolve_creates_the_folder()
    {
        using var dir = new TempDirectory();

        // The lookup answers with the temporary directory for any name, so the result is its
        // "throttle" subfolder, which did not exist before the call.
        var resolved = DataDirectory.Resolve(null, _ => dir.Path, "/nowhere", DataSystem.Linux);

        Assert.Equal(dir.Combine("throttle"), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    /// <summary>
    /// When the option is repeated the last value wins, so "/a" then "/b" gives "/b".
    /// "--data-directory" merely starts like the option and must not match.
    /// </summary>
    public static TheoryData<string[], string?> ArgsWithValues => new()
    {
        { [], null },
        { ["--headless"], null },
        { ["--data-dir", "/a"], "/a" },
        { ["--data-dir=/b c"], "/b c" },
        { ["--headless", "--data-dir", "/a", "--frames=3"], "/a" },
        { ["--data-dir", "/a", "--data-dir=/b"], "/b" },
        { ["--data-directory", "/a"], null },
    };

    /// <summary>
    /// An option that follows directly is not taken as the value: "--data-dir --headless" is an
    /// error, not a folder named "--headless".
    /// </summary>
    public static TheoryData<string[]> ArgsMissingValues => new()
    {
        { ["--data-dir"] },
        { ["--data-dir="] },
        { ["--data-dir", "--headless"] },
        { ["--data-dir", ""] },
    };

    [Theory]
    [MemberData(nameof(ArgsWithValues))]
    public void FromArgs_reads_both_spellings(string[] args, string? expected)
    {
        Assert.Equal(expected, DataDirectory.FromArgs(args));
    }

    [Theory]
    [MemberData(nameof(ArgsMissingValues))]
    public void FromArgs_without_a_value_says_what_is_missing(string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => DataDirectory.FromArgs(args));

        Assert.Contains("--data-dir DIR", error.Message, StringComparison.Ordinal);
    }
}
