using System.Globalization;
using System.Text.Json;
using Throttle.Engine.Core;

namespace Throttle.Engine.Localisation;

/// <summary>
/// Term tables per language code and the current language, one per runtime (<see cref="Of"/>). The current
/// language is kept in the runtime's preferences under <see cref="PreferenceKey"/> and read back at the next
/// start; until one is chosen it is <see cref="FallbackLanguage"/>. A term is looked up in the current
/// language, then in the fallback language, and when neither has it the term key itself is shown, with one
/// warning per language and term.
/// </summary>
/// <remarks>
/// Term files are JSON, either one language per file or all languages in one:
/// <code>
/// {"language": "en", "terms": {"UI/Yes": "Yes", "UI/Level X": "Level {0}"}}
/// {"languages": {"en": {"UI/Yes": "Yes"}, "vi": {"UI/Yes": "Có"}}}
/// </code>
/// Later files add to the languages already loaded and replace terms they share. A file with a fault is
/// refused whole, with an error naming the file and the entry.
/// </remarks>
public sealed class Localization : RuntimeSystem
{
    public const string PreferenceKey = "Language";

    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    private string? current;
    private string fallbackLanguage = "en";

    /// <summary>Raised with the new code after the current language changed.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>Raised after the language changed or terms were loaded: bound texts translate again.</summary>
    public event Action? TextsChanged;

