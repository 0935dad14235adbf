using System.Globalization;
using System.Text;

namespace Corvane.Bench.Report;

/// <summary>One line of the benchmark table: a figure beside its ideal or floor from the same run and its goal.</summary>
/// <param name="Issue">where the goal was set ("#17")</param>
/// <param name="Work">what is measured</param>
/// <param name="Figure">the figure of this run</param>
/// <param name="Beside">its ideal or floor from the same run, or a dash</param>
/// <param name="Goal">the goal as a sentence</param>
/// <param name="Met">true or false when the goal is a figure; null when there is none or nothing was measured</param>
/// <param name="Benchmark">the benchmark class (and method) that measured it</param>
internal sealed record ReportRow(string Issue, string Work, string Figure, string Beside, string Goal, bool? Met, string Benchmark)
{
    /// <summary>The load average while the row's benchmark ran, filled in by the report.</summary>
    public string Load { get; init; } = "";

    /// <summary>A row whose benchmark gave no result (it failed, was left out, or cannot run here).</summary>
    public static ReportRow Missing(string issue, string work, string goal, string benchmark, string why) =>
        new(issue, work, "not measured: " + why, "—", goal, null, benchmark);

    public string MetText => Met switch { true => "yes", false => "**no**", null => "—" };

    public static string Table(IEnumerable<ReportRow> rows)
    {
        var text = new StringBuilder();
        text.Append("| issue | work | figure | ideal / floor, same run | goal | met | load | benchmark |\n");
        text.Append("|---|---|---|---|---|---|---|---|\n");
        foreach (var r in rows)
        {
            text.Append("| ").Append(Cell(r.Issue)).Append(" | ").Append(Cell(r.Work)).Append(" | ").Append(Cell(r.Figure))
                .Append(" | ").Append(Cell(r.Beside)).Append(" | ").Append(Cell(r.Goal)).Append(" | ").Append(r.MetText)
                .Append(" | ").Append(Cell(r.Load)).Append(" | `").Append(r.Benchmark.Replace("|", "/", StringComparison.Ordinal)).Append("` |\n");
        }
        return text.ToString();
    }

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}

/// <summary>Figures as the table writes them: times, sizes, rates and ratios with a few significant digits.</summary>
internal static class Units
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>A time given in nanoseconds.</summary>
    public static string Time(double ns)
    {
        if (ns < 1e3) return Digits(ns) + " ns";
        if (ns < 1e6) return Digits(ns / 1e3) + " µs";
        if (ns < 1e9) return Digits(ns / 1e6) + " ms";
        return Digits(ns / 1e9) + " s";
    }

    public static string Ms(double ms) => Time(ms * 1e6);

    /// <summary>Bytes in BenchmarkDotNet's units (1 KB = 1,024 B).</summary>
    public static string Bytes(double bytes)
    {
        if (bytes < 1024) return bytes.ToString("N0", C) + " B";
        if (bytes < 1024 * 1024) return Digits(bytes / 1024) + " KB";
        return Digits(bytes / (1024 * 1024)) + " MB";
    }

    /// <summary>Operations per second from nanoseconds per operation.</summary>
    public static string Rate(double nsPerOp)
    {
        double perSecond = 1e9 / nsPerOp;
        if (perSecond >= 1e6) return Digits(perSecond / 1e6) + "M/s";
        return perSecond >= 1000 ? Digits(perSecond / 1000) + "k/s" : Digits(perSecond) + "/s";
    }

    public static string Ratio(double ratio) => ratio.ToString("F2", C) + "×";

    public static string Number(double value, string format) => value.ToString(format, C);

    private static string Digits(double value) => value.ToString(value < 10 ? "F2" : value < 100 ? "F1" : "F0", C);
}
