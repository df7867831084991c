/*
 * Turns the program's arguments into one options object whose setters are private, so callers read
 * it but can't change it. Parse walks the list from left to right; a case that needs a value
 * fetches it through the local function Value, then hands it to a helper that checks it or throws
 * an ArgumentException naming the option. Options not given keep the defaults set on the
 * properties. Parse judges each option by itself: for rules that span options, it only records
 * what was given, in QaOptionGiven and ScreenshotTimeGiven, for the caller to check.
 */
using System.Globalization;

namespace Throttle;

/// <summary>The program's options. Unknown options and bad values are errors, never ignored.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Written by hand: the defaults and limits quoted here repeat the property initialisers and
    /// the checks in Parse, so change both together. Parse also accepts --qa-result, --qa-pilot,
    /// --qa-worker and --exit-at, which this text leaves out.
    /// </summary>
    public const string Usage = """
        usage: throttle [options]
          --headless            run without a window on a virtual clock
          --max-seconds S       end a headless run after S seconds of game time (default 600, at most 86400; also --seconds)
          --fps N               frames per second of the virtual clock (default 60)
          --seed N              seed of the shared random source (default 1)
          --data-dir DIR        where saved data, preferences, logs and the analytics log go
          --script FILE         timed input, one 'TIME COMMAND [ARGS]' a line
          --events FILE         every analytics, product-analytics and attribution call as JSON Lines
          --autoplay            headless only: the pilot drives
          --autoplay-continue yes|no  on a failure the pilot continues (yes) or gives up (no; default)
          --level N             fresh data directory only: the new player starts at level N
          --qa LEVELS           play levels (e.g. 1-12 or 1,3,5-7) with the pilot and report; exit 1 if one was never won
          --attempts N          QA attempts per level (default 3; needs --qa)
          --qa-report FILE      QA: also write the report as JSON (needs --qa)
          --qa-timeline FILE    QA: also write when each attempt ran and on which lane, as JSON Lines (needs --qa)
          --qa-seconds S        QA: game seconds one attempt may take (default 240; needs --qa)
          --pilot fair|hold     QA: the fair pilot (default) or one that holds from the first tap to the end (needs --qa)
          --qa-processes N      QA: attempts played at once, each lane in a process of its own (default: cores - 1; needs --qa)
          --qa-per-process N    QA: attempts one process plays before a fresh one takes over (default 6; 1 = a process each; needs --qa)
          --windowed WxH        open the window at this size (default 540x960)
          --fullscreen          open the window fullscreen (F11 toggles)
          --screenshot FILE     save a PNG of the window to FILE once and go on playing (window only)
          --screenshot-at S     seconds of game time to run before that screenshot (default 1)
          --screenshot-after S  as --screenshot-at, but the program ends once the screenshot is saved
          --demo                open the window on the small demo scene instead of the game
          --capture-cars DIR    window only: save a picture of every car model and smoke into DIR, then end
          --version             print the version and end
          --export-icons DIR    write the game's icon as throttle.png, throttle.ico and Throttle.icns into DIR and end
          --help                show this text
        """;

    /// <summary>The highest level --level and --qa accept.</summary>
    public const int MaxLevel = 100000;

    /// <summary>The longest time in seconds (a day) a run, a QA attempt, a screenshot wait or a script line may name.</summary>
    public const double MaxSeconds = 86400;

    public bool Headless { get; private set; }

    /// <summary>
    /// Above 0 and at most MaxSeconds when given; --seconds and --max-seconds both set it.
    /// </summary>
    public double Seconds { get; private set; } = 600;

    public string? ScriptFile { get; private set; }

    public string? EventsFile { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>
    /// False both when the option is absent and when it is given as "no".
    /// </summary>
    public bool AutoplayContinue { get; private set; }

    /// <summary>
    /// Null when --level is absent, otherwise from 1 to MaxLevel.
    /// </summary>
    public int? StartLevel { get; private set; }

    /// <summary>
    /// Null when --qa is absent; otherwise it holds at least one level, because LevelList refuses a
    /// text that names none.
    /// </summary>
    public IReadOnlyList<int>? QaLevels { get; private set; }

    /// <summary>
    /// From 1 to 100.
    /// </summary>
    public int Attempts { get; private set; } = 3;

    public string? QaReportFile { get; private set; }

    /// <summary>Where QA writes when each attempt ran, one JSON line an attempt.</summary>
    public string? QaTimelineFile { get; private set; }

    public double QaSeconds { get; private set; } = 240;

    /// <summary>Where a QA attempt (a child run) writes its result; not for people.</summary>
    public string? QaResultFile { get; private set; }

    /// <summary>The QA pilot: "fair" (the careful player) or "hold" (holds from the first tap to the end).</summary>
    public string Pilot { get; private set; } = FairPilot;

    /// <summary>
    /// The two pilot names are constants so that PilotName can match them in a pattern and quote
    /// them in its error message.
    /// </summary>
    public const string FairPilot = "fair";
    public const string HoldPilot = "hold";

    /// <summary>QA attempts played at once; null for one lane per core but one.</summary>
    public int? QaProcesses { get; private set; }

    /// <summary>QA attempts one worker process plays before a fresh one takes over; 1 plays each in a process of its own.</summary>
    public int QaAttemptsPerProcess { get; private set; } = 6;

    /// <summary>This process is a QA worker that plays the attempts it is sent on standard input; not for people.</summary>
    public bool QaWorker { get; private set; }

    /// <summary>
    /// From 1 to 1000, the default limit of PositiveInteger.
    /// </summary>
    public int FramesPerSecond { get; private set; } = 60;

    /// <summary>
    /// Any int is accepted, zero and negative numbers included.
    /// </summary>
    public int Seed { get; private set; } = 1;

    public string? DataDirectory { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>--version: print the version and end (once the whole command line has parsed; --help wins over it).</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>--export-icons DIR: write the app icon's files into DIR and end (the release script's step).</summary>
    public string? ExportIconsDirectory { get; private set; }

    /// <summary>
    /// Both sides are set together by --windowed, each from 100 to 16384.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;

    public int WindowHeight { get; private set; } = 960;

    public bool Fullscreen { get; private set; }

    public string? ScreenshotFile { get; private set; }

    /// <summary>
    /// Shared by --screenshot-at and --screenshot-after; if both are given, the later one sets the
    /// time.
    /// </summary>
    public double ScreenshotAfterSeconds { get; private set; } = 1;

    /// <summary>
    /// Set by --screenshot-after and not cleared by a later --screenshot-at, so "--screenshot-after
    /// 5 --screenshot-at 2" waits 2 seconds and still ends the program.
    /// </summary>
    public bool ExitAfterScreenshot { get; private set; }

    /// <summary>--screenshot-at or --screenshot-after was given; without --screenshot that is an error.</summary>
    public bool ScreenshotTimeGiven { get; private set; }

    /// <summary>The first QA-only option given (--attempts, --qa-report, --qa-seconds, --pilot, ...); without --qa that is an error.</summary>
    public string? QaOptionGiven { get; private set; }

    /// <summary>The window shows the demo scene (ground, a lit car, a trail, a burst and a canvas) instead of the game.</summary>
    public bool Demo { get; private set; }

    /// <summary>The folder --capture-cars saves the model pictures into; the run captures them and ends.</summary>
    public string? CaptureCarsDirectory { get; private set; }

    /// <summary>
    /// Where a start-up timing run ends (hidden, for tools/startup-time.sh): "home" once the game scene shows the
    /// home screen, "frame" (window only) once the first frame is on screen; null plays on.
    /// </summary>
    public string? ExitAt { get; private set; }

    /// <summary>
    /// Throws an ArgumentException at the first option it can't accept, so a caller gets a complete
    /// object or none. When an option with a value is repeated, the last value wins.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits at the first '=' only, so a value may contain more of them: "--fps=30"
            // becomes "--fps" and "30", and "--data-dir=a=b" gives the value "a=b". Arguments that
            // don't start with "--" are left whole.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                // The value has to be cut out before the name is shortened, because both slices
                // use the position found in the full argument.
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Returns the current option's value and, when that is a separate argument, moves the
            // loop's own index onto it. Call it at most once per option: a second call would take
            // the following argument as well.
            string Value()
            {
                // Tests for null rather than empty, so "--script=" yields an empty text, which
                // NonEmpty then refuses, instead of taking the next argument.
                if (inline != null)
                {
                    return inline;
                }

                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{arg} needs a value.");
                }

                // "--data-dir --autoplay" forgot the folder; it did not name one called "--autoplay".
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"{arg} needs a value, and '{args[i + 1]}' is an option (write {arg}=VALUE for a value that starts with --).");
                }

                // Leaves i on the value, and the loop's own increment then steps past it, so the
                // value isn't read as an option. A single dash is allowed through, which is what
                // lets "--seed -5" work.
                return args[++i];
            }

            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                // Both spellings share one setting; arg still holds the one the user typed, so an
                // error names that one.
                case "--seconds":
                case "--max-seconds":
                    options.Seconds = SecondsValue(arg, Value());
                    break;
                case "--fps":
                    options.FramesPerSecond = (int)PositiveInteger(arg, Value());
                    break;
                case "--seed":
                    options.Seed = Integer(arg, Value());
                    break;
                case "--data-dir":
                    options.DataDirectory = NonEmpty(arg, Value(), "a folder");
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
                case "--screenshot-at":
                    options.ScreenshotAfterSeconds = SecondsValue(arg, Value());
                    options.ScreenshotTimeGiven = true;
                    break;
                case "--screenshot-after":
                    options.ScreenshotAfterSeconds = SecondsValue(arg, Value());
                    options.ScreenshotTimeGiven = true;
                    options.ExitAfterScreenshot = true;
                    break;
                case "--demo":
                    options.Demo = true;
                    break;
                case "--capture-cars":
                    options.CaptureCarsDirectory = NonEmpty(arg, Value(), "a folder");
                    break;
                case "--script":
                    options.ScriptFile = NonEmpty(arg, Value());
                    break;
                case "--events":
                    options.EventsFile = NonEmpty(arg, Value());
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--autoplay-continue":
                    options.AutoplayContinue = YesNo(arg, Value());
                    break;
                case "--level":
                    options.StartLevel = (int)PositiveInteger(arg, Value(), MaxLevel);
                    break;
                case "--qa":
                    options.QaLevels = LevelList(arg, Value());
                    break;
                case "--attempts":
                    options.Attempts = (int)PositiveInteger(arg, Value(), 100);
                    // Keeps the first QA option seen: after "--pilot hold --attempts 5" it is
                    // still "--pilot".
                    options.QaOptionGiven ??= arg;
                    break;
                case "--qa-report":
                    options.QaReportFile = NonEmpty(arg, Value());
                    options.QaOptionGiven ??= arg;
                    break;
                case "--qa-timeline":
                    options.QaTimelineFile = NonEmpty(arg, Value());
                    options.QaOptionGiven ??= arg;
                    break;
                case "--qa-seconds":
                    options.QaSeconds = SecondsValue(arg, Value());
                    options.QaOptionGiven ??= arg;
                    break;
                case "--pilot":
                    options.Pilot = PilotName(arg, Value());
                    options.QaOptionGiven ??= arg;
                    break;
                case "--qa-processes":
                    options.QaProcesses = (int)PositiveInteger(arg, Value(), 256);
                    options.QaOptionGiven ??= arg;
                    break;
                case "--qa-per-process":
                    options.QaAttemptsPerProcess = (int)PositiveInteger(arg, Value(), 10000);
                    options.QaOptionGiven ??= arg;
                    break;
                // Unlike the QA options above, this one leaves QaOptionGiven alone, so a child run
                // can pass it without --qa.
                case "--qa-result":
                    options.QaResultFile = NonEmpty(arg, Value());
                    break;
                // Sets the same property as --pilot but doesn't record a QA option, so it doesn't
                // call for --qa.
                case "--qa-pilot":
                    // The pilot of one QA attempt (a child run), as the QA run was told with --pilot.
                    options.Pilot = PilotName(arg, Value());
                    break;
                case "--qa-worker":
                    options.QaWorker = true;
                    break;
                case "--version":
                    // Only sets a flag and parsing goes on, so a bad option later in the line
                    // still throws.
                    options.ShowVersion = true;
                    break;
                case "--export-icons":
                    options.ExportIconsDirectory = NonEmpty(arg, Value(), "a folder");
                    break;
                case "--exit-at":
                    var exitAt = Value();
                    options.ExitAt = exitAt is "home" or "frame" ? exitAt : throw new ArgumentException($"{arg} needs 'home' or 'frame', not '{exitAt}'.");
                    break;
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    // Quotes args[i] rather than arg, so an unknown "--foo=3" is shown as typed.
                    // Value hasn't run for this argument, so i still points at it.
                    throw new ArgumentException($"unknown option '{args[i]}'.");
            }
        }

        return options;
    }

    private static (int Width, int Height) WindowSize(string name, string text)
    {
        // "540x960" gives 540 and 960. NumberStyles.None admits digits only, so signs and spaces
        // fail, as does the empty side of "540x".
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
        // Looks only at the ending, in any letter case, so "shot.PNG" passes; the path itself
        // isn't tried here.
        if (text.Length == 0 || !text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"{name} needs a file name ending in .png, not '{text}'.");
        }

        return text;
    }

    private static double SecondsValue(string name, string text)
    {
        // The comparisons are negated so that NaN, which parses as a double but fails every
        // comparison, is refused too. Infinity fails the upper limit. Exponents are accepted:
        // "1e3" is 1000 seconds.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ||
            !(value > 0) || !(value <= MaxSeconds))
        {
            // Formatted with the invariant culture so the limit reads the same on every machine.
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"{name} needs a number of seconds above 0 and at most {MaxSeconds} (a day), not '{text}'."));
        }

        return value;
    }

    /// <summary>
    /// Callers cast the result to int, so max must stay within int's range for the cast to keep the
    /// value.
    /// </summary>
    private static long PositiveInteger(string name, string text, long max = 1000)
    {
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value <= 0 || value > max)
        {
            throw new ArgumentException($"{name} needs a whole number from 1 to {max}, not '{text}'.");
        }

        return value;
    }

    /// <summary>
    /// Refuses blank text as well as empty, but returns an accepted text untrimmed.
    /// </summary>
    private static string NonEmpty(string name, string text, string what = "a file name") =>
        !string.IsNullOrWhiteSpace(text) ? text : throw new ArgumentException($"{name} needs {what}.");

    /// <summary>
    /// The match is case-sensitive: "Fair" throws.
    /// </summary>
    private static string PilotName(string name, string text) => text is FairPilot or HoldPilot
        ? text
        : throw new ArgumentException($"{name} needs '{FairPilot}' or '{HoldPilot}', not '{text}'.");

    /// <summary>
    /// Only these exact lower-case words are accepted.
    /// </summary>
    private static bool YesNo(string name, string text) => text switch
    {
        "yes" => true,
        "no" => false,
        _ => throw new ArgumentException($"{name} needs 'yes' or 'no', not '{text}'."),
    };

    /// <summary>"1-40", "3" or "1,4,7-9": levels in the order given, each once.</summary>
    public static IReadOnlyList<int> LevelList(string name, string text)
    {
        var levels = new List<int>();
        foreach (var part in text.Split(','))
        {
            // A lone "5" gives one bound, which serves as both first and last, so it becomes the
            // range 5 to 5. An empty part, as in "1,,3", fails to parse, and so does "-5", whose
            // first bound is empty.
            var bounds = part.Split('-');
            if (bounds.Length is < 1 or > 2 ||
                !int.TryParse(bounds[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first) ||
                !int.TryParse(bounds[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var last) ||
                first < 1 || last < first || last > MaxLevel || last - first > 10000)
            {
                throw new ArgumentException($"{name} needs levels like 1-40 or 1,3,5-7 (from 1 up), not '{text}'.");
            }

            // Each part may span at most 10001 levels, which bounds this loop; the limit is per
            // part, not for the whole list.
            for (var level = first; level <= last; level++)
            {
                // Skips levels already listed, keeping the first position: "3,1-4" gives 3, 1, 2,
                // 4.
                if (!levels.Contains(level))
                {
                    levels.Add(level);
                }
            }
        }

        return levels;
    }

    /// <summary>
    /// Allows a leading sign and surrounding spaces; a number outside int's range fails with the
    /// same message as text that isn't a number.
    /// </summary>
    private static int Integer(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw new ArgumentException($"{name} needs a whole number, not '{text}'.");
        }

        return value;
    }
}
