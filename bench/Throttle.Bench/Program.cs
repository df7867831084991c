/*
 * Runs one whole-run measurement when the first argument is its verb; otherwise, or with no
 * arguments, BenchmarkDotNet's switcher gets the arguments untouched.
 */
using BenchmarkDotNet.Running;

namespace Throttle.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Whole-run measurements are verbs of their own; anything else goes to BenchmarkDotNet.
        Func<string[], int>? verb = args.Length == 0 ? null : args[0] switch
        {
            "draw-cost" => DrawCostRun.Run,
            "physics-cost" => PhysicsCostRun.Run,
            "qa-wall" => QaWallRun.Run,
            _ => null,
        };
        if (verb != null)
        {
            // The verb is cut off so the run sees just its own options, and its result becomes the
            // exit code.
            Environment.ExitCode = verb(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == "frame-cost")
        {
            Environment.ExitCode = FrameCostRun.Run(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
