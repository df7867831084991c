/*
 * Checks which vibration requests GameAudioController lets through to the device, given the saved
 * setting and the time since the last short one. Start has to come first: it sets the static
 * Vibration and the saved setting that the calls read, and returns the DesktopVibration whose
 * requests are counted.
 */
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Tests.Data;
using Throttle.Game.Utilities;

namespace Throttle.Game.Tests.Utilities;

public sealed class GameAudioControllerTests
{
    [Theory]
    [InlineData(3, 1)]
    [InlineData(5, 2)]
    public void ShortVibrationsAreRateLimited(int framesApart, int expected)
    {
        // At 60 frames a second, 3 frames are 0.05 s and 5 frames about 0.083 s.
        var (world, vibration) = Start(vibrationOn: true);
        // Ten frames, about 0.17 s, get past the moment after launch when a short vibration is
        // swallowed.
        world.Step(10);

        GameAudioController.VibrateShort();
        world.Step(framesApart);
        GameAudioController.VibrateShort();

        // A second call after 0.05 s is dropped and one after 0.083 s goes through, so the minimum
        // gap lies between them.
        Assert.Equal(expected, vibration.Count);
        Assert.All(vibration.Requests, ms => Assert.Equal(GameInformation.Instance!.shortVibrationDuration, ms));
    }

    [Fact]
    public void VibrationFollowsTheSavedSetting()
    {
        var (world, vibration) = Start(vibrationOn: false);
        world.Step(10);

        GameAudioController.VibrateShort();
        GameAudioController.VibrateLevelFinish();
        Assert.Equal(0, vibration.Count);

        GameAudioController.VibrationEnabled = true;
        Assert.True(DataManager.Instance.isVibrationEnabled);
        GameAudioController.VibrateLevelFinish();
        // Called twice in the same frame and delivered twice: the limit on short vibrations does
        // not apply here.
        GameAudioController.VibrateLevelFinish();

        Assert.Equal([250L, 250L], vibration.Requests);
    }

    [Fact]
    public void ShortVibrationRightAfterLaunchIsSwallowed()
    {
        var (_, vibration) = Start(vibrationOn: true);

        // No frame is stepped after Start, so this call falls into the time right after launch.
        GameAudioController.VibrateShort();

        Assert.Equal(0, vibration.Count);
    }

    private static (GameDataWorld World, DesktopVibration Vibration) Start(bool vibrationOn)
    {
        var world = new GameDataWorld();
        world.StartGame();
        world.Create("Audio").AddComponent<GameAudioController>();
        var vibration = new DesktopVibration(world.Log);
        GameAudioController.Vibration = vibration;
        DataManager.Instance.isVibrationEnabled = vibrationOn;
        return (world, vibration);
    }
}
