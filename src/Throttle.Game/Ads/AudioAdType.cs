namespace Throttle.Game.Ads;

/// <summary>The audio-ad provider active for the run.</summary>
public enum AudioAdType
{
    Odeo = 0,
    AudioMob = 1,
}
