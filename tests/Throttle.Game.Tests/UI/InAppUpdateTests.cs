/*
 * Checks the in-app update from the decision to start it to the restart into the new version.
 * UpdateWorld builds the services with chosen switches, a device of a given memory and a fixed
 * date, and its Start method spawns the update manager and steps the first frames. Tests then
 * count the calls made to the update service and read the two download panels. GameUI.LocalNow and
 * several other statics are shared, so the world must be disposed to put them back.
 */
using System.Text.Json;
using Throttle.Engine.Device;
using Throttle.Engine.Localisation;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Scenes;
using Throttle.Game.Services;
using Throttle.Game.Tests.Services;
using Throttle.Game.Tests.UI.Popups;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;
using Throttle.Game.UI.Update;

namespace Throttle.Game.Tests.UI;

/// <summary>The in-app update on the desktop update stand-in: when it starts, the download panels, and the restart.</summary>
public sealed class InAppUpdateTests
{
    private const string LastAsk = InAppUpdateManager.kLastAskInAppUpdateDay;
    private static readonly DateTime Today = new(2026, 3, 10, 9, 30, 0);

    /// <summary>
    /// The rows sit on both sides of each limit: memory must be above 3300 MB, the version at least
    /// 3 days stale, and the last start at least the set number of days ago. An unknown staleness
    /// starts nothing. With 0 days between starts, a second one on the same day is allowed.
    /// </summary>
    public static TheoryData<int, int?, int?, int, bool, bool> Starts => new()
    {
        // memory MB, staleness days, days since the last start, days between starts, checked, started
        { 3300, 30, null, 5, false, false },
        { 3301, 30, null, 5, true, true },
        { 8192, 2, null, 5, true, false },
        { 8192, 3, null, 5, true, true },
        { 8192, null, null, 5, true, false },
        { 8192, 30, 4, 5, true, false },
        { 8192, 30, 5, 5, true, true },
        { 8192, 30, 0, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void TheUpdateStartsOnlyWithEnoughMemoryAStaleEnoughVersionAndDaysEnoughSinceTheLastStart(
        int memoryMb, int? staleness, int? daysSinceLastStart, int daysBetween, bool checks, bool starts)
    {
        using var world = new UpdateWorld(new ServiceSwitches { updateAvailable = true, updateStalenessDays = staleness }, memoryMb);
        var today = DateOnly.FromDateTime(Today).DayNumber;
        if (daysSinceLastStart is { } days)
        {
            world.Services.Runtime.Preferences.SetInt(LastAsk, today - days);
        }

        var manager = world.Start(m => m.delayBetweenUpdate = daysBetween);
        // Too little memory stops the manager before it even asks the service; the other refusals
        // come after the question.
        Assert.Equal(checks, world.Calls("GetAppUpdateInfo") == 1);
        Assert.Equal(starts, world.Calls("StartFlexibleUpdate") == 1);
        Assert.Equal(starts, manager.panelDownloadingUpdate!.Owner.ActiveSelf);
        var stored = world.Services.Runtime.Preferences.GetInt(LastAsk);
        // The day is written when an update starts and not when one is merely looked for, so a
        // refused check leaves the old value, or 0 if there was none.
        Assert.Equal(starts ? today : (daysSinceLastStart is { } d ? today - d : 0), stored);
    }

    [Theory]
    [InlineData(false, true, "", false)]
    [InlineData(true, false, "", false)]
    [InlineData(true, true, "ErrorNetwork", false)]
    [InlineData(true, true, "", true)]
    public void NoUpdateNoFlexibleUpdateOrAFailedRequestStartsNothing(bool available, bool flexible, string infoError, bool starts)
    {
        using var world = new UpdateWorld(new ServiceSwitches
        {
            updateAvailable = available,
            updateStalenessDays = 10,
            updateFlexibleAllowed = flexible,
            updateInfoError = infoError,
        });
        world.Start();
        Assert.Equal(starts, world.Calls("StartFlexibleUpdate") == 1);
        // A failed request must leave a log line with its error code, and a successful one must
        // not.
        Assert.Equal(infoError.Length > 0, world.Services.Lines.Any(l => l.Message == "InAppUpdate GetAppUpdateInfo failed: " + infoError));
    }

    [Theory]
    [InlineData("Downloaded")]
    [InlineData("Failed")]
    [InlineData("Canceled")]
    public void TheDownloadPanelFadesInCountsUpThenFadesOutAndOnlyAFinishedDownloadOffersTheRestart(string status)
    {
        using var world = new UpdateWorld(new ServiceSwitches { updateAvailable = true, updateStalenessDays = 5, updateDownloadSeconds = 1, updateDownloadStatus = status });
        var manager = world.Start();
        var downloading = manager.panelDownloadingUpdate!;
        Assert.True(downloading.Owner.ActiveSelf);
        // A few frames have run since the start, so the panel is on but its fade has barely begun.
        Assert.InRange(downloading.Alpha, 0f, 0.3f);
        world.Services.StepSeconds(0.42);
        Assert.Equal(1f, downloading.Alpha);
        Assert.Equal("Downloading 40%", manager.txtDownloadProgress!.Value);

        // This passes the end of the one-second download, while the first panel is still on its
        // way out.
        world.Services.StepSeconds(0.65);
        // This restricts the failed and cancelled cases, where the restart panel must stay off; a
        // finished download is judged after the fade below.
        Assert.False(manager.panelDownloadedUpdate!.Owner.ActiveSelf && status != "Downloaded");
        world.Services.StepSeconds(0.3);
        Assert.False(downloading.Owner.ActiveSelf);
        Assert.Equal(status == "Downloaded", manager.panelDownloadedUpdate.Owner.ActiveSelf);
        if (status == "Downloaded")
        {
            world.Services.StepSeconds(0.4);
            Assert.Equal(1f, manager.panelDownloadedUpdate.Alpha);
            Assert.NotNull(UiSystem.Of(world.Services.Runtime).FindVisible("btnUpdateRestart"));
        }
    }

    /// <summary>
    /// Rounded to the nearest whole number: 0.995 is 99.5% and reads as 100.
    /// </summary>
    [Theory]
    [InlineData(0.42f, "Downloading 42%")]
    [InlineData(0f, "Downloading 0%")]
    [InlineData(1f, "Downloading 100%")]
    [InlineData(0.995f, "Downloading 100%")]
    public void TheProgressReadsAsAWholePercentage(float progress, string expected) =>
        Assert.Equal(expected, InAppUpdateManager.ProgressText("Downloading", progress));

    [Theory]
    [InlineData("")]
    [InlineData("ErrorInstallFailed")]
    public void TheRestartSavesThePlayersDataFirstAndAFailedCompletionShowsTheErrorAndCanBeTriedAgain(string completeError)
    {
        using var world = new UpdateWorld(new ServiceSwitches { updateAvailable = true, updateStalenessDays = 5, updateDownloadSeconds = 0.5, updateCompleteError = completeError });
        var manager = world.Start();
        world.Services.StepSeconds(1.2);
        // Changed in memory only, so the new amount reaches the store only if the restart saves
        // it.
        DataManager.Instance.money = 4321;

        // What the store holds, and whether it is written, at the moment the store is asked to complete.
        var prefs = world.Services.Runtime.Preferences;
        // Confirms that the amount is not yet safely stored; otherwise the check at completion
        // would prove nothing.
        Assert.True(prefs.IsDirty || SavedMoney(prefs.GetString("Data")) != 4321);
        (int Money, bool Written)? atCompletion = null;
        var record = EventTap.Listener!;
        // The recording listener is wrapped and still called, because Calls counts what it
        // records. The snapshot is taken first, at the moment of the request, since a later look
        // could not tell whether the save came before it.
        EventTap.Listener = (to, name, parameters) =>
        {
            if (name == "CompleteUpdate")
            {
                atCompletion = (SavedMoney(prefs.GetString("Data")), !prefs.IsDirty);
            }

            record(to, name, parameters);
        };

        // A double press starts one completion.
        var restart = UiSystem.Of(world.Services.Runtime).FindVisible("btnUpdateRestart")!;
        world.Services.Host.Tap(restart.RectTransform.ScreenBounds.Center);
        // The second press arrives before any further frame is stepped by the test, so the manager
        // has to ignore it while a completion is running.
        manager.OnReloadClicked();
        world.Services.Step(2);
        Assert.Equal(1, world.Calls("CompleteUpdate"));
        Assert.Equal((4321, true), atCompletion);

        if (completeError.Length == 0)
        {
            // The store restarts the app into the new version: on the desktop the app ends.
            Assert.True(world.Services.Runtime.IsQuitRequested);
            Assert.False(PopupNoticeController.isShowing());
            return;
        }

        Assert.False(world.Services.Runtime.IsQuitRequested);
        world.Services.StepSeconds(0.5);
        var notice = PopupNoticeController.instance!;
        Assert.True(PopupNoticeController.isShowing());
        Assert.Equal(("Error", completeError, "OK"), (notice._title!.Value, notice._message!.Value, notice._buttonDoneTitle!.Value));
        // The restart panel stays open behind the notice, so the player can try again.
        Assert.True(manager.panelDownloadedUpdate!.Owner.ActiveSelf);

        notice.onButtonDoneClick();
        world.Services.StepSeconds(0.5);
        // After the failure the guard against double presses must be released, so this press makes
        // the second call.
        manager.OnReloadClicked();
        world.Services.Step(2);
        Assert.Equal(2, world.Calls("CompleteUpdate"));
    }

    /// <summary>
    /// Values are refused for range (negative days, zero memory), for kind (2.5 days, a number
    /// given as text) and for names the switch does not accept.
    /// </summary>
    [Theory]
    [InlineData("""{"updateStalenessDays": -1}""")]
    [InlineData("""{"updateStalenessDays": 2.5}""")]
    [InlineData("""{"updateInfoError": "NoError"}""")]
    [InlineData("""{"updateCompleteError": "Broken"}""")]
    [InlineData("""{"updateDownloadStatus": "Pending"}""")]
    [InlineData("""{"updateDownloadSeconds": -1}""")]
    [InlineData("""{"systemMemoryMb": 0}""")]
    [InlineData("""{"androidSdkLevel": "34"}""")]
    public void ABadUpdateSwitchIsRefused(string json) => Assert.Throws<FormatException>(() => ServiceSwitches.Parse(json));

    private static int SavedMoney(string document)
    {
        // Nothing saved yet gives an empty string, which the JSON parser would reject with an
        // exception, so it counts as no money.
        if (document.Length == 0)
        {
            return 0;
        }

        using var saved = JsonDocument.Parse(document);
        return saved.RootElement.GetProperty("money").GetInt32();
    }

    /// <summary>The services, the app's terms and popups, the saved data, a fixed today and a device of the given memory.</summary>
    private sealed class UpdateWorld : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the clock as it was
        /// before the constructor replaces it.
        /// </summary>
        private readonly Func<DateTime> localNow = GameUI.LocalNow;

        public UpdateWorld(ServiceSwitches switches, int memoryMb = 8192)
        {
            GameUI.LocalNow = () => Today;
            PopupWorld.ResetStatics();
            Services = new ServiceWorld(device: new DeviceInfo { SystemMemoryMb = memoryMb }, switches: switches);
            Localization.Of(Services.Runtime).LoadDirectory(Path.Combine(AppContext.BaseDirectory, "Content", "Localisation"));
            PopupBuilder.InstallAppLevel(Services.Runtime);
            Services.StartServices();
            Services.LoadSavedData();
        }

        public ServiceWorld Services { get; }

        public int Calls(string name) => Services.CallsTo(EventTap.Update).Count(c => c.Name == name);

        /// <summary>Places the update manager as the start-up loader does, after <paramref name="setup"/>, and lets its check run.</summary>
        public InAppUpdateManager Start(Action<InAppUpdateManager>? setup = null)
        {
            // The manager is built but not yet spawned, so the setup can change its settings
            // before its check reads them.
            var root = InAppUpdateBuilder.Build(Localization.Of(Services.Runtime));
            var manager = root.GetComponent<InAppUpdateManager>()!;
            setup?.Invoke(manager);
            Services.Runtime.Spawn(root);
            Services.Step(3);
            return manager;
        }

        public void Dispose()
        {
            // The clock is static and would otherwise stay fixed on this date for tests that run
            // later.
            GameUI.LocalNow = localNow;
            Services.Dispose();
            PopupWorld.ResetStatics();
        }
    }
}
