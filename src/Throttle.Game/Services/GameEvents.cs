using Throttle.Game.Data;

namespace Throttle.Game.Services;

/// <summary>The parameters of the two events every screen sends, in the order the dashboards read them.</summary>
public static class GameEvents
{
    /// <summary>"game_resource": gold, keys or a prize gained or spent, and where.</summary>
    public static EventParams Resource(string type, string currency, int amount, string source) => new EventParams()
        .Add("level", DataManager.Instance.PlayerLevel)
        .Add("type", type)
        .Add("currency_name", currency)
        .Add("currency_amount", amount)
        .Add("mode_game", "normal")
        .Add("source", source);

    /// <summary>"game_screen": the screen the player now sees.</summary>
    public static EventParams Screen(string screen) => new EventParams()
        .Add("level", DataManager.Instance.PlayerLevel)
        .Add("mode_game", "normal")
        .Add("screen", screen);
}
