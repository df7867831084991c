using System.Globalization;

namespace Throttle;

/// <summary>The program's options. Unknown options and bad values are errors, never ignored.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        usage: throttle [options]
          --headless            run without a window on a virtual clock
          --seconds S           stop after S seconds of game time (headless; default 5)
          --fps N               frames per second of the virtual clock (default 60)
          --seed N              seed of the shared random source (default 1)
          --data-dir DIR        where saved data, preferences and logs go
          --windowed WxH        open the window at this size (default 540x960)
          --fullscreen          open the window fullscreen (F11 toggles)
          --screenshot FILE     save a PNG of the window to FILE, then exit
          --screenshot-after S  real seconds to run before that screenshot (default 1)
          --help                show this text
        """;

    public bool Headless { get; private set; }

    public double Seconds { get; private set; } = 5;

    public int FramesPerSecond { get; private set; } = 60;

    public int Seed { get; private set; } = 1;

    public string? DataDirectory { get; private set; }

    public bool ShowHelp { get; private set; }

    public int WindowWidth { get; private set; } = 540;

    public int WindowHeight { get; private set; } = 960;

    public bool Fullscreen { get; private set; }

    public string? ScreenshotFile { get; private set; }

    public double ScreenshotAfterSeconds { get; private set; } = 1;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                if (inline != null)
                {
                    return inline;
                }

                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{arg} needs a value.");
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--seconds":
                case "--max-seconds":
                    options.Seconds = PositiveNumber(arg, Value());
                    break;
                case "--fps":
                    options.FramesPerSecond = (int)PositiveInteger(arg, Value());
                    break;
                case "--seed":
                    options.Seed = Integer(arg, Value());
                    break;
                case "--data-dir":
                    options.DataDirectory = Value();
                    break;
                case "--windowed":
                    (options.WindowWidth, options.WindowHeight) = WindowSize(arg, Value());
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--screenshot":
                    options.ScreenshotFile = PngPath(arg, Value());
                    break;
                case "--screenshot-after":
                case "--screenshot-at":
                    options.ScreenshotAfterSeconds = PositiveNumber(arg, Value());
                    break;
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'.");
            }
        }

        return options;
    }

    private static (int Width, int Height) WindowSize(string name, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height) &&
            width is >= 100 and <= 16384 && height is >= 100 and <= 16384)
        {
            return (width, height);
        }

        throw new ArgumentException($"{name} needs a size WIDTHxHEIGHT with each side from 100 to 16384, not '{text}'.");
    }

    private static string PngPath(string name, string text)
    {
        if (text.Length == 0 || !text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"{name} needs a file name ending in .png, not '{text}'.");
        }

        return text;
    }

    private static double PositiveNumber(string name, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ||
            !(value > 0) || double.IsInfinity(value))
        {
            throw new ArgumentException($"{name} needs a positive number, not '{text}'.");
        }

        return value;
    }

    private static long PositiveInteger(string name, string text)
    {
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value <= 0 || value > 1000)
        {
            throw new ArgumentException($"{name} needs a whole number from 1 to 1000, not '{text}'.");
        }

        return value;
    }

    private static int Integer(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw new ArgumentException($"{name} needs a whole number, not '{text}'.");
        }

        return value;
    }
}
