using Throttle.Engine.Input;
using Throttle.Scripting;

namespace Throttle.Tests;

public sealed class ScriptParserTests
{
    [Fact]
    public void Every_command_reads_with_its_arguments_and_comments_and_blank_lines_are_skipped()
    {
        var commands = ScriptParser.Parse([
            "# a replay",
            "",
            "0.5 press   # hold",
            "1 release",
            "1 click Popup/panelContent/btnOk",
            "2.25 key space",
            "3 back",
            "3 pause",
            "4 resume",
            "4 autoplay on",
            "5 autoplay off",
            "6 snapshot out/state one.json",
            "6.5 screenshot shots/hud.PNG",
            "7 quit",
        ]);

        Assert.Equal(
            [ScriptAction.Press, ScriptAction.Release, ScriptAction.Click, ScriptAction.Key, ScriptAction.Back, ScriptAction.Pause,
                ScriptAction.Resume, ScriptAction.Autoplay, ScriptAction.Autoplay, ScriptAction.Snapshot, ScriptAction.Screenshot, ScriptAction.Quit],
            commands.Select(c => c.Action));
        Assert.Equal((3, 0.5), (commands[0].Line, commands[0].Time));
        Assert.Equal("Popup/panelContent/btnOk", commands[2].Argument);
        Assert.Equal(Key.Space, commands[3].Key);
        Assert.True(commands[7].On);
        Assert.False(commands[8].On);
        // The argument runs to the end of the line, so a path may contain a space.
        Assert.Equal("out/state one.json", commands[9].Argument);
        // The upper-case .PNG passes and keeps its case, while hud.jpg is refused in the theory
        // below.
        Assert.Equal("shots/hud.PNG", commands[10].Argument);
    }

    [Theory]
    [InlineData("soon press")]
    [InlineData("-1 press")]
    [InlineData("NaN press")]
    [InlineData("86401 press")] // past the longest run
    [InlineData("Infinity press")]
    [InlineData("1")]
    [InlineData("1 jump")]
    [InlineData("1 press hard")]
    [InlineData("1 click")]
    [InlineData("1 click   # only a comment")]
    [InlineData("1 key")]
    [InlineData("1 key Banana")]
    [InlineData("1 key 7")]
    [InlineData("1 autoplay maybe")]
    [InlineData("1 snapshot")]
    [InlineData("1 screenshot hud.jpg")]
    [InlineData("0.5 press")] // before the line above it
    public void A_malformed_line_is_refused_with_its_line_number(string line)
    {
        // The "1 press" above the bad line gives "0.5 press" an earlier time to clash with; equal
        // times are allowed, as the three commands at 3 and 4 seconds in the good script show.
        var error = Assert.Throws<ScriptException>(() => ScriptParser.Parse(["# start", "1 press", line]));
        Assert.Equal(3, error.Line);
        Assert.StartsWith("line 3:", error.Message);
    }
}
