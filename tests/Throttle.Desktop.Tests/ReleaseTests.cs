/*
 * Tests finished release folders and archives instead of the build's own output. The attributes
 * decide at discovery whether a test is skipped, from an environment variable and, for the window
 * test, the display. UnpackedLinuxRelease unpacks the Linux archive once, and the tests that start
 * the game or its menu script share that folder through the class fixture. The platform table
 * instead reads the release folders directly, so file headers and contents can be checked for
 * systems this machine cannot run. Child processes go through Start, which collects exit code and
 * output.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Xml.Linq;

namespace Throttle.Desktop.Tests;

/// <summary>
/// A test of the release folders tools/release.sh wrote into the folder THROTTLE_RELEASE_DIR names (CI sets it);
/// skipped with a note when it is not set.
/// </summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public const string Variable = "THROTTLE_RELEASE_DIR";

    public ReleaseFactAttribute()
    {
        // A null Skip lets xUnit run the test; a text skips it and is shown as the reason.
        Skip = Folder == null ? $"No release to test: run tools/release.sh and set {Variable} to its folder (dist/)." : null;
    }

    /// <summary>
    /// A variable that is set but empty counts as not set, so callers test for null alone.
    /// </summary>
    public static string? Folder => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } folder ? folder : null;
}

/// <summary>A release test in the window: skipped without a release, and without a display as <see cref="DisplayFactAttribute"/> is.</summary>
public sealed class ReleaseWindowFactAttribute : FactAttribute
{
    public ReleaseWindowFactAttribute()
    {
        // The other attributes are built just to read their Skip. The missing release is reported
        // first; the display matters only once there is a release.
        Skip = new ReleaseFactAttribute().Skip ?? new DisplayFactAttribute().Skip;
    }
}

/// <summary>A table of cases over the release folders, skipped as <see cref="ReleaseFactAttribute"/> is.</summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute()
    {
        Skip = new ReleaseFactAttribute().Skip;
    }
}

/// <summary>The Linux release's archive unpacked into a fresh folder outside the repository, as a player would.</summary>
public sealed class UnpackedLinuxRelease : IDisposable
{
    public UnpackedLinuxRelease()
    {
        Root = Path.Combine(Path.GetTempPath(), "throttle-release-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // With no release the fixture stops after creating an empty Root, so its construction does
        // not fail and Dispose still has a folder to delete.
        if (ReleaseFactAttribute.Folder is not { } release)
        {
            return;
        }

        var archive = Path.Combine(release, ReleaseTests.NameOf("linux-x64") + ".tar.gz");
        Assert.True(File.Exists(archive), $"{archive} is missing");
        // Unpacking with the system's tar goes through the same Start helper as the game; a
        // non-zero exit code fails the fixture with tar's own error text.
        var (code, _, errors) = ReleaseTests.Start("tar", Root, new Dictionary<string, string>(), "-xzf", archive, "-C", Root);
        Assert.True(code == 0, errors);
    }

    public string Root { get; }

    /// <summary>
    /// The archive must hold one top folder named like the archive without its ending; Executable
    /// builds on this path too.
    /// </summary>
    public string Folder => Path.Combine(Root, ReleaseTests.NameOf("linux-x64"));

    public string Executable => Path.Combine(Folder, "Throttle");

    /// <summary>
    /// Takes the tests' own output along, since they write their data, events and pictures under
    /// Root.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// xUnit makes a new instance of this class for each test but passes the same fixture, so tests
/// must use different names under Root, such as data, window-data and menu.
/// </summary>
public sealed class ReleaseTests(UnpackedLinuxRelease linux) : IClassFixture<UnpackedLinuxRelease>
{
    /// <summary>
    /// The archive and folder names must follow this pattern exactly. For linux-x64 it gives
    /// throttle-, the version, then -linux-x64.
    /// </summary>
    internal static string NameOf(string rid) => $"throttle-{AppVersion.Text}-{rid}";

    [ReleaseFact]
    public void The_unpacked_linux_release_prints_its_version_and_plays_level_one_to_the_finish()
    {
        var version = Run("--version", "--headless");
        Assert.Equal((0, $"Throttle {AppVersion.Text}"), (version.Code, version.Output.Trim()));

        var data = Path.Combine(linux.Root, "data");
        var events = Path.Combine(linux.Root, "events.jsonl");
        var play = Run("--headless", "--autoplay", "--level", "1", "--max-seconds", "30", "--data-dir", data, "--events", events);
        Assert.True(play.Code == 0, play.Errors);

        var engine = GamePlayWindowTests.ReadEvents(events).Where(e => e.To == "engine").ToList();
        // Level 1 starts and is won; the pilot then goes on into level 2 until the time is up.
        var start = engine.FindIndex(e => e.Name == "game_start");
        // FindIndex returns the first match or -1. Taking the first game_end leaves the later
        // level 2 out of the checks, and the test on start and end below rejects a missing event.
        var end = engine.FindIndex(e => e.Name == "game_end");
        Assert.True(start >= 0 && end > start, "no game_start followed by a game_end");
        Assert.Equal(1, engine[start].Int("level"));
        Assert.Equal((1, true), (engine[end].Int("level"), engine[end].Bool("win")));
        // Only the end of the line is compared, which leaves room for a prefix before INFO.
        Assert.EndsWith($"INFO Throttle {AppVersion.Text} starting", File.ReadLines(Path.Combine(data, "throttle.log")).First());
    }

    [ReleaseWindowFact]
    public void The_unpacked_linux_release_draws_the_game_in_its_window()
    {
        var shot = Path.Combine(linux.Root, "shot.png");
        var run = Run("--level", "1", "--data-dir", Path.Combine(linux.Root, "window-data"), "--screenshot", shot, "--screenshot-after", "3");
        Assert.True(run.Code == 0, run.Errors);

        // The home state over the level: far from black, and many colours (the road, the grass, the interface).
        var picture = new Shot(shot);
        var half = new Vector2(picture.Width / 2f, picture.Height / 2f);
        // Passing half as both centre and half-extent covers the whole picture. A pixel is lit
        // when its channels sum to more than 90, an average above 30.
        var lit = picture.Count(half, half, p => p.R + p.G + p.B > 90);
        Assert.True(lit > picture.Width * picture.Height / 2, $"only {lit} of {picture.Width * picture.Height} pixels are lit");
        var colours = picture.CountDistinct();
        Assert.True(colours > 500, $"{colours} colours");
    }

    [ReleaseFact]
    public void The_menu_entry_script_points_the_desktop_at_the_unpacked_game()
    {
        var data = Path.Combine(linux.Root, "menu");
        var script = Path.Combine(linux.Folder, "install-menu-entry.sh");
        // Points the script's user data folder into Root, so the entry and icon land where the
        // test looks and the user's own menu is left alone.
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data };

        var added = Start(script, linux.Root, environment);
        Assert.True(added.Code == 0, added.Errors);
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "throttle.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // The path is expected in quotes because a desktop entry's Exec value is split at spaces;
        // the Path value takes the rest of its line and has none.
        Assert.Contains($"Exec=\"{linux.Executable}\"", entry);
        Assert.Contains($"Path={linux.Folder}", entry);
        Assert.Contains("Icon=throttle", entry);
        var icon = Path.Combine(data, "icons", "hicolor", "256x256", "apps", "throttle.png");
        Assert.Equal(File.ReadAllBytes(Path.Combine(linux.Folder, "throttle.png")), File.ReadAllBytes(icon));

        // Removal runs after the entry and icon were read above, so their absence afterwards shows
        // that the script deleted them.
        var removed = Start(script, linux.Root, environment, "--remove");
        Assert.True(removed.Code == 0, removed.Errors);
        Assert.False(File.Exists(icon));
        Assert.False(File.Exists(Path.Combine(data, "applications", "throttle.desktop")));
    }

    // The platform, where its executable and native library sit in its folder, their names, and the machine both are built for.
    public static TheoryData<string, string, string, string, string> Platforms => new()
    {
        { "linux-x64", "", "Throttle", "libraylib.so", "elf-x64" },
        { "win-x64", "", "Throttle.exe", "raylib.dll", "pe-x64" },
        { "osx-arm64", "Throttle.app/Contents/MacOS", "Throttle", "libraylib.dylib", "macho-arm64" },
        { "osx-x64", "Throttle.app/Contents/MacOS", "Throttle", "libraylib.dylib", "macho-x64" },
    };

    [ReleaseTheory]
    [MemberData(nameof(Platforms))]
    public void Each_platforms_folder_holds_its_executable_its_native_raylib_and_the_content(
        string rid, string codeFolder, string executable, string native, string machine)
    {
        var folder = Path.Combine(ReleaseFactAttribute.Folder!, NameOf(rid));
        // On macOS the program sits deep inside the app bundle while the licences stay at the top,
        // so folder and code are kept apart.
        var code = Path.Combine(folder, codeFolder);
        Assert.Equal(machine, MachineOf(Path.Combine(code, executable)));
        Assert.Equal(machine, MachineOf(Path.Combine(code, native)));
        Assert.Empty(Directory.GetFiles(code, "*.pdb"));

        // Every content file the game reads, as the build has it.
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        var files = Directory.GetFiles(content, "*", SearchOption.AllDirectories);
        // Guards the loop below: with an empty file list it would compare nothing and still pass.
        Assert.Contains(files, f => f.EndsWith("catalogue.json", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var released = Path.Combine(code, "Content", Path.GetRelativePath(content, file));
            Assert.True(File.Exists(released), $"{rid}: {released} is missing");
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(released));
        }

        foreach (var licence in new[] { "raylib", "Raylib-cs", "Jitter2", "dotnet-runtime" })
        {
            // Length throws when the file does not exist, so this catches a missing licence as
            // well as one of 500 bytes or less.
            Assert.True(new FileInfo(Path.Combine(folder, "licenses", licence + ".txt")).Length > 500, $"{rid}: the {licence} licence");
        }

        var archive = NameOf(rid) + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz");
        Assert.True(File.Exists(Path.Combine(ReleaseFactAttribute.Folder!, archive)), $"{archive} is missing");
        if (rid.StartsWith("osx", StringComparison.Ordinal))
        {
            var contents = Path.Combine(folder, "Throttle.app", "Contents");
            var plist = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
            // A plist dict lists each key element followed by its value element. This skips to the
            // element whose text is the key and returns the text of the next one, or null if there
            // is none.
            string? Value(string key) => plist.SkipWhile(e => e.Value != key).Skip(1).FirstOrDefault()?.Value;
            Assert.Equal(("Throttle", AppVersion.Text, "APPL"), (Value("CFBundleExecutable"), Value("CFBundleShortVersionString"), Value("CFBundlePackageType")));
            // The icon entry is used as a file name just as it stands, so it must include the
            // extension.
            var icns = File.ReadAllBytes(Path.Combine(contents, "Resources", Value("CFBundleIconFile")!));
            Assert.Equal("icns"u8.ToArray(), icns[..4]);
        }
    }

    /// <summary>
    /// The empty dictionary adds nothing, so the game inherits the test process's environment.
    /// </summary>
    private (int Code, string Output, string Errors) Run(params string[] args) =>
        Start(linux.Executable, linux.Root, new Dictionary<string, string>(), args);

    internal static (int Code, string Output, string Errors) Start(string program, string folder, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        foreach (var arg in args)
        {
            // ArgumentList passes each argument on its own, so a path with spaces stays whole
            // without manual quoting.
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait. Otherwise a child that fills a pipe would block on
        // writing, never exit, and run into the time limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole tree is killed so that no child of the program outlives the test;
            // Assert.Fail then throws, and the return below is not reached.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end within 3 minutes");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The binary format and machine a program or library is built for, from its header.</summary>
    private static string MachineOf(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing");
        var head = new byte[4096];
        using (var file = File.OpenRead(path))
        {
            // A file shorter than 64 bytes does not throw; the rest of the buffer stays zero and
            // the checks below classify what is there.
            file.ReadAtLeast(head, 64, throwOnEndOfStream: false);
        }

        if (head.AsSpan(0, 4).SequenceEqual("\u007fELF"u8))
        {
            // An ELF header holds its machine number at byte 18; the bytes 3E 00 read as 0x3E,
            // which is x64.
            return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(18)) == 0x3E ? "elf-x64" : "elf-other";
        }

        if (head[0] == 'M' && head[1] == 'Z')
        {
            // The DOS header stores the position of the PE signature at 0x3C. If it is 0x80, the
            // signature fills 0x80 to 0x83 and the machine number follows at 0x84.
            var pe = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(0x3C));
            // The bound is tested first, so a position too far out gives pe-other instead of an
            // exception from slicing.
            return pe + 6 < head.Length && head.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8) &&
                BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 4)) == 0x8664 ? "pe-x64" : "pe-other";
        }

        // This is the 64-bit Mach-O magic, stored as CF FA ED FE. A universal binary starts with a
        // different magic and ends up as unknown.
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) == 0xFEEDFACF)
        {
            return BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)) switch
            {
                0x0100000C => "macho-arm64",
                0x01000007 => "macho-x64",
                _ => "macho-other",
            };
        }

        // No row of Platforms expects this name, so an unrecognised file fails the comparison in
        // the caller.
        return "unknown";
    }
}
