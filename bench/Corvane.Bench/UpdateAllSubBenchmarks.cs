using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using My.Operation;
using System.Globalization;

namespace Corvane.Bench;

/// <summary>
/// updateAllSub of 20 subscriptions × 500 links (the fixture body cut into twenty) from a loopback server that waits
/// <see cref="ServerDelayMs"/> before each answer, with the engine's frame loop running at 60 frames per second on
/// this thread as in the client. Besides the mean it prints, from the same run, the ideal: the slowest bare
/// download (an HTTP GET off the frame loop) × ⌈20 / slots⌉ waves plus the parse of one body, the ratio to it, and
/// the longest main-thread stall (the longest frame's own work).
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --filter '*UpdateAllSub*'
/// (the extra figures are also appended to corvane-updateallsub-bench.txt in the temporary directory).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class UpdateAllSubBenchmarks : IDisposable
{
    public const int Subscriptions = 20;
    public const int LinksPerSubscription = 500;
    private static readonly TimeSpan FrameBudget = TimeSpan.FromSeconds(1.0 / 60);

    [Params(100)]
    public int ServerDelayMs;

    private LoopbackBodyServer? _server;
    private string[] _bodies = Array.Empty<string>();
    private string _dataDir = "";
    private double _slowestDownloadMs;
    private double _slowestBareDownloadMs;
    private double _parseMs;
    private readonly List<double> _wallMs = new();
    private double _longestStallMs;
    private long _frames;

    [GlobalSetup]
    public void Setup()
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Fixtures", "links10k.txt"));
        _bodies = Enumerable.Range(0, Subscriptions)
            .Select(i => string.Join("\n", lines.Skip(i * LinksPerSubscription).Take(LinksPerSubscription)) + "\n").ToArray();
        _server = new LoopbackBodyServer(async (path, token) =>
        {
            int index = int.Parse(path[(path.LastIndexOf('/') + 1)..], CultureInfo.InvariantCulture);
            await Task.Delay(ServerDelayMs, token);
            return Encoding.UTF8.GetBytes(_bodies[index]);
        });

        ClientComposition.Install();
        _dataDir = Directory.CreateTempSubdirectory("corvane-bench-").FullName;
        Paths.OverrideDataDirectory(_dataDir);
        EngineConsole.WriteToStandardError = false;
        World.Reset(new SystemClock());
        World.Build(() =>
        {
            new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
            new SceneObject("DataManager").AddComponent<DataManager>();
        });
        int port = _server.Port;
        PlayerData.subUrlsList.Clear();
        for (int i = 0; i < Subscriptions; i++)
            PlayerData.subUrlsList.Add(new SubUrlData { SubUrl = $"http://127.0.0.1:{port}/sub/{i}", SubUrlEnum = SubUrlEnum.Fixed, SubTagName = "bench" });

        // The floor: each body fetched alone with a bare HTTP GET, and one body parsed (first rounds warm up).
        using (var http = new HttpClient())
        {
            for (int round = 0; round < 2; round++)
            {
                _slowestBareDownloadMs = 0;
                foreach (var d in PlayerData.subUrlsList)
                {
                    var watch = Stopwatch.StartNew();
                    _ = http.GetStringAsync(d.SubUrl).GetAwaiter().GetResult();
                    _slowestBareDownloadMs = Math.Max(_slowestBareDownloadMs, watch.Elapsed.TotalMilliseconds);
                }
            }
        }
        var parses = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            var watch = Stopwatch.StartNew();
            _ = SubscriptionParser.Parse(_bodies[round % Subscriptions], "127.0.0.1", PlayerData.subUrlsList[round % Subscriptions]);
            parses.Add(watch.Elapsed.TotalMilliseconds);
        }
        _parseMs = parses.Skip(2).Order().ElementAt(2);

        // The slowest single download, each one alone through the same frame loop (a first round warms up).
        var downloader = new SubscriptionDownloader();
        for (int round = 0; round < 2; round++)
        {
            _slowestDownloadMs = 0;
            foreach (var d in PlayerData.subUrlsList)
            {
                var watch = Stopwatch.StartNew();
                RunFrames(downloader.DownloadAsync(d.SubUrl), out _);
                _slowestDownloadMs = Math.Max(_slowestDownloadMs, watch.Elapsed.TotalMilliseconds);
            }
        }
    }

    [Benchmark]
    public int UpdateAll20x500()
    {
        var watch = Stopwatch.StartNew();
        RunFrames(ToollSingBox.updateAllSub(), out double stall);
        _wallMs.Add(watch.Elapsed.TotalMilliseconds);
        _longestStallMs = Math.Max(_longestStallMs, stall);
        int count = PlayerData.outboundConfigs.Count;
        if (count != Subscriptions * LinksPerSubscription) throw new InvalidOperationException($"{count} lines after the update");
        return count;
    }

    /// <summary>Runs 60 frames a second on this thread until the task is done; reports the longest frame's work.</summary>
    private void RunFrames(Task task, out double longestFrameMs)
    {
        World.BindMainThread();
        longestFrameMs = 0;
        var frame = new Stopwatch();
        while (!task.IsCompleted)
        {
            frame.Restart();
            World.RunFrame();
            _frames++;
            var work = frame.Elapsed;
            longestFrameMs = Math.Max(longestFrameMs, work.TotalMilliseconds);
            var rest = FrameBudget - work;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        task.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int slots = ToollSingBox.GetOptimalConcurrency(Subscriptions);
        double waves = Math.Ceiling((double)Subscriptions / slots);
        double ideal = _slowestBareDownloadMs * waves + _parseMs;
        if (_wallMs.Count > 0)
        {
            var sorted = _wallMs.Order().ToList();
            double median = sorted[sorted.Count / 2];
            var report = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "updateAllSub {0}x{1}: runs {2}, median wall {3:F1} ms, mean {4:F1} ms, min {5:F1} ms; slots {6}, waves {7}; " +
                "slowest bare download {8:F1} ms, parse of one body {9:F1} ms, ideal {10:F1} ms; median/ideal {11:F2}; " +
                "slowest single download through the frame loop {12:F1} ms; longest main-thread stall {13:F1} ms (server delay {14} ms, 60 fps)",
                Subscriptions, LinksPerSubscription, _wallMs.Count, median, _wallMs.Average(), sorted[0], slots, waves,
                _slowestBareDownloadMs, _parseMs, ideal, median / ideal, _slowestDownloadMs, _longestStallMs, ServerDelayMs);
            Console.WriteLine("// " + report);
            const string Name = nameof(UpdateAllSubBenchmarks);
            BenchFigures.Record(Name, "medianWallMs", median);
            BenchFigures.Record(Name, "idealMs", ideal);
            BenchFigures.Record(Name, "slowestBareDownloadMs", _slowestBareDownloadMs);
            BenchFigures.Record(Name, "parseMs", _parseMs);
            BenchFigures.Record(Name, "waves", waves);
            BenchFigures.Record(Name, "longestStallMs", _longestStallMs);
            BenchFigures.Record(Name, "runs", _wallMs.Count);
            File.AppendAllText(Path.Combine(Path.GetTempPath(), "corvane-updateallsub-bench.txt"), report + Environment.NewLine);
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
