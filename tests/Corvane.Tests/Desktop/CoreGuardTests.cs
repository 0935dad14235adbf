using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;
using Corvane.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using static Corvane.Tests.Desktop.CoreProcessSupport;

namespace Corvane.Tests.Desktop;

/// <summary>
/// The core dies with the client and what an earlier client left is stopped: the parent-death signal (through
/// setpriv, and the shell guard a core with file capabilities runs under), the PID file, the external close, the
/// logged state moves and the waits on the injected clock.
/// </summary>
[Collection("CoreProcess")]
public sealed class CoreGuardTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-guard-").FullName;
    private readonly ConsoleCapture _log = new();
    private readonly List<Process> _started = new();
    private readonly List<SingboxCore> _cores = new();

    /// <summary>
    /// The processes are stopped before the directory is deleted, because it holds their
    /// configuration files and is the working directory of the cores.
    /// </summary>
    public void Dispose()
    {
        foreach (var core in _cores) core.Dispose();
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string ConfigFile(string secret = "s")
    {
        // A new name on each call lets several cores in one test have their own configuration.
        var path = Path.Combine(_dir, "config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, Document(secret));
        return path;
    }

    private SingboxCore Core(string? config = null)
    {
        var core = new SingboxCore(StubPath, config ?? ConfigFile()) { WorkingDirectory = _dir };
        _cores.Add(core);
        return core;
    }

    /// <summary>
    /// Reads the kernel's space-separated list of child ids, so "120 121 " gives 120 and 121. A
    /// process that has already gone raises an IOException and counts as having no children.
    /// </summary>
    private static int[] ChildrenOf(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/task/{pid}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        }
        catch (IOException) { return []; }
    }

    /// <summary>Starts the stand-in core under the wrapping from a thread of its own, waits until it runs, and returns it with the thread.</summary>
    private (Process Process, Thread Thread, ManualResetEventSlim End) StartFromThread(CoreGuard.Wrapping wrapping)
    {
        var psi = CoreLocator.StartInfo(StubPath, ["run", "-c", ConfigFile()]);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        CoreGuard.Wrap(psi, wrapping);
        var started = new ManualResetEventSlim();
        var end = new ManualResetEventSlim();
        Process? process = null;
        // The kernel ties the parent-death signal to the thread that started the child, not to the
        // whole process. A pool thread could end at any time and kill the core early, so a
        // dedicated one is used.
        var thread = new Thread(() =>
        {
            process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("sing-box started", StringComparison.Ordinal) == true) started.Set(); };
            // Output is read and thrown away so that the child cannot block on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            // Keeps the thread alive until the caller sets the event; its end is what sets off the
            // signal.
            end.Wait();
        });
        thread.Start();
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the core did not start");
        // The thread assigns the process before it attaches the handler that sets the event, so
        // the variable is filled once the wait has succeeded.
        _started.Add(process!);
        return (process!, thread, end);
    }

    [Theory]
    [InlineData(CoreGuard.Wrapping.DeathSignal)]
    [InlineData(CoreGuard.Wrapping.ShellGuard)]
    public void TheCore_EndsWhenTheThreadThatStartedItEnds(CoreGuard.Wrapping wrapping)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The wrapping is passed in explicitly below, so this checks separately that some wrapping
        // would be picked for the stub on this machine.
        Assert.NotEqual(CoreGuard.Wrapping.None, CoreGuard.WrappingFor(StubPath));
        var (process, thread, end) = StartFromThread(wrapping);
        // Under the shell guard the started process is the shell and the core is its single child.
        // With the death signal alone, the started process becomes the core and keeps its id.
        var corePid = wrapping == CoreGuard.Wrapping.ShellGuard ? Assert.Single(ChildrenOf(process.Id)) : process.Id;
        // Confirms that the id belongs to the core and not to a wrapper, since the stub runs
        // through the dotnet host.
        Assert.Contains(CoreLocator.DotnetHost(), CorePidFile.CommandLine(corePid)!);

        // The kernel sends the parent-death signal when the starting thread ends, as it does when the client dies.
        end.Set();
        thread.Join();

        Assert.True(WaitFor(() => IsGone((uint)corePid) && process.HasExited, 20), "the core outlived its parent");
    }

    /// <summary>
    /// The signals go to the shell, not to the core. A shell killed by TERM itself would show
    /// status 128 + 15 = 143, so 0 means that it waited for the core and took over its status.
    /// </summary>
    [Fact]
    public void TheShellGuard_PassesTheClientsSignalsOn_AndEndsWithTheCoresStatus()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (process, _, end) = StartFromThread(CoreGuard.Wrapping.ShellGuard);
        try
        {
            var corePid = Assert.Single(ChildrenOf(process.Id));
            Signal((uint)process.Id, "HUP");
            Signal((uint)process.Id, "TERM");
            Assert.True(process.WaitForExit(20_000));
            Assert.Equal(0, process.ExitCode);
            Assert.True(IsGone((uint)corePid));
        }
        finally
        {
            // Runs after a failed assertion too: the starting thread is a foreground thread and
            // would otherwise keep the test process from ending.
            end.Set();
        }
    }

    [Fact]
    public async Task ACoreLeftByAClientThatIsGone_IsStoppedBeforeTheNextStart_OthersAreLeftAlone()
    {
        // A core "left" by a client that has ended, a stranger process under a dead client, and a core of a client that runs.
        var left = Process.Start(CoreLocator.StartInfo(StubPath, ["run", "-c", ConfigFile()]))!;
        var stranger = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        var otherClient = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        var othersCore = Process.Start(CoreLocator.StartInfo(StubPath, ["run", "-c", ConfigFile()]))!;
        _started.AddRange([left, stranger, otherClient, othersCore]);
        int dead = FakeDesktopPrograms.DeadPid();
        // Each line holds a core id and the id of its client. The first two name a dead client,
        // but the second core id belongs to a sleep program, so a dead client alone must not be
        // enough to stop a process. The third has a living client.
        File.WriteAllText(CorePidFile.PathIn(_dir), $"{left.Id} {dead}\n{stranger.Id} {dead}\n{othersCore.Id} {otherClient.Id}\n");

        var core = Core();
        var started = await core.StartAsync();
        Assert.True(started.Success, started.Error);

        Assert.True(left.WaitForExit(10_000), "the leftover core still runs");
        Assert.False(stranger.HasExited);
        Assert.False(othersCore.HasExited);
        Assert.Contains(_log.Lines, l => l.Level == ConsoleLevel.Warning && l.Text == $"[SingboxCore] 发现上次运行遗留的核心进程 (进程ID: {left.Id})，先将其停止");
        var lines = File.ReadAllLines(CorePidFile.PathIn(_dir));
        // The start rewrites the file: both lines with the dead client are gone, the other
        // client's line stays, and the new core is added under this process's id.
        Assert.Equal([$"{othersCore.Id} {otherClient.Id}", $"{core.ProcessId} {Environment.ProcessId}"], lines);

        Assert.Equal(CoreResult.Ok(), await core.StopAsync());
        // A stop takes out the core's own line and leaves the other client's in place.
        Assert.Equal([$"{othersCore.Id} {otherClient.Id}"], File.ReadAllLines(CorePidFile.PathIn(_dir)));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ASignalTheClientDidNotSend_IsAnExternalClose(string signal)
    {
        var core = Core();
        var exits = new System.Collections.Concurrent.ConcurrentQueue<string>();
        core.Exited += exits.Enqueue;
        Assert.True((await core.StartAsync()).Success);

        // The signal goes straight to the core without StopAsync, which is what makes the close
        // external.
        Signal(core.ProcessId, signal);

        Assert.True(WaitFor(() => !exits.IsEmpty));
        // Comparing the whole array also catches a second event raised by then.
        Assert.Equal(["被外部关闭"], exits.ToArray());
        Assert.Equal(CoreProcessState.Stopped, core.State);
    }

    [Fact]
    public async Task EveryMoveOfTheState_IsLoggedOnce()
    {
        var core = Core();
        Assert.True((await core.StartAsync()).Success);
        // Read while the core runs, because all four expected lines carry this id, those for
        // Starting and Stopped included.
        var pid = core.ProcessId;
        Assert.Equal(CoreProcessState.Running, core.State);
        Assert.Equal(CoreResult.Ok(), await core.StopAsync());

        var moves = _log.Lines.Select(l => l.Text).Where(t => t.StartsWith("[SingboxCore] 状态: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            $"[SingboxCore] 状态: Stopped -> Starting (进程ID: {pid})",
            $"[SingboxCore] 状态: Starting -> Running (进程ID: {pid})",
            $"[SingboxCore] 状态: Running -> Stopping (进程ID: {pid})",
            $"[SingboxCore] 状态: Stopping -> Stopped (进程ID: {pid})",
        ], moves);
    }

    /// <summary>
    /// The schedule on the fake clock is 1000 ms after the stop, a first failed start, 500 ms, a
    /// second, 500 ms and a third. That makes three failures before the restart gives up.
    /// </summary>
    [Fact]
    public async Task TheRestartsPauses_AreReadFromTheClock()
    {
        var clock = new FakeTimeProvider();
        var refused = Path.Combine(_dir, "refused.json");
        // The selector's default names "nope", which makes the core refuse the configuration, so
        // each start fails.
        File.WriteAllText(refused, Document("s", selectorDefault: "nope"));
        var core = Core(refused);
        core.Clock = clock;
        int Failures() => _log.Lines.Count(l => l.Text.StartsWith("[SingboxCore] 第 ", StringComparison.Ordinal));

        var restart = core.RestartAsync();
        // Nothing happens while the clock stands: the second after the stop has not passed.
        await Task.Delay(1500);
        Assert.Equal(0, Failures());
        Assert.False(restart.IsCompleted);

        clock.Advance(TimeSpan.FromMilliseconds(1000));
        Assert.True(WaitFor(() => Failures() == 1), "no first start");
        // As long in real time as the retry pause; the count must stay at 1 until the fake clock
        // moves.
        await Task.Delay(500);
        Assert.Equal(1, Failures());
        clock.Advance(TimeSpan.FromMilliseconds(500));
        Assert.True(WaitFor(() => Failures() == 2), "no second start");
        clock.Advance(TimeSpan.FromMilliseconds(500));

        Assert.Equal(CoreResult.Fail("启动失败，已重试"), await restart.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(3, Failures());
    }
}
