/*
 * Starts the game on prepared player data and follows what start-up, pause, resume, the back key
 * and a second load of the first scene do to it. Most tests go through NewGame, which clears popup
 * statics before building a LevelWorld; the loader's own rules are tried in a bare ServiceWorld.
 * The unfinished attempt is followed through the stored JSON, since that is what the next launch
 * will find.
 */
using System.Text.Json;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Localisation;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.Tests.Level;
using Throttle.Game.Tests.UI.Popups;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.Services;

/// <summary>The whole game's start-up: the loader, the launch count, the quit question and the report of an attempt cut off last time.</summary>
public sealed class AppStartTests
{
    [Fact]
    public void A_launch_counts_itself_reports_the_cut_off_attempt_once_and_saves_it_as_reported_at_once()
    {
        var world = NewGame(d =>
        {
            // The callback changes the saved data before the game starts, so the launch has to
            // raise this 4 to 5.
            d.countSessionPlayed = 4;
            d.gameEndParams = new GameEndParams { mode_game = "normal", level = 3, win = false, continueCount = 1, gold_earned = 0, key_earned = 0, total_play_time = 12.5f };
        });

        Assert.Equal(5, world.Data.countSessionPlayed);
        var report = Assert.Single(world.EventsNamed("game_end"));
        // The order of the parameters counts as well as their names: the next assertion reads
        // "continue" by its index, 3.
        Assert.Equal(["mode_game", "level", "win", "continue", "gold_earned", "key_earned", "total_play_time"], report.Parameters!.Select(p => p.Key));
        Assert.Equal(1, report.Parameters![3].Value);
        // The stored copy is checked, not the live object: clearing the attempt only in memory
        // would let the next launch report it again.
        using var saved = JsonDocument.Parse(world.Runtime.Preferences.GetString("Data")!);
        Assert.Equal(JsonValueKind.Null, saved.RootElement.GetProperty("gameEndParams").ValueKind);
    }

    [Fact]
    public void A_resume_saves_the_report_away_so_a_later_kill_does_not_send_it()
    {
        var world = NewGame();
        world.Hold();
        world.Host.StepSeconds(2);
        world.Host.Pause();
        // While paused the attempt has to be in storage, because the app may be ended there
        // without another chance to save.
        Assert.Equal(JsonValueKind.Object, SavedReport(world));
        world.Host.Resume();
        Assert.Equal(JsonValueKind.Null, SavedReport(world));
    }

    [Fact]
    public void The_back_key_with_no_popup_open_asks_to_quit()
    {
        var world = NewGame();
        // The handler is looked up before the key is pressed, so a missing registration shows
        // apart from a popup that fails to open.
        Assert.IsType<QuitConfirmation>(PressBackKeyController.instance!.onKeyBackClicked[0].Target);
        world.Host.TapKey(Key.Escape);
        world.Host.StepSeconds(0.5);
        Assert.True(PopupNoticeController.isShowing());
        Assert.Equal(Localization.Of(world.Runtime).Translate(QuitConfirmation.MessageTerm), PopupNoticeController.instance!._message!.Value);
    }

    [Fact]
    public void Loading_the_first_scene_again_makes_no_second_set_of_app_level_objects()
    {
        var world = NewGame();
        Assert.True(AutoLoadSingleTonObjects.ins!.isLoaded);
        // Scene 0 holds the loader, so this brings in a second one; the two seconds after it give
        // any surplus objects time to show up.
        world.Runtime.Scenes.LoadSceneNow(0);
        world.Host.StepSeconds(2);

        Assert.Single(world.Runtime.FindObjectsOfType<AutoLoadSingleTonObjects>(includeInactive: true));
        Assert.Single(world.Runtime.FindObjectsOfType<ApplicationController>(includeInactive: true));
        Assert.Single(world.Runtime.FindObjectsOfType<FirebaseInit>(includeInactive: true));
        Assert.Single(world.Runtime.FindObjectsOfType<DevToDevManager>(includeInactive: true));
        Assert.Single(world.Runtime.FindObjectsOfType<AdjustHelper>(includeInactive: true));
        Assert.Single(world.Runtime.FindObjectsOfType<ServiceAnswers>(includeInactive: true));
        // Destroying a surplus object does not by itself remove its handler from this list, so the
        // handlers are counted too.
        Assert.Single(PressBackKeyController.instance!.onKeyBackClicked, c => c.Target is QuitConfirmation);
    }

    [Fact]
    public void The_loader_creates_its_templates_in_order_and_skips_empty_entries()
    {
        using var world = new ServiceWorld();
        var created = new List<string>();
        // The list is in place before the templates are built, so a template that ran OnCreate
        // while being built would add a name too many.
        Order.Created = created;
        var obj = world.Runtime.CreateObject("Loader");
        // The object stays inactive until the list is assigned, so the loader first runs with its
        // templates in place.
        obj.SetActive(false);
        var loader = obj.AddComponent<AutoLoadSingleTonObjects>();
        loader.singletonObjects = [null, Named("first"), null, Named("second")];
        obj.SetActive(true);

        Assert.Equal(["first", "second"], created);
        Assert.True(loader.isLoaded);
        var again = world.Runtime.CreateObject("Loader again");
        again.AddComponent<AutoLoadSingleTonObjects>().singletonObjects = [Named("third")];
        // One frame is enough for the second loader to be gone, and "third" must never have been
        // created.
        world.Step();
        Assert.False(again.IsAlive);
        Assert.Equal(["first", "second"], created);
    }

    /// <summary>
    /// Reads the stored text afresh on each call, so it shows what has been saved rather than what
    /// the running game holds.
    /// </summary>
    private static JsonValueKind SavedReport(LevelWorld world)
    {
        using var saved = JsonDocument.Parse(world.Runtime.Preferences.GetString("Data")!);
        return saved.RootElement.GetProperty("gameEndParams").ValueKind;
    }

    /// <summary>The game with the popups of earlier tests' runtimes forgotten, so this run's back key is its own.</summary>
    private static LevelWorld NewGame(Action<DataManager>? saved = null)
    {
        // This must come before the world is built: reset afterwards, it would wipe the popups the
        // new world has just registered.
        PopupWorld.ResetStatics();
        return new LevelWorld(saved);
    }

    private static Template Named(string name) => Template.Build(name, root => root.AddComponent<Order>());

    private sealed class Order : Component
    {
        /// <summary>
        /// Static because the instances come out of templates and cannot be handed a list; while it
        /// is null, OnCreate records nothing.
        /// </summary>
        public static List<string>? Created;

        protected internal override void OnCreate() => Created?.Add(Owner.Name);
    }
}
