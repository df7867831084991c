/*
 * Builds billboard slots in a simulated world, steps it frame by frame and checks which units
 * become active and which boards are drawn. The distance tests step a level world around its car,
 * while the delivery and start-up tests step a service world whose switches supply the key and the
 * fill behaviour. Results are read from the slot's own fields and from the calls recorded on the
 * billboard tap. The controller instance, the consent flag and the billboard SDK are reached
 * through static members, so each test sets the ones it depends on before the steps whose outcome
 * it checks.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Ads.Billboards;
using Throttle.Game.Level;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.Tests.Level;
using Throttle.Game.Tests.Services;

namespace Throttle.Game.Tests.Ads;

/// <summary>Billboard slots beside a real level's car, the desktop billboard SDK's deliveries, and the SDK start-up.</summary>
public sealed class BillboardTests
{
    private const string WithKey = """{"billboardApiKey": "test-key"}""";

    /// <summary>A slot with a board and one unit, built as a level file lays it out, at a place in the scene.</summary>
    private static T Slot<T>(Runtime runtime, string name, Vector3 at)
        where T : BillboardSlot, new()
    {
        var template = Template.Build(name, root =>
        {
            var board = root.CreateChild("Board");
            board.AddComponent<BillboardBoard>();
            var boardRenderer = board.AddComponent<MeshRenderer>();
            var unitObject = board.CreateChild("Unit");
            var unit = unitObject.AddComponent<InPlayUnit>();
            // The unit id repeats the slot's name, so both a billboardNoFill entry such as "A" and
            // the "unit" field of a recorded delivery point back to one slot.
            unit.unitId = name;
            unitObject.AddComponent<MeshRenderer>();
            var slot = root.AddComponent<T>();
            slot.meshRenderers = [boardRenderer];
            slot.inPlayUnits = [unit];
        });
        var obj = runtime.Instantiate(template);
        obj.Transform.Position = at;
        return obj.GetComponent<T>()!;
    }

    /// <summary>
    /// All is true for an empty list, so this means something only because Slot gives each slot one
    /// unit. ActiveInHierarchy also takes the parents into account, not just the unit's own switch.
    /// </summary>
    private static bool UnitsOn(BillboardSlot slot) => slot.inPlayUnits.All(u => u.Owner.ActiveInHierarchy);

    /// <summary>
    /// Looks at the board's renderer alone. The unit's renderer is not in meshRenderers, so a test
    /// that cares about the advert's face has to check it separately.
    /// </summary>
    private static bool BoardDrawn(BillboardSlot slot) => slot.meshRenderers.All(r => r.IsVisible);

    /// <summary>
    /// The two distances put the edge of the range somewhere above 260 and no higher than 270; the
    /// test does not fix it more closely than that.
    /// </summary>
    [Theory]
    [InlineData(260f, true)]
    [InlineData(270f, false)]
    public void A_slot_checks_its_distance_every_ninth_frame_and_switches_its_units_on_within_range(float distance, bool near)
    {
        var world = new LevelWorld();
        var car = world.Car.Transform.Position;
        var slot = Slot<AdvertySlotController2>(world.Runtime, "Slot", car + new Vector3(0f, 0f, distance));
        Assert.False(UnitsOn(slot));
        Assert.False(BoardDrawn(slot));

        // The counter must pass 8 before the first check: nine frames go by unchecked.
        world.Host.StepFrames(9);
        Assert.Equal(9, slot.frameCount);
        Assert.False(slot.isShowed);
        // The tenth frame starts with the counter at 9, above 8, so it checks. The counter ends
        // that frame at 1 rather than 0, which is why later checks come nine frames apart although
        // the first one took ten.
        world.Host.StepFrames(1);
        Assert.Equal(near, slot.isShowed);
        Assert.Equal(near, UnitsOn(slot));

        if (near)
        {
            // Shown, the slot checks no more: its counter stands, and the car far away again does not hide it.
            slot.Transform.Position = car + new Vector3(0f, 0f, 5000f);
            // Thirty frames would hold three checks at the nine-frame spacing, so a counter still
            // at 1 shows that counting itself has stopped.
            world.Host.StepFrames(30);
            Assert.Equal(1, slot.frameCount);
            Assert.True(UnitsOn(slot));
            return;
        }

        // Reset at the check, then eight frames unchecked and the ninth checks: the car in range meanwhile is seen there.
        Assert.Equal(1, slot.frameCount);
        slot.Transform.Position = car + new Vector3(0f, 0f, 20f);
        world.Host.StepFrames(8);
        Assert.False(slot.isShowed);
        world.Host.StepFrames(1);
        Assert.True(slot.isShowed);
        Assert.True(UnitsOn(slot));
        // Units on but no ad yet: the board stays hidden.
        Assert.False(BoardDrawn(slot));
    }

    /// <summary>
    /// The counter is reset only by a real check. With the controller or the car missing it climbs
    /// past 8 to 40, so the first frame that has both is already over the threshold and checks at
    /// once, with the car 50 units away and in range.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_level_controller_or_car_a_slot_only_counts_and_checks_on_the_first_frame_with_both(bool withoutController)
    {
        var world = new LevelWorld();
        var controller = world.Controller;
        var car = world.Car;
        var slot = Slot<AdvertySlotController2>(world.Runtime, "Slot", car.Transform.Position + new Vector3(0f, 0f, 50f));
        if (withoutController)
        {
            GameController.Instance = null;
        }
        else
        {
            controller.carDrive = null;
        }

        world.Host.StepFrames(40);
        Assert.Equal(40, slot.frameCount);
        Assert.False(UnitsOn(slot));

        // Both references are put back whichever one was removed, so the same lines end both
        // cases.
        GameController.Instance = controller;
        controller.carDrive = car;
        world.Host.StepFrames(1);
        Assert.True(slot.isShowed);
        Assert.True(UnitsOn(slot));
    }

    /// <summary>
    /// For this slot type isShowed means only that the car was found near, so it cannot be read as
    /// proof that units are on. Twenty frames are enough to include the first check, which falls on
    /// the tenth.
    /// </summary>
    [Fact]
    public void The_hidden_slot_marks_the_car_near_but_never_switches_its_units_on()
    {
        var world = new LevelWorld();
        var slot = Slot<AdvertyUnitController>(world.Runtime, "Hidden", world.Car.Transform.Position + new Vector3(0f, 0f, 30f));
        world.Host.StepFrames(20);
        Assert.True(slot.isShowed);
        Assert.False(UnitsOn(slot));
        Assert.False(BoardDrawn(slot));
    }

    /// <summary>
    /// The three switch strings cover a unit that is filled, a unit id listed in billboardNoFill
    /// and a fill time of "never". The last two must leave the board hidden and record no delivery,
    /// even though the unit is live.
    /// </summary>
    [Theory]
    [InlineData(WithKey, true)]
    [InlineData("""{"billboardApiKey": "test-key", "billboardNoFill": ["A"]}""", false)]
    [InlineData("""{"billboardApiKey": "test-key", "billboardFillSeconds": "never"}""", false)]
    public void An_ad_shows_only_the_board_of_the_slot_whose_unit_received_it(string switches, bool filled)
    {
        using var world = new ServiceWorld(switches: ServiceSwitches.Parse(switches));
        ServicePlatform.UseDesktop(world.Runtime);
        // No level here: the test alone decides which units go live.
        GameController.Instance = null;
        var a = Slot<AdvertySlotController2>(world.Runtime, "A", Vector3.Zero);
        var b = Slot<AdvertySlotController2>(world.Runtime, "B", new Vector3(30f, 0f, 0f));
        // Init is called on the SDK directly instead of through AdvertyInit, so no wait for
        // consent comes between the key and the first delivery.
        ServicePlatform.Billboard.Init("test-key", BillboardPlatformMode.Mobile, false, new BillboardUserData(BillboardAgeSegment.Unknown, BillboardGender.Unknown));

        // A's unit goes live; B's stays off, as it would while the car is still far from B.
        a.inPlayUnits[0].Owner.SetActive(true);
        world.StepSeconds(3);

        Assert.Equal(filled, BoardDrawn(a));
        // An active unit is not yet a visible one: without an advert its own renderer must stay
        // hidden along with the board.
        Assert.Equal(filled, a.inPlayUnits[0].GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(BoardDrawn(b));
        var delivered = world.CallsTo(EventTap.Billboard).Where(c => c.Name == "AdDelivered").ToList();
        // Comparing the whole list also shows that three seconds bring A exactly one delivery and
        // that inactive B gets none.
        Assert.Equal(filled ? ["A"] : [], delivered.Select(c => (string)c["unit"]!));
        if (filled)
        {
            // The face carries the advert the unit was given, drawn from the SDK's own picture.
            var face = a.inPlayUnits[0].GetComponent<MeshRenderer>()!;
            // Same compares references, so BillboardAdverts.For must return one shared texture per
            // unit id and not draw a new one on each call.
            Assert.Same(BillboardAdverts.For("A"), face.Material.MainTexture);
            Assert.Equal((string)delivered[0]["advert"]!, BillboardAdverts.For("A").Name);
        }
    }

    [Fact]
    public void A_destroyed_slot_no_longer_hears_of_deliveries()
    {
        using var world = new ServiceWorld(switches: ServiceSwitches.Parse(WithKey));
        ServicePlatform.UseDesktop(world.Runtime);
        GameController.Instance = null;
        var slot = Slot<AdvertySlotController2>(world.Runtime, "Gone", Vector3.Zero);
        var sdk = ServicePlatform.Billboard;
        sdk.Init("test-key", BillboardPlatformMode.Mobile, false, new BillboardUserData(BillboardAgeSegment.Unknown, BillboardGender.Unknown));
        // One frame runs while the slot is alive, so the test covers a slot that has already taken
        // part in the world before it goes.
        world.Step();

        // The slot goes, its board and unit stay (as a rebuilt level's would, for a frame): a delivery into the
        // unit must not reach the gone slot and switch its board on.
        Runtime.DestroyImmediate(slot);
        // Only the component was destroyed. Its C# object can still be read, which is how the test
        // reaches the surviving unit and board.
        slot.inPlayUnits[0].Owner.SetActive(true);
        world.StepSeconds(3);
        // Without this check the last assertion would also pass if no advert had arrived at all.
        Assert.Contains(world.CallsTo(EventTap.Billboard), c => c.Name == "AdDelivered");
        Assert.False(slot.meshRenderers[0].Enabled);
    }

    /// <summary>
    /// Unlike the test above, this one destroys the slot's whole object, and the unit goes with it
    /// while its advert is still on the way. The delivery must then be dropped without an error
    /// being logged.
    /// </summary>
    [Fact]
    public void A_unit_that_leaves_play_before_its_ad_arrives_gets_none()
    {
        using var world = new ServiceWorld(switches: ServiceSwitches.Parse(WithKey));
        ServicePlatform.UseDesktop(world.Runtime);
        GameController.Instance = null;
        var slot = Slot<AdvertySlotController2>(world.Runtime, "Level", Vector3.Zero);
        ServicePlatform.Billboard.Init("test-key", BillboardPlatformMode.Mobile, false, new BillboardUserData(BillboardAgeSegment.Unknown, BillboardGender.Unknown));
        slot.inPlayUnits[0].Owner.SetActive(true);
        // Half a second has to be shorter than the default fill time. A delivery in this span
        // would be recorded too and would fail the check below.
        world.StepSeconds(0.5);
        Runtime.DestroyImmediate(slot.Owner);
        world.StepSeconds(3);
        Assert.DoesNotContain(world.CallsTo(EventTap.Billboard), c => c.Name == "AdDelivered");
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void An_empty_key_gives_up_at_once_and_initialises_nothing_even_after_consent()
    {
        using var world = new ServiceWorld(switches: ServiceSwitches.Parse("""{"billboardApiKey": ""}"""));
        var init = world.Runtime.CreateObject(nameof(AdvertyInit)).AddComponent<AdvertyInit>();
        world.Step(3);
        // Giving up also sets IsDone while isInitialized stays false, so IsDone tells callers that
        // the start-up has ended, not that the SDK is running.
        Assert.True(init.gaveUp);
        Assert.True(AdvertyInit.IsDone);

        GoogleUmpManager.didAskForConsent = true;
        world.Step(3);
        Assert.False(init.isInitialized);
        Assert.False(ServicePlatform.Billboard.IsInitialized);
        // The three settings calls are made whatever becomes of the key. Because the full list is
        // compared, it also rules out Init and SetMainCamera.
        Assert.Equal(["SetLogsEnabled", "SetSandboxMode", "SetLogLevel"], world.CallsTo(EventTap.Billboard).Select(c => c.Name));
    }

    /// <summary>
    /// Of the three cases, only iPhone with tracking status 2 restricts user data; iPhone with 3
    /// and Android with 0 do not.
    /// </summary>
    [Theory]
    [InlineData("Android", 0, false)]
    [InlineData("iPhone", 2, true)]
    [InlineData("iPhone", 3, false)]
    public void With_a_key_the_start_up_waits_for_consent_then_initialises_with_the_consent_strings(string platform, int tracking, bool restricted)
    {
        // With two dollar signs only double braces are filled in, so the single braces stay as
        // JSON. The tracking status goes in without quotes because it is a number.
        using var world = new ServiceWorld(switches: ServiceSwitches.Parse(
            $$"""{"billboardApiKey": "secret-key-value", "platform": "{{platform}}", "trackingStatus": {{tracking}}}"""));
        world.LoadSavedData();
        Game.Data.DataManager.Instance.doNotSellUserInformation = true;
        var camera = world.Runtime.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Owner.Tag = Camera.MainCameraTag;
        var init = world.Runtime.CreateObject(nameof(AdvertyInit)).AddComponent<AdvertyInit>();
        world.StepSeconds(1);
        if (platform == "iPhone")
        {
            // Only the iPhone cases set this flag. Even with it set, the missing consent must
            // still hold Init back for the next second.
            AdjustHelper.isInited = true;
        }

        world.StepSeconds(1);
        Assert.False(AdvertyInit.IsDone);
        Assert.DoesNotContain(world.CallsTo(EventTap.Billboard), c => c.Name == "Init");

        GoogleUmpManager.didAskForConsent = true;
        world.Step(2);
        Assert.True(init.isInitialized);
        Assert.True(AdvertyInit.IsDone);
        var call = Assert.Single(world.CallsTo(EventTap.Billboard), c => c.Name == "Init");
        // The recorded call says only that a key was present. The two searches for "secret" below,
        // a fragment of the key used here, make sure its text reaches neither call parameters nor
        // log lines.
        Assert.Equal("set", call["api_key"]);
        Assert.Equal("Mobile", call["mode"]);
        Assert.Equal(restricted, call["restrict_user_data"]);
        Assert.Equal("Unknown", call["age_segment"]);
        // In the US Privacy string format the third character, Y here, is the opt-out of sale,
        // which agrees with doNotSellUserInformation set above.
        Assert.Equal("1YYN", call["usp"]);
        Assert.Equal(false, call["gdpr"]);
        // Parameters may be null, and the comparison with true turns that null result into "no
        // match".
        Assert.DoesNotContain(world.Calls, c => c.Parameters?.Any(p => p.Value is string s && s.Contains("secret", StringComparison.Ordinal)) == true);
        Assert.DoesNotContain(world.Lines, l => l.Message.Contains("secret", StringComparison.Ordinal));

        // The camera goes to the SDK at start and again after every scene load.
        world.Runtime.Scenes.LoadSceneNow(0);
        Assert.Equal(2, world.CallsTo(EventTap.Billboard).Count(c => c.Name == "SetMainCamera"));
    }

    /// <summary>
    /// Consent is never given here, yet two frames are enough. Init is recorded in both cases; the
    /// one that does not start differs by an added InitFailed call and by IsInitialized staying
    /// false.
    /// </summary>
    [Theory]
    [InlineData(WithKey, true)]
    [InlineData("""{"billboardApiKey": ""}""", false)]
    public void The_minimal_start_up_gives_the_main_camera_and_starts_from_the_stored_key_without_waiting(string switches, bool started)
    {
        using var world = new ServiceWorld(switches: ServiceSwitches.Parse(switches));
        var camera = world.Runtime.CreateObject("Main Camera").AddComponent<Camera>();
        // The tag is set before the start-up component is added, because that component finds its
        // camera by itself: the test never assigns GameCamera.
        camera.Owner.Tag = Camera.MainCameraTag;
        var start = world.Runtime.CreateObject("Adverty").AddComponent<InitializeAdvertySDK>();
        world.Step(2);

        Assert.Same(camera, start.GameCamera);
        Assert.Equal(started, ServicePlatform.Billboard.IsInitialized);
        var calls = world.CallsTo(EventTap.Billboard).ToList();
        Assert.Equal("Main Camera", calls.Single(c => c.Name == "SetMainCamera")["camera"]);
        Assert.Equal("stored", calls.Single(c => c.Name == "Init")["settings"]);
        Assert.Equal(!started, calls.Any(c => c.Name == "InitFailed"));
    }

    /// <summary>
    /// Covers a word other than the accepted "never", a negative time, a bare string where a list
    /// of unit ids belongs, and a number as the key. The message must name the switch so that a bad
    /// settings file can be corrected.
    /// </summary>
    [Theory]
    [InlineData("""{"billboardFillSeconds": "soon"}""", "billboardFillSeconds")]
    [InlineData("""{"billboardFillSeconds": -2}""", "billboardFillSeconds")]
    [InlineData("""{"billboardNoFill": "level01-a"}""", "billboardNoFill")]
    [InlineData("""{"billboardApiKey": 42}""", "billboardApiKey")]
    public void A_bad_billboard_switch_is_refused_by_name(string json, string named)
    {
        var error = Assert.ThrowsAny<FormatException>(() => ServiceSwitches.Parse(json));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }
}
