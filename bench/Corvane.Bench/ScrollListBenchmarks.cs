using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Corvane.Engine;
using My.Operation;
using SingBox.UI;

namespace Corvane.Bench;

/// <summary>
/// A line list of 1,000 rows (name, delay dot and figure, kind chip: 6 objects a row) in a 420×760 window,
/// headless: the layout pass over the whole hierarchy, and turning it into draw primitives. The DrawCalls
/// column is the primitives one frame draws (rows outside the list are skipped).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class ScrollListBenchmarks
{
    private const int Rows = 1000;
    private readonly WidgetPainter _painter = new();
    private readonly DrawList _list = new();
    private ScrollList _scroll = null!;

    /// <summary>Where the list is scrolled to: the top, or the middle of its content.</summary>
    [Params(0f, 0.5f)]
    public float ScrolledTo { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardError = false;
        World.Reset(new ManualClock());
        World.RegisterScene("Bench", Build);
        World.LoadSceneImmediately("Bench");
        World.RunFrame();
        _scroll.ScrollOffset = _scroll.MaxOffset * ScrolledTo;
        UiLayout.Run();
        _list.Clear();
        _painter.Paint(World.Roots, _list, ApproximateTextMeasurer.Instance);
        Console.WriteLine($"// {Rows} rows, scrolled to {ScrolledTo:P0}: {UiLayout.LastResolvedCount} rectangles laid out, {_list.DrawCalls} draw calls per frame");
    }

    private void Build()
    {
        var canvas = UiKit.Panel(null, "Canvas", r => r.Fill(), Theme.Background);
        var view = UiKit.Panel(canvas, "Lines", r => r.Fill(24), Theme.Card, Theme.CardRadius);
        _scroll = view.AddComponent<ScrollList>();
        var content = new SceneObject("Content", view);
        content.AddComponent<VerticalStack>();
        var kinds = new[] { SubUrlEnum.Smart, SubUrlEnum.Fixed, SubUrlEnum.Operation, SubUrlEnum.Dedicated };
        for (int i = 0; i < Rows; i++)
            WidgetGallery.LineRow(content, $"🇭🇰 香港{i:D4} IPLC", (i * 37) % 900 - 1, kinds[i % kinds.Length]);
    }

    [GlobalCleanup]
    public void Cleanup() => World.Shutdown();

    /// <summary>One layout pass: every rectangle resolved against the window, the list's content stacked.</summary>
    [Benchmark]
    public int Layout()
    {
        UiLayout.Run(World.Roots, World.Screen);
        return UiLayout.LastResolvedCount;
    }

    /// <summary>One frame's primitives (what the window back end then draws).</summary>
    [Benchmark]
    public int Paint()
    {
        _list.Clear();
        _painter.Paint(World.Roots, _list, ApproximateTextMeasurer.Instance);
        return _list.DrawCalls;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new DrawCallsColumn());
    }

    private sealed class DrawCallsColumn : IColumn
    {
        public string Id => "DrawCalls";
        public string ColumnName => "DrawCalls";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Primitives drawn in one frame";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            // Benchmarks run in their own processes; count again here from a fresh build of the same scene.
            var scrolled = benchmarkCase.Parameters["ScrolledTo"];
            var bench = new ScrollListBenchmarks { ScrolledTo = Convert.ToSingle(scrolled, System.Globalization.CultureInfo.InvariantCulture) };
            var saved = Console.Out;
            Console.SetOut(TextWriter.Null);
            try { bench.Setup(); return bench._list.DrawCalls.ToString(System.Globalization.CultureInfo.InvariantCulture); }
            finally { bench.Cleanup(); Console.SetOut(saved); }
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
