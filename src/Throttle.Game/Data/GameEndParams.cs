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
}
