using BenchmarkDotNet.Running;
using Corvane.Bench.Report;

namespace Corvane.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Corvane.Bench -- --filter '*Dispatcher*'
    // dotnet run -c Release --project bench/Corvane.Bench -- report      (every goal's figure in one table; tools/bench.sh)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "report") return BenchReport.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
