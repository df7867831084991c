namespace Throttle.Game.Platform;

/// <summary>The device's vibration motor.</summary>
public interface IVibration
{
    /// <summary>Vibrates the device for <paramref name="milliseconds"/> milliseconds.</summary>
    void Vibrate(long milliseconds);
}
