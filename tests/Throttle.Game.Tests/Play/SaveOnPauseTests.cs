/*
 * Pauses the app through its host and reads back the JSON stored under "Data", once in mid-drive
 * and once before any hold. The player's fields must be there both times, the attempt only after a
 * drive has begun; a resume then clears it from the live data.
 */
using System.Text.Json;
using Throttle.Game.Data;
using Throttle.Game.Tests.Level;

namespace Throttle.Game.Tests.Play;

/// <summary>What the app keeps when it is paused: the player's data always, the attempt in progress only while driving.</summary>
public class SaveOnPauseTests
{
    [Fact]
    public void PauseWhileDrivingStoresTheDataWithTheUnfinishedAttemptAndResumeForgetsIt()
    {
        var world = new LevelWorld(d => d.PlayerLevel = 2, seed: 1);
        world.Hold();
        world.Host.StepSeconds(2);
        // Set after the start-up, so the 777 read back below can only come from a later save.
        DataManager.Instance.money = 777;

        world.Host.Pause();
        var saved = JsonDocument.Parse(world.Runtime.Preferences.GetString("Data")!).RootElement;
        Assert.Equal(777, saved.GetProperty("money").GetInt32());
        Assert.Equal(2, saved.GetProperty("PlayerLevel").GetInt32());
        Assert.Equal(JsonValueKind.Object, saved.GetProperty("gameEndParams").ValueKind);
        Assert.NotNull(DataManager.Instance.gameEndParams);

        world.Host.Resume();
        Assert.Null(DataManager.Instance.gameEndParams);
    }

    [Fact]
    public void PauseOnTheHomeScreenStillSavesButKeepsNoAttempt()
    {
        var world = new LevelWorld(seed: 1);
        DataManager.Instance.money = 42;

        world.Host.Pause();
        var saved = JsonDocument.Parse(world.Runtime.Preferences.GetString("Data")!).RootElement;
        Assert.Equal(42, saved.GetProperty("money").GetInt32());
        // The property is still written, as a JSON null; GetProperty would throw if it were left
        // out.
        Assert.Equal(JsonValueKind.Null, saved.GetProperty("gameEndParams").ValueKind);
    }
}
