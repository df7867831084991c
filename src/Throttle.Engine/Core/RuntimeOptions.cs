using Throttle.Engine.Device;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Input;
using Throttle.Engine.Storage;

namespace Throttle.Engine.Core;

/// <summary>What a host hands to a new runtime. Everything left out gets a harmless default.</summary>
public sealed class RuntimeOptions
{
    public Logger? Log { get; init; }

    /// <summary>Seed of the shared random source; the same seed replays the same run.</summary>
    public int Seed { get; init; } = 1;

    public IInputSource? Input { get; init; }

    public DeviceInfo? Device { get; init; }

    public PreferencesStore? Preferences { get; init; }

    /// <summary>Where saved data, logs and reports go; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }
}
