using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>"fights N [every]" plays a series of fights in this process (<see cref="FightSeries"/>); anything else goes to the benchmarks.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "fights") return FightSeries.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
