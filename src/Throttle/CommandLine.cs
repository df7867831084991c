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
          --help                show this text
        """;

    public bool Headless { get; private set; }

    public double Seconds { get; private set; } = 5;

    public int FramesPerSecond { get; private set; } = 60;

    public int Seed { get; private set; } = 1;

    public string? DataDirectory { get; private set; }

    public bool ShowHelp { get; private set; }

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
