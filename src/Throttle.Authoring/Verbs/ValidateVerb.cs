/*
 * Checks level files in bulk and reports what is wrong with each. Run turns the words of the
 * command line into a list of files, passes each to Check, and prints the collected problems
 * before a summary. Check loads one file through the game's own loader and hands the result to
 * DesignRules, turning a format fault into a problem so that the remaining files are still
 * checked.
 */
using Throttle.Engine.Content;
using Throttle.Game.Scenes;

namespace Throttle.Authoring.Verbs;

/// <summary>Reads level files the way the game does and checks the design rules on them.</summary>
public sealed class ValidateVerb : Verb
{
    public override string Name => "validate";

    public override string Summary => "check level files: the game's own load checks and the design rules";

    public override string Help => """
        usage: validate FILE...|DIR

        Reads each level file (every *.json in a DIR) through the game's level loader, with every
        check it makes at start-up; then checks that its roads and ground can be built (a centre
        line of two points or more, a positive width and size) and the design rules: path points
        each ahead of the one before (no turning back, no point twice), a road under every path
        point, coins and pick-ups on the road, every traffic route and train track crossing the
        player's path, and a finish that the car reaches along the road without entering a
        game-over zone (and, in a time-attack level, before the clock runs out at the first car's
        top speed).

        Prints one line per problem, "FILE: OBJECT PATH: FIELD: what is wrong", then a summary.
        Exit code 0 when no file has a problem, 1 otherwise, 2 for a wrong command line.

        """;

    public override int Run(Arguments args, TextWriter output, TextWriter errors)
    {
        if (args.Words.Count == 0)
        {
            throw new UsageException("give level files or a folder of them");
        }

        var files = new List<string>();
        // Every word is resolved before any file is checked, so one bad word ends the run without
        // a report. A folder gives only its own *.json files, not those of subfolders, in ordinal
        // order so that the report's order does not depend on the file system or culture.
        foreach (var word in args.Words)
        {
            if (Directory.Exists(word))
            {
                files.AddRange(Directory.GetFiles(word, "*.json").Order(StringComparer.Ordinal));
            }
            else if (File.Exists(word))
            {
                files.Add(word);
            }
            else
            {
                throw new UsageException($"'{word}' is neither a file nor a folder");
            }
        }

        var problems = new List<Problem>();
        foreach (var file in files)
        {
            problems.AddRange(Check(file));
        }

        foreach (var problem in problems)
        {
            output.WriteLine(problem);
        }

        // Counts files, not problems: three files of which one has two problems print "3 files
        // checked, 2 problems in 1". An empty folder gives zeros and still succeeds.
        var failed = problems.Select(p => p.File).Distinct().Count();
        output.WriteLine($"{files.Count} file{(files.Count == 1 ? "" : "s")} checked, {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {failed}");
        return problems.Count == 0 ? ExitCodes.Done : ExitCodes.Failed;
    }

    /// <summary>The problems of one level file: the loader's first fault (nothing more can be checked then), else every design rule broken.</summary>
    public static List<Problem> Check(string file)
    {
        // A bare file name has no directory part, so the path is made full before it is divided
        // into content folder and level name.
        var full = Path.GetFullPath(file);
        try
        {
            var content = new GameContent(Path.GetDirectoryName(full)!);
            var level = content.LoadLevel(Path.GetFileName(full));
            return DesignRules.Check(level.Root, full);
        }
        catch (TemplateFormatException e)
        {
            return [new Problem(full, e.ObjectPath, e.Field, e.Problem)];
        }
    }
}
