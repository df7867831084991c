using Throttle.Engine.Audio;
using Throttle.Game.Scenes.Sounds;

namespace Throttle.Game.Scenes;

/// <summary>
/// Every sound the game plays, synthesised by code from the recipes in <c>Scenes/Sounds</c>: the engine hums,
/// tyres, crash and explosion, the siren, reward and interface sounds, and the background music loop. Each
/// clip is made once per process and shared by every registration, and only when it is needed: a run without
/// a sound device never makes one (its clips only count time); with a device they are made in the background
/// once registered, and any clip played before its turn is made on the spot.
/// </summary>
public static class GameSounds
{
    /// <summary>Samples per second of every clip (mono floats in [-1, 1]).</summary>
    public const int SampleRate = SoundKit.SampleRate;

    // In the order the background render makes them: what the home screen and the first drive play first.
    private static readonly SoundRecipe[] Sounds =
    [
        new MusicSound(),
        new IdleSound(),
        new ButtonSound(),
        new ClickSound(),
        new SwitchSound(),
        new AccelerationSound(),
        new ScreechSound(),
        new CrashSound(),
        new ExplosionSound(),
        new SirenSound(),
        new FireworksSound(),
        new KachingSound(),
        new FanfareSound(),
        new KeyChimeSound(),
        new RatchetSound(),
        new RevealSound(),
        new PrizeSound(),
    ];

    private static readonly CoinSound Coin = new();

    private static int backgroundStarted;

    /// <summary>The recipes of the items <see cref="Register"/> adds, and the coin's last.</summary>
    internal static IReadOnlyList<SoundRecipe> Recipes { get; } = [.. Sounds, Coin];

    /// <summary>The names of the items <see cref="Register"/> adds.</summary>
    public static IReadOnlyList<string> ItemNames { get; } = Array.ConvertAll(Sounds, s => s.Name);

    /// <summary>A short coin pick-up ding; the game plays it at rising pitches.</summary>
    public static AudioClip CoinClip => Coin.Clip;

    /// <summary>The music playlist: the game's one looping track.</summary>
    public static IReadOnlyList<string> MusicPlaylist { get; } = ["Pretty"];

    /// <summary>
    /// Registers every game sound with the manager (again harmlessly: the clips are reused), and the music
    /// playlist when the manager has none. With a real sound device the clips start rendering in the background.
    /// </summary>
    public static void Register(AudioManager audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        if (audio.Playlist.Count == 0)
        {
            audio.SetPlaylist(MusicPlaylist);
        }

        foreach (var sound in Sounds)
        {
            audio.Register(new AudioItem(sound.Name, sound.Category, sound.Clip)
            {
                Volume = sound.Volume,
                Loop = sound.Loop,
                RandomPitch = sound.RandomPitch,
            });
        }

        if (audio.Device.IsAvailable && Interlocked.Exchange(ref backgroundStarted, 1) == 0)
        {
            // A clip that fails to render fails again, with its message, where it is played.
            Task.Run(() =>
            {
                try
                {
                    RenderAll();
                }
                catch (InvalidOperationException)
                {
                }
            });
        }
    }

    /// <summary>Makes every clip's samples now (those not made yet), in the order the game first needs them.</summary>
    public static void RenderAll()
    {
        foreach (var sound in Sounds)
        {
            _ = sound.Clip.Samples;
        }

        _ = Coin.Clip.Samples;
    }
}
