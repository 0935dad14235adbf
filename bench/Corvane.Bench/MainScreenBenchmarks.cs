using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using My.Operation;
using SingBox.UI;

namespace Corvane.Bench;

/// <summary>
/// The main screen's scene, headless in a 420×760 window:
/// <list type="bullet">
/// <item>a frame of the full line list over 2,000 (and 20,000) lines: the rows bound for the visible part, the layout
/// pass and the draw primitives, scrolled a little every frame;</item>
/// <item>the first frame of the main screen after the login reply: opening it (overlay, update started) and the
/// frame that lays it out and draws it;</item>
/// <item>a replaced line list of 20,000 lines: the change notice that rebuilds both lists, and the frame after it;</item>
/// <item>destroying 20,000 row objects under one parent in one frame.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class MainScreenBenchmarks
{
    private readonly WidgetPainter _painter = new();
    private readonly DrawList _draw = new();
    private ScreenSet _set = null!;
    private readonly List<OutboundConfig> _lines = new();
    private List<OutboundConfig> _replacement = new();
    private float _scroll;

    [Params(2000, 20000)]
    public int Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardError = false;
        ClientComposition.Install();
        World.Reset(new ManualClock());
        PlayerData.LineListSource = () => _lines;
        _lines.AddRange(MakeLines(Lines, "线路"));
        _replacement = MakeLines(Lines, "新线路");
        PlayerData.currentLine = _lines[0];
        World.RegisterScene("Bench", () => _set = ScreenSet.Build(withLogin: false));
        World.LoadSceneImmediately("Bench");
        World.RunFrame();
        _set.Main!.Screen.ui!.SetActive(true);
        _set.Main.Compact.openUI();
        MainScreens.OpenFullList(_set.Main.FullList);
        World.RunFrame();
        Console.WriteLine($"// {Lines} lines: {_set.Main.FullList.list.Count} rows bound, {UiLayout.LastResolvedCount} rectangles laid out");
    }

    private static List<OutboundConfig> MakeLines(int count, string prefix)
    {
        var kinds = new[] { SubUrlEnum.Smart, SubUrlEnum.Fixed, SubUrlEnum.Operation, SubUrlEnum.Dedicated };
        var list = new List<OutboundConfig>(count);
        for (int i = 0; i < count; i++)
            list.Add(new OutboundConfig
            {
                tag = prefix + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), type = "socks",
                server = "10.0." + (i / 250 % 250) + "." + (i % 250), serverPort = 1080, urlTestDelay = (i * 37) % 900 - 1,
                subUrlEnum = kinds[i % 4], subTagName = "标签", subscriptionId = "s",
            });
        return list;
    }

    [GlobalCleanup]
    public void Cleanup() => World.Shutdown();

    /// <summary>One frame of the open full list while it scrolls: rows rebound, hooks, layout, primitives.</summary>
    [Benchmark]
    public int FullListFrame()
    {
        var scroll = _set.Main!.FullList.scroll!;
        _scroll = (_scroll + 37) % MathF.Max(1, scroll.MaxOffset);
        scroll.ScrollOffset = _scroll;
        World.RunFrame();
        _draw.Clear();
        _painter.Paint(World.Roots, _draw, ApproximateTextMeasurer.Instance);
        return _draw.DrawCalls;
    }

    /// <summary>The line list replaced: the change notice rebuilds the compact and the full list, then one frame.</summary>
    [Benchmark]
    public int ReplaceLines()
    {
        var next = _replacement;
        _replacement = new List<OutboundConfig>(_lines);
        _lines.Clear();
        _lines.AddRange(next);
        SubscriptionUpdate.NotifyOutboundConfigsChanged();
        World.RunFrame();
        return _set.Main!.FullList.ShownLines.Count;
    }
}

/// <summary>The main screen's first frame after the login reply: opening it and the frame that shows it.</summary>
[MemoryDiagnoser]
public class MainScreenOpenBenchmarks
{
    private readonly WidgetPainter _painter = new();
    private readonly DrawList _draw = new();
    private readonly List<OutboundConfig> _lines = new();
    private ScreenSet _set = null!;

    [IterationSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardError = false;
        ClientComposition.Install();
        World.Reset(new ManualClock());
        PlayerData.LineListSource = () => _lines;
        World.RegisterScene("Bench", () => _set = ScreenSet.Build());
        World.LoadSceneImmediately("Bench");
        World.RunFrame();
    }

    [IterationCleanup]
    public void Cleanup() => World.Shutdown();

    /// <summary>What the connection manager does with a successful login reply, then the next frame drawn.</summary>
    [Benchmark]
    public int FirstFrameAfterLogin()
    {
        UserNotices.OpenMainScreen();
        World.RunFrame();
        _draw.Clear();
        _painter.Paint(World.Roots, _draw, ApproximateTextMeasurer.Instance);
        return _draw.DrawCalls;
    }
}

/// <summary>Destroying 20,000 row objects (each with a child) under one parent in one frame.</summary>
[MemoryDiagnoser]
public class DestroyRowsBenchmarks
{
    private SceneObject _content = null!;

    [IterationSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardError = false;
        World.Reset(new ManualClock());
        World.RegisterScene("Bench", () =>
        {
            _content = new SceneObject("Content");
            for (int i = 0; i < 20000; i++)
            {
                var row = new SceneObject("Row", _content);
                new SceneObject("name_", row).AddComponent<Label>(l => l.text = "线路");
            }
        });
        World.LoadSceneImmediately("Bench");
    }

    [Benchmark]
    public int DestroyEveryRow()
    {
        foreach (var child in _content.Children.ToArray()) World.Destroy(child);
        World.RunFrame();
        return _content.Children.Count;
    }
}
