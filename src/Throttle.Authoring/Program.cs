/*
 * Turns a command line into one verb's run and an exit code. Main passes the console streams to
 * Run, which picks the verb by its first argument, parses the rest, and either prints the verb's
 * help or runs it. Expected exceptions become a message on the error stream and a code, so verbs
 * can report failure by throwing.
 */
using Throttle.Authoring.Verbs;
using Throttle.Engine.Content;

namespace Throttle.Authoring;

/// <summary>The level-authoring tool: <c>Throttle.Authoring VERB [ARGS]</c>, one verb per job on level files.</summary>
public static class Program
{
    /// <summary>
    /// The order here is the order in the printed list. Names must differ, because lookup takes the
    /// first match.
    /// </summary>
    public static IReadOnlyList<Verb> Verbs { get; } =
    [
        new ValidateVerb(), new BuildVerb(), new ScatterVerb(), new ReplaceVerb(), new SplitVerb(), new RepairVerb(), new PreviewVerb(),
    ];

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // Both cases print the same text, but a call without arguments counts as a usage error
        // while asking for help succeeds.
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.Write(Overview());
            return args.Count == 0 ? ExitCodes.Usage : ExitCodes.Done;
        }

        var verb = Verbs.FirstOrDefault(v => v.Name == args[0]);
        if (verb == null)
        {
            errors.WriteLine($"unknown verb '{args[0]}'");
            errors.Write(Overview());
            return ExitCodes.Usage;
        }

        try
        {
            var parsed = Arguments.Parse(args.Skip(1).ToList());
            // Tested before RejectOthers, so help is shown even beside an option the verb does not
            // accept.
            if (parsed.Help)
            {
                output.Write(verb.Help);
                return ExitCodes.Done;
            }

            parsed.RejectOthers(verb.Options);
            return verb.Run(parsed, output, errors);
        }
        catch (UsageException e)
        {
            errors.WriteLine($"{verb.Name}: {e.Message}");
            errors.WriteLine($"see: {verb.Name} --help");
            return ExitCodes.Usage;
        }
        catch (TemplateFormatException e)
        {
            errors.WriteLine(e.Message);
            return ExitCodes.Failed;
        }
        catch (AuthoringException e)
        {
            errors.WriteLine(e.Message);
            // Exception types outside these handlers are not caught and end the program with their
            // stack trace.
            return ExitCodes.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            errors.WriteLine($"{verb.Name}: {e.Message}");
            return ExitCodes.Failed;
        }
    }

    private static string Overview()
    {
        var text = new System.Text.StringBuilder("usage: Throttle.Authoring VERB [ARGS]   (VERB --help for one verb)\n\nverbs:\n");
        foreach (var verb in Verbs)
        {
            text.Append($"  {verb.Name,-9} {verb.Summary}\n");
        }

        return text.ToString();
    }
}
