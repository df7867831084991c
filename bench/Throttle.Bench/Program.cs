using BenchmarkDotNet.Running;

namespace Throttle.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "draw-cost")
        {
            Environment.ExitCode = DrawCostRun.Run(args[1..]);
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
