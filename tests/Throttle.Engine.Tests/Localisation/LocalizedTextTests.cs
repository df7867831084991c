/*
 * Checks that a LocalizedText component pushes the right string to its target as terms, the
 * current language and its own enabled state change. Each test builds its own TestWorld and takes
 * the Localization that belongs to that world's runtime. The pushed string is then read from a
 * fake target, either a component on the same object or one assigned through Target.
 */
using Throttle.Engine.Localisation;
using Throttle.Engine.Tests.Core;

namespace Throttle.Engine.Tests.Localisation;

public sealed class LocalizedTextTests
{
    [Fact]
    public void A_bound_text_translates_again_when_the_language_changes_but_not_while_disabled()
    {
        var world = new TestWorld();
        var loc = Localization.Of(world.Runtime);
        loc.AddTerms("en", [new("UI/Level X", "Level {0}"), new("UI/Yes", "Yes")]);
        loc.AddTerms("de", [new("UI/Level X", "Stufe {0}"), new("UI/Yes", "Ja")]);
        var obj = world.Create("Title");
        var label = obj.AddComponent<FakeText>();
        var text = obj.AddComponent<LocalizedText>();

        // The argument 4 fills {0}, and it must be kept: the later switch to "de" has to give
        // "Stufe 4" without a new SetTerm.
        text.SetTerm("UI/Level X", 4);
        Assert.Equal("Level 4", label.Shown);

        loc.CurrentLanguage = "de";
        Assert.Equal("Stufe 4", label.Shown);

        text.Enabled = false;
        loc.CurrentLanguage = "en";
        Assert.Equal("Stufe 4", label.Shown);
        // Enabling alone must catch up with the language change missed while disabled.
        text.Enabled = true;
        Assert.Equal("Level 4", label.Shown);

        var seen = new List<string>();
        // With Apply set, strings go to the delegate and the label keeps its last text.
        text.Apply = seen.Add;
        text.SetTerm("UI/Yes");
        loc.CurrentLanguage = "de";
        Assert.Equal(["Yes", "Ja"], seen);
        Assert.Equal("Level 4", label.Shown);
    }

    [Fact]
    public void Terms_loaded_after_binding_replace_the_key_shown_until_then()
    {
        var world = new TestWorld();
        var target = new FakeTarget();
        var text = world.Create("Label").AddComponent<LocalizedText>();
        text.Target = target;

        // No terms are loaded yet, so the key itself is shown.
        text.Term = "UI/Ok";
        Assert.Equal("UI/Ok", target.Shown);

        Localization.Of(world.Runtime).LoadText("""{"language": "en", "terms": {"UI/Ok": "OK"}}""", "late.json");

        Assert.Equal("OK", target.Shown);
    }

    private sealed class FakeText : Engine.Core.Component, ILocalizedTextTarget
    {
        public string? Shown { get; private set; }

        public string Value
        {
            set => Shown = value;
        }
    }

    private sealed class FakeTarget : ILocalizedTextTarget
    {
        public string? Shown { get; private set; }

        public string Value
        {
            set => Shown = value;
        }
    }
}
