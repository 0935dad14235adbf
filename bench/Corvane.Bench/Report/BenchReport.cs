/*
 * Runs the chosen suites in one BenchmarkDotNet session and turns their results into a markdown
 * table. Run checks the arguments first, then points the environment variable at an empty figures
 * file, starts the load sampler and hands the runnable suites to BenchmarkRunner. Only after that
 * do the suites' row functions read the summaries, the figures file and the load spans, gathered
 * in one RunResults. The exit code is 2 for bad arguments and 0 otherwise, also when goals are
 * missed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Corvane.Bench.Report;

/// <summary>
/// The benchmark report: runs every benchmark an issue set a goal for (<see cref="ReportSuites"/>), collects each
/// figure beside its ideal or floor from the same run, and prints one markdown table with whether each goal is
/// met, the load average while each benchmark ran, and the machine; the table is also written to a file.
/// <c>dotnet run -c Release --project bench/Corvane.Bench -- report [--out FILE] [--only KEY,KEY] [--list]</c>
/// (tools/bench.sh runs it under a virtual X server for the window's rows).
/// </summary>
public static class BenchReport
{
    private const string DefaultOut = "BenchmarkDotNet.Artifacts/corvane-bench-report.md";

    public static int Run(string[] args)
    {
        string output = DefaultOut;
        HashSet<string>? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option given last without its value fails the guard and falls to the default
                // case, so "report --out" prints the usage and returns 2.
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
                    break;
                case "--list":
                    foreach (var s in ReportSuites.All()) Console.WriteLine($"{s.Key,-12} {s.Type.Name}");
                    return 0;
                default:
                    Console.Error.WriteLine("usage: report [--out FILE] [--only KEY,KEY] [--list]");
                    return 2;
            }
        }

        var suites = ReportSuites.All().Where(s => only == null || only.Contains(s.Key)).ToList();
        // One unknown key refuses the whole run before anything is measured: "--only parser,foo"
        // names foo and returns 2 instead of running the parser alone.
        if (only != null && only.Except(ReportSuites.All().Select(s => s.Key)).FirstOrDefault() is { } unknown)
        {
            Console.Error.WriteLine($"report: no benchmark called '{unknown}' (see --list)");
            return 2;
        }

        if (suites.Any(s => s.Key == "window") && !HasDisplay())
            ReportSuites.WindowLeftOut = "no display: run it under xvfb-run, as tools/bench.sh does";

        // The benchmarks' own figures come back through this file; the child processes inherit the variable.
        var figures = Path.Combine(Path.GetTempPath(), $"corvane-bench-figures-{Environment.ProcessId}.jsonl");
        // File.Delete does nothing when the file is absent. A file left under a reused process id
        // could otherwise be read back as figures of this run.
        File.Delete(figures);
        Environment.SetEnvironmentVariable(BenchFigures.FileVariable, figures);

        var started = Stopwatch.StartNew();
        var startedAt = DateTime.UtcNow;
        using var load = new LoadSampler();
        var baseConfig = ManualConfig.Create(DefaultConfig.Instance).AddEventProcessor(load);
        // The window suite is dropped only from what is run. It stays in suites, so its rows still
        // appear in the table with the reason they were not measured.
        var runnable = suites.Where(s => s.Key != "window" || ReportSuites.WindowLeftOut == null).ToList();
        // A null Methods takes the whole class. A method name the class lacks throws here, since
        // ToArray builds the list before the first benchmark starts.
        var infos = runnable.Select(s => s.Methods == null
            ? BenchmarkConverter.TypeToBenchmarks(s.Type, s.Config(baseConfig))
            : BenchmarkConverter.MethodsToBenchmarks(s.Type, s.Methods.Select(m => s.Type.GetMethod(m)
                ?? throw new InvalidOperationException($"{s.Type.Name} has no method {m}")).ToArray(), s.Config(baseConfig))).ToArray();
        var summaries = new Dictionary<Type, Summary>();
        foreach (var summary in BenchmarkRunner.Run(infos))
        {
            var type = summary.BenchmarksCases.FirstOrDefault()?.Descriptor.Type;
            if (type != null) summaries[type] = summary;
        }
        // Read only once the run has returned, because the benchmarks fill the file while they
        // run. The file is not needed after this.
        var results = new RunResults(summaries, BenchFigures.ReadAll(figures), load.ByType());
        File.Delete(figures);

        // The row functions leave Load empty, so it is filled in here by benchmark class. OrderBy
        // is stable, so rows with the same first issue keep the order of ReportSuites.All.
        var rows = suites.SelectMany(s => s.Rows(results).Select(row => row with { Load = results.LoadDuring(s.Type) }))
            .OrderBy(row => FirstIssue(row.Issue)).ToList();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"Measured {startedAt:yyyy-MM-dd HH:mm} UTC on {Machine()}; ")
            .Append(CultureInfo.InvariantCulture, $"load average (1 min) {load.Describe()}; the run took {started.Elapsed:h\\:mm\\:ss}. ")
            .Append("Times are medians of BenchmarkDotNet's measured iterations; \"load\" is the 1-minute load average while that benchmark ran.\n\n")
            .Append(ReportRow.Table(rows));
        // A null Met counts as neither, so the remainder below is the rows without a verdict: 20
        // rows with 12 met and 3 missed leave 5.
        int met = rows.Count(r => r.Met == true), missed = rows.Count(r => r.Met == false);
        text.Append(CultureInfo.InvariantCulture, $"\n{rows.Count} rows; goals met: {met}, not met: {missed}; no figure goal or not measured: {rows.Count - met - missed}.\n");

        var report = text.ToString();
        Console.WriteLine();
        Console.WriteLine("// * Corvane benchmark report *");
        Console.WriteLine(report);
        // The full path is taken first because a bare name such as "r.md" has an empty directory
        // part, which CreateDirectory rejects.
        var outDir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (outDir != null) Directory.CreateDirectory(outDir);
        File.WriteAllText(output, report);
        Console.WriteLine("// written to " + Path.GetFullPath(output));
        return 0;
    }

    /// <summary>The first issue number a row names ("#5, #17" is 5), so the table reads in the order goals were set.</summary>
    private static int FirstIssue(string issue)
    {
        // Takes the first run of digits only, so "#2–8" gives 2. Text without a digit fails the
        // parse and sorts last.
        var digits = new string(issue.SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string Machine()
    {
        string? cpu = null;
        try
        {
            // Splitting into two parts at most keeps a colon inside the name. A missing file or a
            // file without such a line leaves cpu null, which prints as an unknown processor.
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))
                ?.Split(':', 2)[1].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return string.Format(CultureInfo.InvariantCulture, "{0}, {1} logical cores, {2}, {3}",
            string.IsNullOrEmpty(cpu) ? "an unknown processor" : cpu, Environment.ProcessorCount,
            RuntimeInformation.FrameworkDescription, RuntimeInformation.OSDescription);
    }
}
