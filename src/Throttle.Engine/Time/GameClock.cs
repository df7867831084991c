namespace Throttle.Engine.Time;

/// <summary>
/// The two clocks of the runtime. Game time advances by the frame's real duration times the
/// time scale, at most <see cref="MaximumDeltaTime"/> per frame; real time is unscaled.
/// Inside a physics step, <see cref="Time"/> and <see cref="DeltaTime"/> read the fixed-step values.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;
    private double frameTime;
    private float frameDelta;

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most game time one frame may advance.</summary>
    public float MaximumDeltaTime { get; set; } = 0.333f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            }

            timeScale = value;
        }
    }

    /// <summary>Game seconds since start; the step's time inside a physics step.</summary>
    public float Time => (float)(InPhysicsStep ? FixedTime : frameTime);

    public double TimeAsDouble => InPhysicsStep ? FixedTime : frameTime;

    /// <summary>Game seconds of this frame; the fixed step inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    public float UnscaledTime => (float)RealtimeSinceStartup;

    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Game time up to which physics has stepped.</summary>
    public double FixedTime { get; private set; }

    public bool InPhysicsStep { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta))
        {
            realDelta = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        RealtimeSinceStartup += realDelta;
        frameDelta = (float)Math.Min(realDelta * timeScale, MaximumDeltaTime);
        frameTime += frameDelta;
    }

    /// <summary>True while physics is behind the game clock by at least one step.</summary>
    internal bool PhysicsStepDue() => FixedTime + FixedDeltaTime <= frameTime + 1e-9;

    internal void BeginPhysicsStep()
    {
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
        InPhysicsStep = true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;

    internal void AddPausedTime(double realDelta)
    {
        if (realDelta > 0)
        {
            RealtimeSinceStartup += realDelta;
        }
    }
}
