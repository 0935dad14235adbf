using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Corvane.Engine;
using My.Operation;
using SingBox.UI;

namespace Corvane.Bench;

/// <summary>
/// A refresh of one 20,000-line subscription (the link fixture twice) from a loopback server, with the main screen
/// open and the full line list on top of it, headless in a 420×760 window: updateAllSub through the frame loop,
/// then the frames that handle what it posted. The frame loop runs on this thread at 60 frames a second (the manual
/// clock moves a frame's length each frame, so nothing waits on time that does not pass). The figure is the longest
/// frame's own work during a refresh (the goal is none over 50 ms); beside it, from the same run, the longest
/// frame of the same screen while nothing is refreshed. Mean is the whole refresh from the request to the last
/// rebuilt frame. Both frames are printed in a "//" line and recorded for the report (<see cref="BenchFigures"/>).
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --filter '*LineRefresh*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class LineRefreshBenchmarks : IDisposable
{
    public const int Lines = 20_000;
    private const int FramesAfter = 10;
    private const double FrameSeconds = 1.0 / 60;
    private static readonly TimeSpan FrameBudget = TimeSpan.FromSeconds(FrameSeconds);

    private LoopbackBodyServer? _server;
    private byte[] _body = Array.Empty<byte>();
    private string _dataDir = "";
    private ManualClock _clock = null!;
    private ScreenSet _set = null!;
    private readonly List<double> _longestFrames = new();
    private double _longestIdleFrameMs;

    [GlobalSetup]
    public void Setup()
    {
        var fixture = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "links10k.txt"));
        if (!fixture.EndsWith('\n')) fixture += "\n";
        _body = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(fixture, Lines / ParserBenchmarks.Links)));
        _server = new LoopbackBodyServer((_, _) => Task.FromResult(_body));

        EngineConsole.WriteToStandardError = false;
        ClientComposition.Install();
        _dataDir = Directory.CreateTempSubdirectory("corvane-bench-").FullName;
        Paths.OverrideDataDirectory(_dataDir);
        _clock = new ManualClock();
        World.Reset(_clock);
        World.Build(() =>
        {
            new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
            new SceneObject("DataManager").AddComponent<DataManager>();
            _set = ScreenSet.Build(withLogin: false);
        });
        int port = _server.Port;
        PlayerData.subUrlsList.Clear();
        PlayerData.subUrlsList.Add(new SubUrlData { SubUrl = $"http://127.0.0.1:{port}/sub/big", SubUrlEnum = SubUrlEnum.Fixed, SubTagName = "大列表" });
        World.RunFrame();

        // The screen as a user has it: the main screen, then the full list opened over it, with the lines in.
        _set.Main!.Screen.ui!.SetActive(true);
        _set.Main.Compact.openUI();
        Refresh();
        MainScreens.OpenFullList(_set.Main.FullList);
        for (int i = 0; i < FramesAfter; i++) Frame();
        int shown = _set.Main.FullList.ShownLines.Count;
        if (shown != Lines) throw new InvalidOperationException($"{shown} lines in the full list after the first refresh");

        // The floor: the same screen's frames while nothing is refreshed.
        for (int i = 0; i < 60; i++) _longestIdleFrameMs = Math.Max(_longestIdleFrameMs, Frame());
    }

    [Benchmark]
    public int Refresh20000Lines()
    {
        _longestFrames.Add(Refresh());
        int count = PlayerData.outboundConfigs.Count;
        if (count != Lines) throw new InvalidOperationException($"{count} lines after the refresh");
        var shown = _set.Main!.FullList.ShownLines;
        if (shown.Count != Lines || !ReferenceEquals(shown[0], PlayerData.outboundConfigs[0]))
            throw new InvalidOperationException("the full list does not show the refreshed lines");
        return count;
    }

    /// <summary>One refresh and the frames after it; the longest frame's work in milliseconds.</summary>
    private double Refresh()
    {
        World.BindMainThread();
        double longest = 0;
        var task = ToollSingBox.updateAllSub();
        while (!task.IsCompleted) longest = Math.Max(longest, Frame());
        task.GetAwaiter().GetResult();
        for (int i = 0; i < FramesAfter; i++) longest = Math.Max(longest, Frame());
        return longest;
    }

    /// <summary>One frame at 60 frames a second; its own work in milliseconds.</summary>
    private double Frame()
    {
        var watch = Stopwatch.StartNew();
        World.RunFrame();
        var work = watch.Elapsed;
        _clock.Advance(FrameSeconds);
        var rest = FrameBudget - work;
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        return work.TotalMilliseconds;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_longestFrames.Count > 0)
        {
            var sorted = _longestFrames.Order().ToList();
            double median = sorted[sorted.Count / 2];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "// refresh of {0} lines, both lists open: longest frame {1:F1} ms (median over {2} refreshes {3:F1} ms); longest frame without a refresh {4:F1} ms",
                Lines, sorted[^1], sorted.Count, median, _longestIdleFrameMs));
            const string Name = nameof(LineRefreshBenchmarks);
            BenchFigures.Record(Name, "longestFrameMs", sorted[^1]);
            BenchFigures.Record(Name, "medianLongestFrameMs", median);
            BenchFigures.Record(Name, "longestIdleFrameMs", _longestIdleFrameMs);
            BenchFigures.Record(Name, "refreshes", sorted.Count);
        }
        _server?.Stop();
        World.Shutdown();
        Paths.OverrideDataDirectory(null);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    public void Dispose()
    {
        _server?.Dispose();
        GC.SuppressFinalize(this);
    }
}
