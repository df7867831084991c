using Throttle.Game.Services;

namespace Throttle.Game.Data;

/// <summary>
/// The summary of one level attempt: sent with "game_end", and kept in the saved data when the app is
/// paused in the middle of an attempt so the next launch can report it. Field names are the JSON and
/// event parameter names.
/// </summary>
public sealed class GameEndParams
{
    public string mode_game = "";
    public int level;
    public bool win;
    public int continueCount;
    public int gold_earned;
    public int key_earned;
    public float total_play_time;

    public GameEndParams()
    {
    }

    public GameEndParams(string modeGame, int level, bool win, int continueCount, int goldEarned, int keyEarned, float totalPlayTime)
    {
        mode_game = modeGame;
        this.level = level;
        this.win = win;
        this.continueCount = continueCount;
        gold_earned = goldEarned;
        key_earned = keyEarned;
        total_play_time = totalPlayTime;
    }

    /// <summary>The parameters of "game_end", in the order the event sends them.</summary>
    public EventParams ToEventParams() => new EventParams()
        .Add("mode_game", mode_game)
        .Add("level", level)
        .Add("win", win)
        .Add("continue", continueCount)
        .Add("gold_earned", gold_earned)
        .Add("key_earned", key_earned)
        .Add("total_play_time", total_play_time);
}
