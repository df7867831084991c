namespace Throttle.Engine.Localisation;

/// <summary>A language the game offers: its code (the key of its term table) and its name in that language.</summary>
public readonly record struct LanguageInfo(string Code, string DisplayName)
{
    /// <summary>The languages of the settings screen, in the order its arrows step through them.</summary>
    public static IReadOnlyList<LanguageInfo> Offered { get; } =
    [
        new("vi", "Tiếng Việt"),
        new("en", "English"),
        new("ko", "한국어"),
        new("zh-CN", "简体中文"),
        new("pt", "Português"),
        new("es", "Español"),
        new("id", "Bahasa Indonesia"),
        new("th", "ไทย"),
        new("zh", "中文"),
        new("ja", "日本語"),
        new("ru", "Русский"),
        new("de", "Deutsch"),
        new("tr", "Türkçe"),
    ];

    /// <summary>The display name of an offered code, or null for a code not offered.</summary>
    public static string? DisplayNameOf(string code)
    {
        foreach (var language in Offered)
        {
            if (language.Code == code)
            {
                return language.DisplayName;
            }
        }

        return null;
    }
}
