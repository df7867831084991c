/*
 * Checks that the sound components start the right voices at the right time. The component tests
 * build a ComponentWorld, attach a component, step a frame so it starts, and read the audio
 * manager's voices and playlist. The last test uses a whole LevelWorld to show the same wiring in
 * the real game scene.
 */
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Game.Tests.Level;
using Throttle.Game.UI.Sound;

namespace Throttle.Game.Tests.UI.Components;

public class SoundComponentTests
{
    [Fact]
    public void ListedButtonsClickWithOneSoundEachEvenWhenOneHadItsOwn()
    {
        var world = new ComponentWorld();
        var first = world.Button("first", new Vector2(-300f, 0f));
        var second = world.Button("second", new Vector2(300f, 0f));
        // One button already carries a controller, so the list component has to reuse it; a second
        // one would make a tap sound twice.
        second.Owner.AddComponent<ButtonSoundController>();
        var auto = world.CanvasObject.AddComponent<AutoPlayButtonSound>();
        auto.buttons = [first, second];
        world.Host.StepFrame();

        Assert.Single(first.Owner.GetComponents<ButtonSoundController>());
        Assert.Single(second.Owner.GetComponents<ButtonSoundController>());
        Assert.False(world.Audio.IsPlaying("click"));

        world.Tap(second);
        Assert.Single(world.Audio.Voices, v => v.Name == "click" && v.IsPlaying);
        // The first click must have ended, or its voice would be counted together with the next
        // tap's.
        Assert.True(world.Host.StepUntil(() => !world.Audio.IsPlaying("click"), 2));
        world.Tap(first);
        Assert.Single(world.Audio.Voices, v => v.Name == "click" && v.IsPlaying);
    }

    [Theory]
    [InlineData("click", true)]
    [InlineData("", false)]
    public void PlaySoundOnStartPlaysItsItemUnlessItHasNone(string audioID, bool plays)
    {
        var world = new ComponentWorld();
        world.Runtime.CreateObject("Speaker").AddComponent<PlaySoundOnStart>().audioID = audioID;
        world.Host.StepFrame();
        Assert.Equal(plays, world.Audio.IsPlaying("click"));
        // The voice count shows that an empty ID creates no voice at all, not just one under
        // another name.
        Assert.Equal(plays ? 1 : 0, world.Audio.Voices.Count);
    }

    [Fact]
    public void BgmAutoPlayPlaysTheMusicAndInTheMainMenuDropsThePlaylist()
    {
        var world = new ComponentWorld();
        world.Runtime.Scenes.Register(BGMAutoPlay.MenuSceneName, _ => { });
        var music = world.Runtime.CreateObject("Music");
        // The object must survive the scene load below, since its component is what reacts to the
        // menu scene.
        world.Runtime.KeepAcrossScenes(music);
        music.AddComponent<BGMAutoPlay>();
        world.Host.StepFrame();
        Assert.True(world.Audio.IsPlaylistActive);
        Assert.Equal("Pretty", world.Audio.CurrentTrack);
        Assert.Single(world.Audio.Voices, v => v.Name == "Pretty" && v.IsPlaying);

        world.Runtime.Scenes.LoadScene(BGMAutoPlay.MenuSceneName);
        world.Host.StepFrame();
        Assert.False(world.Audio.IsPlaylistActive);
        Assert.Empty(world.Audio.Playlist);
        // Dropping the playlist leaves the voice that is already sounding untouched.
        Assert.True(world.Audio.IsPlaying("Pretty"));
    }

    [Fact]
    public void TheGameScenePlaysTheMusicAndTheGameScreensButtonsClick()
    {
        var world = new LevelWorld();
        var audio = AudioManager.Of(world.Runtime);
        Assert.Equal("Pretty", audio.CurrentTrack);
        Assert.False(audio.IsPlaying("click"));

        world.Tap("btnGarage");
        Assert.True(audio.IsPlaying("click"));
    }
}