    /// <summary>The language asked when the current one lacks a term ("en" unless set).</summary>
    public string FallbackLanguage
    {
        get => fallbackLanguage;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            fallbackLanguage = value;
        }
    }

    /// <summary>The current language code. Setting it stores it in the preferences and re-translates bound texts.</summary>
    public string CurrentLanguage
    {
        get => current ??= ReadStoredLanguage();
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (value == CurrentLanguage)
            {
                return;
            }

            current = value;
            Runtime.Preferences.SetString(PreferenceKey, value);
            Runtime.Preferences.Save();
            LanguageChanged?.Invoke(value);
            TextsChanged?.Invoke();
        }
    }

    /// <summary>Codes of the languages that have terms loaded.</summary>
    public IReadOnlyCollection<string> LoadedLanguages => tables.Keys;

    public static Localization Of(Runtime runtime) => runtime.GetSystem<Localization>() ?? runtime.AddSystem(new Localization());

    /// <summary>Adds or replaces terms of one language.</summary>
    public void AddTerms(string language, IEnumerable<KeyValuePair<string, string>> terms)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(language);
        var table = TableOf(language);
        foreach (var (term, text) in terms)
        {
            table[term] = text;
        }

        TextsChanged?.Invoke();
    }

    /// <summary>Loads one term file. Throws <see cref="LocalizationDataException"/> naming the file and the entry.</summary>
    public void LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new LocalizationDataException("Could not read the term file " + path + ": " + exception.Message, exception);
        }

        LoadText(text, path);
    }

    /// <summary>Loads every .json file of a folder, in name order.</summary>
    public void LoadDirectory(string directory)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(directory, "*.json");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new LocalizationDataException("Could not list the term folder " + directory + ": " + exception.Message, exception);
        }

        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            LoadFile(file);
        }
    }

    /// <summary>Loads terms from JSON text; <paramref name="source"/> names it in errors.</summary>
    public void LoadText(string json, string source)
    {
        var parsed = Parse(json, source);
        foreach (var (language, terms) in parsed)
        {
            var table = TableOf(language);
            foreach (var (term, text) in terms)
            {
                table[term] = text;
            }
        }

        TextsChanged?.Invoke();
    }

    /// <summary>The text of a term in the current language, else the fallback language; no warning.</summary>
    public bool TryTranslate(string term, out string text)
    {
        ArgumentNullException.ThrowIfNull(term);
        if (tables.TryGetValue(CurrentLanguage, out var table) && table.TryGetValue(term, out text!))
        {
            return true;
        }

        if (tables.TryGetValue(fallbackLanguage, out table) && table.TryGetValue(term, out text!))
        {
            return true;
        }

        text = term;
        return false;
    }

    /// <summary>
    /// The text of a term: current language, then the fallback language, then the term key itself. A term the
    /// current language lacks is reported once per language.
    /// </summary>
    public string Translate(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        var language = CurrentLanguage;
        if (tables.TryGetValue(language, out var table) && table.TryGetValue(term, out var text))
        {
            return text;
        }

        string? fallback = null;
        var found = tables.TryGetValue(fallbackLanguage, out table) && table.TryGetValue(term, out fallback);
        Runtime.Log.WarnOnce(
            "localisation:" + language + ":" + term,
            found
                ? "Term \"" + term + "\" has no text in \"" + language + "\"; showing the \"" + fallbackLanguage + "\" text"
                : "Term \"" + term + "\" has no text in \"" + language + "\" nor \"" + fallbackLanguage + "\"; showing the term itself");
        return found ? fallback! : term;
    }

    /// <summary>
    /// The translation with {0}, {1}... replaced by the arguments in the current culture. A translation
    /// whose placeholders do not fit the arguments is reported once and shown unformatted.
    /// </summary>
    public string Format(string term, params object?[] args)
    {
        var text = Translate(term);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, args);
        }
        catch (FormatException)
        {
            Runtime.Log.WarnOnce(
                "localisation-format:" + CurrentLanguage + ":" + term,
                "Term \"" + term + "\" in \"" + CurrentLanguage + "\" does not fit " + args.Length + " argument(s): \"" + text + "\"; shown unformatted");
            return text;
        }
    }

    private string ReadStoredLanguage()
    {
        var stored = Runtime.Preferences.GetString(PreferenceKey, "");
        return string.IsNullOrWhiteSpace(stored) ? fallbackLanguage : stored;
    }

    private Dictionary<string, string> TableOf(string language)
    {
        if (!tables.TryGetValue(language, out var table))
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            tables[language] = table;
        }

        return table;
    }

    private static List<(string Language, Dictionary<string, string> Terms)> Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException exception)
        {
            throw new LocalizationDataException(source + ": not valid JSON (" + exception.Message + ")", exception);
        }

        using (document)
        {
            var root = document.RootElement;
            var result = new List<(string, Dictionary<string, string>)>();
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("languages", out var languages))
            {
                if (languages.ValueKind != JsonValueKind.Object)
                {
                    throw new LocalizationDataException(source + ": \"languages\" must be an object of language code to terms.");
                }

                foreach (var language in languages.EnumerateObject())
                {
                    result.Add((CheckedCode(language.Name, source), ParseTerms(language.Value, source, language.Name)));
                }

                return result;
            }

            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("language", out var code) && root.TryGetProperty("terms", out var terms))
            {
                if (code.ValueKind != JsonValueKind.String)
                {
                    throw new LocalizationDataException(source + ": \"language\" must be a language code string.");
                }

                result.Add((CheckedCode(code.GetString()!, source), ParseTerms(terms, source, code.GetString()!)));
                return result;
            }

            throw new LocalizationDataException(source + ": expected {\"language\": code, \"terms\": {...}} or {\"languages\": {code: {...}}}.");
        }
    }

    private static string CheckedCode(string code, string source) =>
        string.IsNullOrWhiteSpace(code) ? throw new LocalizationDataException(source + ": a language code is empty.") : code;

    private static Dictionary<string, string> ParseTerms(JsonElement terms, string source, string language)
    {
        if (terms.ValueKind != JsonValueKind.Object)
        {
            throw new LocalizationDataException(source + ": the terms of \"" + language + "\" must be an object of term to text.");
        }

        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var term in terms.EnumerateObject())
        {
            if (term.Value.ValueKind != JsonValueKind.String)
            {
                throw new LocalizationDataException(source + ": term \"" + term.Name + "\" of \"" + language + "\" must be a string, not " + term.Value.ValueKind + ".");
            }

            if (!table.TryAdd(term.Name, term.Value.GetString()!))
            {
                throw new LocalizationDataException(source + ": term \"" + term.Name + "\" of \"" + language + "\" is given twice.");
            }
        }

        return table;
    }
}
