/*
 * Tests the command line as a user meets it, through exit codes and printed text. One theory runs
 * for each verb that Program lists, so a newly listed verb is covered without a change here; the
 * other test feeds build a level that cannot be parsed.
 */
namespace Throttle.Authoring.Tests;

public class ProgramTests
{
    public static TheoryData<string> VerbNames() => new(Program.Verbs.Select(v => v.Name));

    [Theory]
    [MemberData(nameof(VerbNames))]
    public void EveryVerbExplainsItselfAndRefusesAMisspeltOption(string verb)
    {
        using var fixture = new FixtureLevel();

        var help = FixtureLevel.Run(verb, "--help");
        var misspelt = FixtureLevel.Run(verb, fixture.Level, "--ot", "x.json");

        Assert.Equal(ExitCodes.Done, help.Code);
        Assert.StartsWith($"usage: {verb} ", help.Output);
        Assert.Equal(ExitCodes.Usage, misspelt.Code);
        Assert.Contains("--ot", misspelt.Errors);
    }

    [Fact]
    public void AnUnreadableLevelFailsWithTheLoadersMessageAndIsLeftAsItWas()
    {
        using var fixture = new FixtureLevel();
        // The doubled comma and the extra brace make the text invalid JSON.
        var broken = fixture.Edited("\"width\": 12, \"kerbs\": true", "\"width\": 12, \"kerbs\": true,, }");
        var before = File.ReadAllText(broken);

        // Without "--out" the verb's target is the input file, so the unchanged text shows that
        // nothing was written after the failed load.
        var result = FixtureLevel.Run("build", broken);

        Assert.Equal(ExitCodes.Failed, result.Code);
        Assert.Contains("not valid JSON", result.Errors);
        Assert.Equal(before, File.ReadAllText(broken));
    }
}
