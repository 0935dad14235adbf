using BenchmarkDotNet.Running;

namespace Corvane.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Corvane.Bench -- --filter '*Dispatcher*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
