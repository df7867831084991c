using Throttle.Engine.Raylib;

namespace Throttle.Desktop.Tests;

public sealed class FontLookupTests
{
    [Theory]
    [InlineData("Play", null, "en")]
    [InlineData("Größe ğüşıİ ñ ção", null, "en")]
    [InlineData("Tiếp tục", null, "vi")]
    [InlineData("Tiep tuc", "vi", "vi")]
    [InlineData("Играть", null, "ru")]
    [InlineData("계속", null, "ko")]
    [InlineData("つづける", null, "ja")]
    [InlineData("开始 1", null, "zh-cn")]
    [InlineData("開始", "zh-tw", "zh-tw")]
    [InlineData("開始", "ja", "ja")]
    [InlineData("เล่น", null, "th")]
    [InlineData("Level 3: Москва", null, "ru")]
    public void A_text_is_drawn_with_the_font_of_its_script(string text, string? hint, string expected)
    {
        Assert.Equal(expected, ScriptLanguage.ForText(text, hint));
        Assert.Contains(expected, ScriptLanguage.Known);
    }

    [Fact]
    public void A_fontconfig_answer_counts_only_when_it_covers_the_language()
    {
        var file = Path.GetTempFileName();
        try
        {
            Assert.Equal(file, FontLibrary.CoveringFile($"{file}\naa|en|ko|ru", "ko"));
            Assert.Null(FontLibrary.CoveringFile($"{file}\naa|en|ru", "ko"));
            Assert.Null(FontLibrary.CoveringFile($"{file}\n", "en"));
            Assert.Null(FontLibrary.CoveringFile("/no/such/font.ttf\nen", "en"));
            Assert.Null(FontLibrary.CoveringFile("", "en"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Only_known_languages_reach_fontconfig()
    {
        Assert.Null(FontLibrary.FindWithFontconfig(":file=/etc/passwd"));
        Assert.Null(FontLibrary.FindWithFontconfig("xx"));
    }
}
