using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Corvane.Bench;

/// <summary>
/// The window's own cost, each figure beside a bare Raylib-cs window measured in the same run: from the launch,
/// the first frame and the login frame on screen; idle CPU from 10 s to 30 s (the client on its main screen after
/// the demo sign-in); resident memory at 30 s. One iteration is one start (about 32 s); the columns are medians.
/// Both builds are measured: the development run (the JIT, <c>dotnet Corvane.App.dll</c>, beside the bare window
/// run the same way) and the shipping build (the client published ahead of time, beside the bare window published
/// the same way). Each client case has a data directory of its own, primed by one start first, as a user's later
/// starts are. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Corvane.Bench -- --filter '*WindowCost*'</c>
/// (with LIBGL_ALWAYS_SOFTWARE=1 for Mesa's software renderer, as the tests use). CORVANE_BENCH_CLIENT names
/// another build's Corvane.App.dll to measure; CORVANE_BENCH_RUNS sets the starts per window (default 5).
/// CORVANE_BENCH_NATIVE_CLIENT and CORVANE_BENCH_NATIVE_BARE name the native executables (tools/bench.sh
/// publishes them); without one, its cases are left out and <see cref="WhyNotMeasured"/> says why.
/// </summary>
[Config(typeof(Settings))]
public class WindowCostBenchmarks
{
    /// <summary>
    /// What is started: the client with the demo tenant, or the bare window clearing on events or at 60 fps, run by
    /// the JIT; or the native (ahead-of-time) client and bare window clearing on events.
    /// </summary>
    public enum Subject { Client, BareWaitingForEvents, BareAt60Fps, NativeClient, NativeBareWaitingForEvents }

    /// <summary>The native client's executable (tools/bench.sh publishes it).</summary>
    public const string NativeClientVariable = "CORVANE_BENCH_NATIVE_CLIENT";

    /// <summary>The native bare window's executable (tools/bench.sh publishes it).</summary>
    public const string NativeBareVariable = "CORVANE_BENCH_NATIVE_BARE";

    /// <summary>Appended to a native executable's variable: why it is not given (its publish failed, say).</summary>
    public const string WhySuffix = "_WHY";

    private static readonly Dictionary<Subject, List<WindowCost>> Results = new();

    private string _dataDir = "";

    [ParamsSource(nameof(Measurable))]
    public Subject Window { get; set; }

    /// <summary>The subjects this run can start: the JIT ones always, a native one when its executable exists.</summary>
    public static IEnumerable<Subject> Measurable() => Enum.GetValues<Subject>().Where(s => WhyNotMeasured(s) == null);

    /// <summary>Why a subject cannot be started in this run, or null when it can.</summary>
    public static string? WhyNotMeasured(Subject subject)
    {
        var variable = subject switch
        {
            Subject.NativeClient => NativeClientVariable,
            Subject.NativeBareWaitingForEvents => NativeBareVariable,
            _ => null,
        };
        if (variable == null) return null;
        var path = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(path))
        {
            var why = Environment.GetEnvironmentVariable(variable + WhySuffix);
            return string.IsNullOrWhiteSpace(why) ? $"{variable} is not set (tools/bench.sh publishes the native builds and sets it)" : why;
        }
        return File.Exists(path) ? null : $"{variable} names {path}, which does not exist";
    }

    private bool IsClient => Window is Subject.Client or Subject.NativeClient;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("corvane-window-bench-").FullName;
        Results[Window] = new List<WindowCost>();
        // The first start of a fresh data directory fills the font caches; what is measured are the starts after it.
        if (IsClient) Console.WriteLine($"// priming start of {Window}: " + WindowRun.Measure(StartInfo(), client: true));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void StartAndRest()
    {
        var cost = WindowRun.Measure(StartInfo(), IsClient);
        Results[Window].Add(cost);
        Console.WriteLine($"// {Window}: {cost}");
    }

    private ProcessStartInfo StartInfo()
    {
        var here = AppContext.BaseDirectory;
        // Nothing reads the child's output, so it goes where the benchmark's own goes instead of filling a pipe.
        var psi = Window switch
        {
            Subject.NativeClient => new ProcessStartInfo(NativeExecutable(NativeClientVariable)),
            Subject.NativeBareWaitingForEvents => new ProcessStartInfo(NativeExecutable(NativeBareVariable)),
            _ => new ProcessStartInfo("dotnet"),
        };
        psi.UseShellExecute = false;
        switch (Window)
        {
            case Subject.Client:
                var app = Environment.GetEnvironmentVariable("CORVANE_BENCH_CLIENT");
                psi.ArgumentList.Add(string.IsNullOrEmpty(app) ? Path.Combine(here, "Corvane.App.dll") : app);
                break;
            case Subject.BareWaitingForEvents:
            case Subject.BareAt60Fps:
                psi.ArgumentList.Add(Path.Combine(here, "Corvane.BareWindow.dll"));
                break;
        }
        if (IsClient)
        {
            psi.ArgumentList.Add("--demo");
            psi.Environment["CORVANE_DATA_DIR"] = _dataDir;
        }
        else if (Window != Subject.BareAt60Fps)
        {
            psi.ArgumentList.Add("--wait-events");
        }
        return psi;
    }

    private static string NativeExecutable(string variable) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } path ? Path.GetFullPath(path) : throw new InvalidOperationException(variable + " is not set");

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            int runs = int.TryParse(Environment.GetEnvironmentVariable("CORVANE_BENCH_RUNS"), out var n) && n > 0 ? n : 5;
            // In process: the columns read the figures the iterations collected.
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(runs).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new Figure("FirstFrame [s]", c => c.FirstFrame, "F3"));
            AddColumn(new Figure("LoginFrame [s]", c => c.LoginFrame, "F3"));
            AddColumn(new Figure("IdleCpu [%]", c => c.IdleCpuPercent, "F2"));
            AddColumn(new Figure("Rss30s [MiB]", c => c.RssMiB, "F1"));
        }
    }

    /// <summary>A column with the median of one figure over the iterations of a case.</summary>
    private sealed class Figure : IColumn
    {
        private readonly Func<WindowCost, double> _pick;
        private readonly string _format;

        public Figure(string name, Func<WindowCost, double> pick, string format)
        {
            ColumnName = name;
            _pick = pick;
            _format = format;
        }

        public string Id => ColumnName;
        public string ColumnName { get; }
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Median over the starts of the case";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var subject = (Subject)benchmarkCase.Parameters["Window"];
            if (!Results.TryGetValue(subject, out var runs) || runs.Count == 0) return "-";
            var values = runs.Select(_pick).Where(v => !double.IsNaN(v)).OrderBy(v => v).ToArray();
            if (values.Length == 0) return "-";
            double median = values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
            return median.ToString(_format, CultureInfo.InvariantCulture);
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
