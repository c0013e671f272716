using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>
    /// The benchmarks; or "fights N [every] [lobby]", a series of fights in this process with the memory
    /// they hold (<see cref="FightSeries"/>); or "--fight-loop N", the bench fight played N times in a row
    /// outside BenchmarkDotNet, for a profiler to attach to (dotnet-trace collect -- dotnet Bench.dll --fight-loop 20).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "fights") return FightSeries.Run(args);
        if (args.Length == 2 && args[0] == "--fight-loop" && int.TryParse(args[1], out int fights)) return FightLoop(fights);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int FightLoop(int fights)
    {
        var bench = new FightBench();
        bench.Prepare();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < fights; i++)
        {
            bench.StartFight();
            var fight = System.Diagnostics.Stopwatch.StartNew();
            FightBench.PlaySeconds(FightBench.SimulatedSeconds);
            Console.WriteLine($"fight {i + 1}: {fight.Elapsed.TotalMilliseconds / FightBench.SimulatedSeconds:F2} ms per simulated second");
            bench.CheckFight();
        }
        bench.CheckSeries();
        Console.WriteLine($"{fights} fights in {clock.Elapsed.TotalSeconds:F1} s");
        return 0;
    }
}
