/*
 * Splits a verb's command line into plain words and named options, which the verb then reads as
 * text or numbers. Instances come from Parse, and the readers look options up by name without the
 * leading dashes. Bad input ends in a UsageException, but an unknown option passes unnoticed until
 * RejectOthers is called with the names the verb takes.
 */
using System.Globalization;

namespace Throttle.Authoring;

/// <summary>A verb's command line: plain words in order, and options given as <c>--name value</c>.</summary>
public sealed class Arguments
{
    private readonly Dictionary<string, string> options = new(StringComparer.Ordinal);

    private Arguments(List<string> words, bool help)
    {
        Words = words;
        Help = help;
    }

    public List<string> Words { get; }

    public bool Help { get; }

    /// <summary>Splits the words after the verb; an option named twice or lacking its value is a usage error.</summary>
    public static Arguments Parse(IReadOnlyList<string> args)
    {
        var words = new List<string>();
        var help = false;
        var parsed = new Arguments(words, false);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h")
            {
                help = true;
                continue;
            }

            // A bare "--" fails the length test and becomes a plain word, as does a single-dash
            // word such as "-x".
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException($"{a} needs a value");
                }

                // The next word is the value whatever it looks like: "--x -5" stores "-5" under
                // "x", and "--x --help" stores "--help" without setting Help.
                if (!parsed.options.TryAdd(a[2..], args[++i]))
                {
                    throw new UsageException($"{a} is given twice");
                }

                continue;
            }

            words.Add(a);
        }

        // Help has no setter and is known only after the loop, so a second instance is built and
        // the options copied into it.
        var result = new Arguments(words, help);
        foreach (var (k, v) in parsed.options)
        {
            result.options[k] = v;
        }

        return result;
    }

    public string? Option(string name) => options.GetValueOrDefault(name);

    public string Required(string name) => Option(name) ?? throw new UsageException($"--{name} is needed");

    public int Integer(string name, int fallback)
    {
        var text = Option(name);
        if (text == null)
        {
            return fallback;
        }

        // A value outside the int range, such as 3000000000, fails here too.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new UsageException($"--{name} takes a whole number, not '{text}'");
    }

    /// <summary>
    /// Without a fallback the option is required.
    /// </summary>
    public float Number(string name, float? fallback = null)
    {
        var text = Option(name);
        if (text == null)
        {
            return fallback ?? throw new UsageException($"--{name} is needed");
        }

        // TryParse accepts "NaN" and turns "1e99" into infinity, so IsFinite is what keeps both
        // out.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new UsageException($"--{name} takes a number, not '{text}'");
    }

    /// <summary>Fails on options the verb does not take, so a misspelt one is not silently ignored.</summary>
    public void RejectOthers(IReadOnlyList<string> known)
    {
        foreach (var name in options.Keys)
        {
            if (!known.Contains(name))
            {
                throw new UsageException($"unknown option --{name}");
            }
        }
    }

    public string SingleFile() =>
        Words.Count == 1 ? Words[0] : throw new UsageException(Words.Count == 0 ? "give the level file" : "give one level file");
}
