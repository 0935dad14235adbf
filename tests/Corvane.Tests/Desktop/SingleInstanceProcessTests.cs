using System.Collections.Concurrent;
using System.Diagnostics;
using Corvane.Tests.Support;

namespace Corvane.Tests.Desktop;

/// <summary>The built client started several times over the same data and runtime directories, as real processes.</summary>
public sealed class SingleInstanceProcessTests : IDisposable
{
    private const string AlreadyRunning = "[WARN] [SingleInstance] 程序已在运行中，正在尝试唤醒旧窗口...";
    private const string RaiseReceived = "[SingleInstance] 收到新启动实例的唤醒请求";

    private readonly string _root = Directory.CreateTempSubdirectory("corvane-single-").FullName;
    private readonly List<Client> _started = new();

    private string DataDir => Path.Combine(_root, "data");

    public void Dispose()
    {
        foreach (var c in _started) c.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>One run of the client; its standard error is collected line by line.</summary>
    private sealed class Client : IDisposable
    {
        private readonly ConcurrentQueue<string> _err = new();
        public Process Process { get; }

        public Client(Process process)
        {
            Process = process;
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) _err.Enqueue(e.Data); };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
        }

        public string Err => string.Join("\n", _err);

        public bool WaitForLine(string text, int ms = 20_000) => Wait(() => _err.Any(l => l.Contains(text, StringComparison.Ordinal)), ms);

        public int WaitExit(int ms = 60_000)
        {
            if (!Process.WaitForExit(ms))
            {
                Process.Kill(true);
                Assert.Fail("the client did not end within " + ms / 1000 + " s:\n" + Err);
            }
            Process.WaitForExit();
            return Process.ExitCode;
        }

        public void Dispose()
        {
            try { if (!Process.HasExited) Process.Kill(true); Process.WaitForExit(10_000); }
            catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }

    private Client Start(bool headless, params string[] args) => StartWith(DataDir, headless, args);

    private Client StartWith(string dataDir, bool headless, params string[] args)
    {
        var all = headless ? args.Prepend("--headless") : args;
        var psi = AppProcess.StartInfo(dataDir, all, new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = _root });
        var client = new Client(Process.Start(psi)!);
        _started.Add(client);
        return client;
    }

    private static bool Wait(Func<bool> condition, int ms)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > ms) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    private string SocketPath => Path.Combine(_root, InstanceLock.NameFor(DataDir) + ".sock");

    /// <summary>A first instance that holds the guard and serves the raise socket.</summary>
    private Client StartFirst(bool headless = true)
    {
        var first = Start(headless);
        Assert.True(Wait(() => File.Exists(SocketPath), 30_000), "the first instance never served its raise socket:\n" + first.Err);
        return first;
    }

    [Fact]
    public void SecondStartAsksTheFirstToRaiseAndEndsWithZero_TheGuardIsFreeOnceTheFirstIsKilled()
    {
        var first = StartFirst();

        var second = Start(headless: true);
        Assert.Equal(0, second.WaitExit());
        Assert.Contains(AlreadyRunning, second.Err);
        // Headless, the first instance has no window to show: the second only ends.
        Assert.Contains("[SingleInstance] 运行中的实例没有窗口", second.Err);
        Assert.DoesNotContain("启动场景开始", second.Err);

        Assert.True(first.WaitForLine(RaiseReceived), "the first instance got no raise request:\n" + first.Err);
        Assert.False(first.Process.HasExited);

        // Killed outright: no clean-up runs, the system drops the lock, and the socket file stays behind.
        first.Process.Kill(true);
        first.Process.WaitForExit();
        var third = Start(headless: true, "--quit-after", "2");
        Assert.Equal(0, third.WaitExit());
        Assert.DoesNotContain("程序已在运行中", third.Err);
        Assert.Contains("[SceneInitializer] 启动场景开始", third.Err);
        // A clean end takes the socket away with it.
        Assert.False(File.Exists(SocketPath));
    }

    [Fact]
    public void ElevatedStartSkipsTheGuardThenTakesItOverWhenTheRestartingInstanceEnds()
    {
        var first = StartFirst();

        var elevated = Start(headless: true, "--elevated");
        Assert.True(elevated.WaitForLine("[SingleInstance] 检测到提权重启参数，跳过单例检查"), elevated.Err);
        Assert.True(elevated.WaitForLine("[SceneInitializer] 启动场景开始"), "the elevated start did not run:\n" + elevated.Err);
        Assert.DoesNotContain("程序已在运行中", elevated.Err);

        var stale = File.GetLastWriteTimeUtc(SocketPath);
        first.Process.Kill(true);
        first.Process.WaitForExit();
        // The killed instance's socket file stays behind; the new holder binds a fresh one in its place when it takes
        // the lock, which may be before this line runs, so the test removes nothing and waits for the newer file.
        Assert.True(Wait(() => File.Exists(SocketPath) && File.GetLastWriteTimeUtc(SocketPath) > stale, 20_000),
            "the elevated instance did not take the guard over:\n" + elevated.Err);
        // The elevated instance now holds the guard: a later start is turned away and raises it.
        var later = Start(headless: true);
        Assert.Equal(0, later.WaitExit());
        Assert.Contains(AlreadyRunning, later.Err);
        Assert.True(elevated.WaitForLine(RaiseReceived), elevated.Err);
    }

    [Fact]
    public void StartsWithSeparateDataDirectoriesDoNotCollide()
    {
        var first = StartFirst();
        var other = StartWith(Path.Combine(_root, "other-data"), headless: true, "--quit-after", "2");
        Assert.Equal(0, other.WaitExit());
        Assert.DoesNotContain("程序已在运行中", other.Err);
        Assert.False(first.Process.HasExited);
    }

    [WindowFact]
    public void SecondStartRaisesTheFirstInstancesWindow()
    {
        var first = StartFirst(headless: false);
        Assert.True(first.WaitForLine("[SceneInitializer] 启动场景开始"), first.Err);

        var second = Start(headless: false);
        Assert.Equal(0, second.WaitExit());
        Assert.Contains("[SingleInstance] 已唤醒运行中的实例窗口", second.Err);
        Assert.True(first.WaitForLine(RaiseReceived), first.Err);
        // The raise ran on the first instance's main thread and left it running.
        Assert.True(first.WaitForLine("[SingleInstance] 窗口已恢复并置于前台"), first.Err);
        Thread.Sleep(300);
        Assert.False(first.Process.HasExited, first.Err);
        Assert.DoesNotContain("[ERROR]", first.Err);
    }
}
