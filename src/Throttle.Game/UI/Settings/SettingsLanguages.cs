using Throttle.Engine.Localisation;

namespace Throttle.Game.UI.Settings;

/// <summary>The language cycle of the settings and the display name of each code, as both settings panels set them on construction.</summary>
public static class SettingsLanguages
{
    public static List<string> NewCodeList()
    {
        var codes = new List<string>(LanguageInfo.Offered.Count);
        foreach (var language in LanguageInfo.Offered)
        {
            codes.Add(language.Code);
        }

        return codes;
    }

    public static Dictionary<string, string> NewNameTable()
    {
        var names = new Dictionary<string, string>(LanguageInfo.Offered.Count, StringComparer.Ordinal);
        foreach (var language in LanguageInfo.Offered)
        {
            names[language.Code] = language.DisplayName;
        }

        return names;
    }

    /// <summary>The display name of a code; a code the table lacks is shown as itself rather than failing the refresh.</summary>
    public static string DisplayName(IReadOnlyDictionary<string, string> names, string code) =>
        names.TryGetValue(code, out var name) ? name : code;

    /// <summary>The code after the current one, wrapping from the last to the first; a code not in the list steps to the first.</summary>
    public static string Next(List<string> codes, string current)
    {
        var index = codes.IndexOf(current) + 1;
        return codes[index >= codes.Count ? 0 : index];
    }

    /// <summary>The code before the current one, wrapping from the first to the last; a code not in the list steps to the last.</summary>
    public static string Previous(List<string> codes, string current)
    {
        var index = codes.IndexOf(current) - 1;
        return codes[index < 0 ? codes.Count - 1 : index];
    }
}
