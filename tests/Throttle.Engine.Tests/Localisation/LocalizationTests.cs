/*
 * Checks how Localization looks up, formats and loads terms. A lookup goes from the current
 * language to English and then to the term itself, with a warning for a fallback that is not
 * repeated. Terms come from text, a file or a folder, and the chosen language is kept in the
 * runtime's preferences. Localization.Of ties the object to a runtime, so most tests start with a
 * fresh one.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Localisation;
using Throttle.Engine.Storage;
using Throttle.Engine.Tests.Core;
using Throttle.Engine.Tests.Storage;

namespace Throttle.Engine.Tests.Localisation;

public sealed class LocalizationTests
{
    /// <summary>
    /// The gaps matter: "UI/No" is missing in Vietnamese, and "UI/Broken" asks for a second
    /// argument that its test does not pass.
    /// </summary>
    private const string Terms = """
        {"languages": {
          "en": {"UI/Yes": "Yes", "UI/No": "No", "UI/Level X": "Level {0}"},
          "vi": {"UI/Yes": "Có", "UI/Level X": "Cấp {0}", "UI/Broken": "{1} only"}
        }}
        """;

    [Fact]
    public void Translation_falls_back_from_the_current_language_to_English_to_the_term_warning_once_each()
    {
        var world = new TestWorld();
        var loc = Localization.Of(world.Runtime);
        loc.LoadText(Terms, "terms.json");
        loc.CurrentLanguage = "vi";

        // Three rounds ask for the same terms, so warning on each lookup would give six warnings
        // where two are expected.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("Có", loc.Translate("UI/Yes"));
            Assert.Equal("No", loc.Translate("UI/No"));
            Assert.Equal("UI/Missing", loc.Translate("UI/Missing"));
            Assert.Equal("Cấp 7", loc.Format("UI/Level X", 7));
        }

        Assert.Equal(2, Warnings(world, ""));
        Assert.Equal(1, Warnings(world, "\"UI/No\" has no text in \"vi\"; showing the \"en\" text"));
        Assert.Equal(1, Warnings(world, "\"UI/Missing\" has no text in \"vi\" nor \"en\""));
        // Text found through the English fallback still counts as success; only a term missing
        // from both languages returns false.
        Assert.True(loc.TryTranslate("UI/No", out var no));
        Assert.Equal("No", no);
        Assert.False(loc.TryTranslate("UI/Missing", out _));

        // A language without loaded terms is accepted, and its lookups fall back to English.
        loc.CurrentLanguage = "xx";
        Assert.Equal("Level 3", loc.Format("UI/Level X", 3));
    }

    [Fact]
    public void A_translation_that_does_not_fit_its_arguments_is_shown_unformatted_with_one_warning()
    {
        var world = new TestWorld();
        var loc = Localization.Of(world.Runtime);
        loc.LoadText(Terms, "terms.json");
        loc.CurrentLanguage = "vi";

        // The placeholder {1} means the second argument and only one is passed, so formatting
        // fails and the raw text is returned instead of an exception.
        Assert.Equal("{1} only", loc.Format("UI/Broken", 1));
        Assert.Equal("{1} only", loc.Format("UI/Broken", 1));

        Assert.Equal(1, Warnings(world, "does not fit 1 argument"));
    }

    [Fact]
    public void The_chosen_language_is_stored_in_the_preferences_and_read_at_the_next_start()
    {
        using var dir = new TempDirectory();
        var first = NewRuntime(dir);
        var loc = Localization.Of(first);
        var changes = new List<string>();
        loc.LanguageChanged += changes.Add;

        Assert.Equal("en", loc.CurrentLanguage);
        loc.CurrentLanguage = "zh-CN";
        // Setting the current value again raises no event, so the list of changes holds one item.
        loc.CurrentLanguage = "zh-CN";

        Assert.Equal(["zh-CN"], changes);
        // The new runtime has its own store on the same folder, so the choice must already be on
        // disk, with no explicit save by the caller.
        Assert.Equal("zh-CN", Localization.Of(NewRuntime(dir)).CurrentLanguage);
        Assert.Throws<ArgumentException>(() => loc.CurrentLanguage = " ");
    }

    /// <summary>
    /// In the first three cases a valid "en" block comes before the fault, so the empty language
    /// list at the end shows that nothing is kept from a partly good file. The second case refuses
    /// a repeated key rather than letting the last one win.
    /// </summary>
    [Theory]
    [InlineData("""{"languages": {"en": {"UI/Yes": "Yes"}, "vi": {"UI/Yes": 3}}}""", "term \"UI/Yes\" of \"vi\" must be a string")]
    [InlineData("""{"languages": {"en": {"UI/Yes": "Yes"}, "vi": {"UI/Yes": "Có", "UI/Yes": "Vâng"}}}""", "term \"UI/Yes\" of \"vi\" is given twice")]
    [InlineData("""{"languages": {"en": {"UI/Yes": "Yes"}, "vi": ["Có"]}}""", "the terms of \"vi\" must be an object")]
    [InlineData("""{"language": "en", "terms": {"UI/Yes": "Yes",}""", "not valid JSON")]
    [InlineData("""{"UI/Yes": "Yes"}""", "expected {\"language\"")]
    public void A_bad_term_file_is_refused_whole_with_an_error_naming_the_file_and_entry(string json, string expected)
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("terms.json");
        File.WriteAllText(path, json);
        var loc = Localization.Of(new TestWorld().Runtime);

        var error = Assert.Throws<LocalizationDataException>(() => loc.LoadFile(path));

        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(expected, error.Message);
        Assert.Empty(loc.LoadedLanguages);
    }

    [Fact]
    public void A_folder_of_one_language_per_file_loads_and_later_files_add_terms()
    {
        using var dir = new TempDirectory();
        // "smoke" is given in English only, so asking for it in Japanese exercises the fallback
        // across two files.
        File.WriteAllText(dir.Combine("en.json"), """{"language": "en", "terms": {"UI/Ok": "OK", "smoke": "Smoke"}}""");
        File.WriteAllText(dir.Combine("ja.json"), """{"language": "ja", "terms": {"UI/Ok": "はい"}}""");
        var loc = Localization.Of(new TestWorld().Runtime);

        loc.LoadDirectory(dir.Path);
        loc.CurrentLanguage = "ja";

        Assert.Equal("はい", loc.Translate("UI/Ok"));
        Assert.Equal("Smoke", loc.Translate("smoke"));
        // Sorted first, because the order of the loaded languages is not part of what is checked.
        Assert.Equal(["en", "ja"], loc.LoadedLanguages.Order());
    }

    [Fact]
    public void The_offered_languages_are_the_thirteen_codes_of_the_settings_cycle()
    {
        // Compared as a sequence, so adding, removing or moving a language breaks this test.
        Assert.Equal(
            ["vi", "en", "ko", "zh-CN", "pt", "es", "id", "th", "zh", "ja", "ru", "de", "tr"],
            LanguageInfo.Offered.Select(l => l.Code));
        Assert.Equal("Türkçe", LanguageInfo.DisplayNameOf("tr"));
        Assert.Null(LanguageInfo.DisplayNameOf("fr"));
    }

    /// <summary>
    /// Builds a separate runtime whose preferences live in the given folder; two calls with one
    /// folder act like two starts of the program.
    /// </summary>
    private static Runtime NewRuntime(TempDirectory dir)
    {
        var log = new Logger { WriteToStandardError = false };
        return new HeadlessHost(new RuntimeOptions { Log = log, Preferences = new PreferencesStore(dir.Path, log) }).Runtime;
    }

    private static int Warnings(TestWorld world, string containing) =>
        world.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(containing, StringComparison.Ordinal));
}
