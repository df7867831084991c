using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Scenes;

namespace Throttle.Game.UI.Sound;

/// <summary>
/// Music for a menu scene: plays "Pretty" at start and with the playlist whenever it is enabled; back in the
/// scene named "MainMenu" it plays "Pretty" alone, the playlist cleared.
/// </summary>
public sealed class BGMAutoPlay : Component
{
    public const string MusicItem = "Pretty";

    public const string MenuSceneName = "MainMenu";

    private Runtime? subscribed;

    protected override void Start()
    {
        subscribed = Runtime;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        AudioManager.Of(Runtime).Play(MusicItem);
    }

    protected override void OnEnable()
    {
        var audio = AudioManager.Of(Runtime);
        audio.PlayPlaylist();
        audio.Play(MusicItem);
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.Scenes.SceneLoaded -= OnSceneLoaded;
            subscribed = null;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == MenuSceneName && subscribed != null)
        {
            var audio = AudioManager.Of(subscribed);
            audio.Play(MusicItem);
            audio.ClearPlaylist();
        }
    }
}
