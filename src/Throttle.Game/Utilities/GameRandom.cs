using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Utilities;

/// <summary>
/// The run's random source for game code that has no component at hand (static helpers such as
/// <see cref="Weightable.RandomWithWeights(IReadOnlyList{float})"/>). It is the runtime's own source, so a seed replays a run.
/// </summary>
public static class GameRandom
{
    private static RandomSource? source;

    public static RandomSource Source => source ?? throw new InvalidOperationException(
        "GameRandom.Use must be given the runtime (or a random source) before game code draws random numbers.");

    public static void Use(Runtime runtime) => source = runtime.Random;

    public static void Use(RandomSource randomSource) => source = randomSource;

    internal static void ResetStatics() => source = null;
}
