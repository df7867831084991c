/*
 * Checks when the daily reward popup opens over the game screen and how the due date is compared.
 * The first test builds a small runtime by hand: statics are cleared, a scene and the catalogue
 * are loaded, and the saved data is configured before the screen object is created. It then steps
 * frames around the moment the remote configuration flag is set.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Hosting;
using Throttle.Engine.Storage;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Services;
using Throttle.Game.UI;

namespace Throttle.Game.Tests.UI;

public sealed class DailyRewardOfferTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheOfferWaitsForTheFirstConfigurationFetchAndAppearsOnlyOnANewDay(bool claimedToday, bool offered)
    {
        ApplicationController.ResetStatics();
        GameController.Instance = null;
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Game", _ => { });
        host.Runtime.Scenes.LoadSceneNow(0);
        // A new player is given the catalogue's first car.
        var catalogue = host.Runtime.CreateObject("GameInformation").AddComponent<GameInformation>();
        CatalogueLoader.LoadFile(catalogue, CatalogueLoader.DefaultPath);
        DataManager.Configure(PreferencesStore.InMemory());
        // A stored 0 stands for a player who has not claimed yet; a stamp taken now makes the same
        // calendar day count as claimed.
        DataManager.Instance.lastReceiveDailyRewardDate = claimedToday ? GameUI.LocalNow().ToBinary() : 0L;

        var popup = host.Runtime.CreateObject("DailyReward");
        popup.SetActive(false);
        var screen = host.Runtime.CreateObject("GameScreen").AddComponent<GameUI>();
        screen.dailyRewardController = popup.AddComponent<DailyRewardController>();

        host.StepFrames(30);
        // Thirty frames pass without the flag, so even a due offer has to stay closed.
        Assert.False(popup.ActiveSelf);

        FirebaseInit.isRemoteConfigFetched = true;
        host.StepFrames(1);
        // The screen reacts a little after the flag is set: still closed after one frame, decided
        // by the third.
        Assert.False(popup.ActiveSelf);
        host.StepFrames(2);
        Assert.Equal(offered, popup.ActiveSelf);

        // Checked once per screen start: closing it does not bring it back while the screen lives.
        popup.SetActive(false);
        host.StepFrames(30);
        Assert.False(popup.ActiveSelf);
        ApplicationController.ResetStatics();
    }

    [Fact]
    public void TheDueCheckComparesCalendarDaysAndCountsTheDefaultAsLongPast()
    {
        // Five past midnight separates calendar days from elapsed time: ten minutes earlier is
        // 23:55 the day before, so the reward is due. A stamp from tomorrow is due as well, so the
        // days are compared for difference, not for order.
        var now = new DateTime(2026, 3, 14, 0, 5, 0, DateTimeKind.Local);
        Assert.True(GameUI.IsDailyRewardDue(0, now));
        Assert.False(GameUI.IsDailyRewardDue(now.Date.ToBinary(), now));
        Assert.True(GameUI.IsDailyRewardDue(now.AddMinutes(-10).ToBinary(), now));
        Assert.True(GameUI.IsDailyRewardDue(now.AddDays(1).ToBinary(), now));
    }
}
