using System.Text.Json;

namespace Corvane.Bench;

/// <summary>
/// Figures a benchmark measures beside BenchmarkDotNet's own (an ideal from the same run, a document's size, the
/// longest frame), written as one JSON object a line to the file that CORVANE_BENCH_FIGURES names, so the report
/// reads them back instead of someone copying them from the log. Benchmarks run in child processes, which inherit
/// the variable; without it nothing is written.
/// </summary>
public static class BenchFigures
{
    public const string FileVariable = "CORVANE_BENCH_FIGURES";

    private static readonly object Gate = new();

    /// <summary>Appends one figure of <paramref name="benchmark"/> (a class name) under <paramref name="name"/>.</summary>
    public static void Record(string benchmark, string name, double value)
    {
        var path = Environment.GetEnvironmentVariable(FileVariable);
        if (string.IsNullOrEmpty(path)) return;
        var line = JsonSerializer.Serialize(new Figure(benchmark, name, value), FigureJson.Default.Figure);
        lock (Gate) File.AppendAllText(path, line + Environment.NewLine);
    }

    /// <summary>Every figure in the file, the last one recorded winning where a name repeats.</summary>
    public static Dictionary<(string Benchmark, string Name), double> ReadAll(string path)
    {
        var figures = new Dictionary<(string, string), double>();
        if (!File.Exists(path)) return figures;
        foreach (var line in File.ReadLines(path))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            Figure? figure;
            try { figure = JsonSerializer.Deserialize(line, FigureJson.Default.Figure); }
            catch (JsonException) { continue; }
            if (figure?.Benchmark == null || figure.Name == null) continue;
            figures[(figure.Benchmark, figure.Name)] = figure.Value;
        }
        return figures;
    }
}

/// <summary>One recorded figure.</summary>
public sealed record Figure(string Benchmark, string Name, double Value);

[System.Text.Json.Serialization.JsonSerializable(typeof(Figure))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class FigureJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
