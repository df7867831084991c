using System.Globalization;
using Throttle.Engine.Input;

namespace Throttle.Scripting;

/// <summary>What a script line asks for.</summary>
public enum ScriptAction
{
    Press,
    Release,
    Click,
    Key,
    Back,
    Pause,
    Resume,
    Autoplay,
    Quit,
    Snapshot,

    /// <summary>A PNG of the window; only a run in the window can take one.</summary>
    Screenshot,
}

/// <summary>
/// One timed command: at <see cref="Time"/> seconds of the run's real (unscaled, virtual) clock.
/// <see cref="Argument"/> is the element name or path (click) or the file (snapshot, screenshot); <see cref="Key"/>
/// the key (key); <see cref="On"/> the switch (autoplay).
/// </summary>
public sealed record ScriptCommand(int Line, double Time, ScriptAction Action, string? Argument = null, Key Key = Key.None, bool On = false);

/// <summary>A script file too large to be a script; the run does not start.</summary>
public sealed class ScriptTooLargeException(string message) : Exception(message);

/// <summary>A script line that cannot be run; the run does not start.</summary>
public sealed class ScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads a script: one <c>TIME COMMAND [ARGS]</c> a line, <c>#</c> starts a comment, blank lines are
/// skipped. Times are seconds from launch, at most <see cref="CommandLine.MaxSeconds"/>, and may not go
/// backwards. A script file holds at most <see cref="MaxBytes"/> bytes and <see cref="MaxLines"/> lines.
/// </summary>
public static class ScriptParser
{
    public const int MaxBytes = 1 << 20;
    public const int MaxLines = 100_000;

    /// <summary>Reads and parses a script file; one that is too large (<c>/dev/zero</c>, say) is refused before it is read to the end.</summary>
    public static IReadOnlyList<ScriptCommand> ParseFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var bytes = new byte[MaxBytes + 1];
        var length = 0;
        int read;
        while (length < bytes.Length && (read = file.Read(bytes, length, bytes.Length - length)) > 0)
        {
            length += read;
        }

        if (length > MaxBytes)
        {
            throw new ScriptTooLargeException($"it is larger than {MaxBytes / (1 << 20)} MiB");
        }

        var lines = new List<string>();
        using var reader = new StreamReader(new MemoryStream(bytes, 0, length), detectEncodingFromByteOrderMarks: true);
        while (reader.ReadLine() is { } line)
        {
            if (lines.Count == MaxLines)
            {
                throw new ScriptTooLargeException($"it has more than {MaxLines} lines");
            }

            lines.Add(line);
        }

        return Parse(lines);
    }

    /// <summary>Reads the script of a run, if it has one; false (and the reason on standard error) when it cannot be run.</summary>
    public static bool TryLoad(string? path, out IReadOnlyList<ScriptCommand> script)
    {
        script = [];
        if (path == null)
        {
            return true;
        }

        try
        {
            script = ParseFile(path);
            return true;
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"throttle: script {path} {e.Message}");
        }
        catch (ScriptTooLargeException e)
        {
            Console.Error.WriteLine($"throttle: the script {path} cannot be run: {e.Message}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"throttle: cannot read the script {path}: {e.Message}");
        }

        return false;
    }

    public static IReadOnlyList<ScriptCommand> Parse(IReadOnlyList<string> lines)
    {
        var commands = new List<ScriptCommand>();
        var last = 0.0;
        for (var i = 0; i < lines.Count; i++)
        {
            var number = i + 1;
            var text = lines[i];
            var hash = text.IndexOf('#');
            if (hash >= 0)
            {
                text = text[..hash];
            }

            text = text.Trim();
            if (text.Length == 0)
            {
                continue;
            }

            var command = ParseLine(number, text);
            if (command.Time < last)
            {
                throw new ScriptException(number, $"time {Format(command.Time)} comes before the previous line's {Format(last)}.");
            }

            last = command.Time;
            commands.Add(command);
        }

        return commands;
    }

    private static ScriptCommand ParseLine(int line, string text)
    {
        var parts = text.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) ||
            !(time >= 0 && time <= CommandLine.MaxSeconds))
        {
            throw new ScriptException(line, $"'{parts[0]}' is not a time in seconds (a number from 0 to {Format(CommandLine.MaxSeconds)}).");
        }

        if (parts.Length < 2)
        {
            throw new ScriptException(line, "a command must follow the time.");
        }

        var name = parts[1];
        var rest = parts.Length > 2 ? parts[2].Trim() : "";

        ScriptCommand Bare(ScriptAction action) => rest.Length == 0
            ? new ScriptCommand(line, time, action)
            : throw new ScriptException(line, $"'{name}' takes no arguments, but '{rest}' follows it.");

        string Needed(string what) => rest.Length > 0 ? rest : throw new ScriptException(line, $"'{name}' needs {what}.");

        return name switch
        {
            "press" => Bare(ScriptAction.Press),
            "release" => Bare(ScriptAction.Release),
            "back" => Bare(ScriptAction.Back),
            "pause" => Bare(ScriptAction.Pause),
            "resume" => Bare(ScriptAction.Resume),
            "quit" => Bare(ScriptAction.Quit),
            "click" => new ScriptCommand(line, time, ScriptAction.Click, Needed("the name or path of a UI element")),
            "snapshot" => new ScriptCommand(line, time, ScriptAction.Snapshot, Needed("a file name")),
            "screenshot" => new ScriptCommand(line, time, ScriptAction.Screenshot, PngFile(line, Needed("a .png file name"))),
            "key" => new ScriptCommand(line, time, ScriptAction.Key, Key: KeyNamed(line, Needed("a key name"))),
            "autoplay" => Needed("on or off") switch
            {
                "on" => new ScriptCommand(line, time, ScriptAction.Autoplay, On: true),
                "off" => new ScriptCommand(line, time, ScriptAction.Autoplay, On: false),
                var other => throw new ScriptException(line, $"autoplay takes on or off, not '{other}'."),
            },
            _ => throw new ScriptException(line, $"unknown command '{name}' (press, release, click, key, back, pause, resume, autoplay, quit, snapshot, screenshot)."),
        };
    }

    private static string PngFile(int line, string name) => name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
        ? name
        : throw new ScriptException(line, $"a screenshot is written as PNG; '{name}' does not end in .png.");

    private static Key KeyNamed(int line, string name)
    {
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key) &&
            !name.All(char.IsDigit))
        {
            return key;
        }

        throw new ScriptException(line, $"'{name}' is not a key (for example Space, Escape, A, Digit1, F3, GamepadA).");
    }

    private static string Format(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
