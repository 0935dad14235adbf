using Corvane.Engine;
using Corvane.Tests.Desktop;
using static Corvane.Tests.Desktop.CoreProcessSupport;

namespace Corvane.Tests.Latency;

/// <summary>
/// A frozen core (SIGSTOP) under the node check: the stand-in core runs in the desktop plugin while the account is
/// signed in and the screen shows the tunnel up; three checks whose probe gets no answer in time count the core as
/// down, it is restarted once, and when the new core freezes too it is ended and its end reported.
/// </summary>
[Collection("Engine")]
public sealed class FrozenCoreTests : IDisposable
{
    private readonly NodeHealthWorld _world = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-frozen-").FullName;
    private readonly DesktopVpnPlugin _plugin = new(StubPath);
    private readonly int _probeTimeout = NodeHealthCheck.coreProbeTimeoutMs;
    private readonly Func<ICoreLiveness?> _liveness = CoreLiveness.Find;
    private readonly List<string> _ended = new();

    public FrozenCoreTests()
    {
        _plugin.WorkingDirectory = _dir;
        _plugin.CoreEnded += s => { lock (_ended) _ended.Add(s); };
        NodeHealthCheck.coreProbeTimeoutMs = 300;
        NodeHealthCheck.ResetForTests();
        CoreLiveness.Find = () => _plugin;
    }

    public void Dispose()
    {
        if (_plugin.Core is { IsRunning: true } core) Signal(core.ProcessId, "CONT");
        _plugin.Dispose();
        CoreLiveness.Find = _liveness;
        NodeHealthCheck.coreProbeTimeoutMs = _probeTimeout;
        NodeHealthCheck.ResetForTests();
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>One check as the loop runs it; a delay request it makes is answered with nothing measured.</summary>
    private void Check()
    {
        var check = ToollSingBox.ExecuteNodeCheckOnce();
        Assert.True(_world.W.UntilReal(() =>
        {
            if (_world.DelayRequests > 0) _world.AnswerDelays(new Dictionary<string, int>());
            return check.IsCompleted;
        }, 60), "the check did not finish");
        _world.Plugin.Calls.Clear();
        check.GetAwaiter().GetResult();
    }

    private void Connect(string document)
    {
        var connect = _plugin.ConnectAsync(document);
        Assert.True(_world.W.UntilReal(() => connect.IsCompleted, 60));
        Assert.True(connect.GetAwaiter().GetResult(), _plugin.LastError);
    }

    private List<string> Warnings() => _world.W.Log.Lines.Where(l => l.Level == ConsoleLevel.Warning).Select(l => l.Text).ToList();

    [Fact]
    public void ThreeUnansweredChecks_RestartTheCoreOnce_ThenTheFrozenCoreIsEndedAndReported()
    {
        _world.SignedInWithTunnel();
        Connect(Document("frozen"));
        var first = _plugin.Core!.ProcessId;

        // A core that answers keeps the count at nothing.
        Check();
        Assert.DoesNotContain(Warnings(), w => w.StartsWith("[Monitor] 内核控制接口", StringComparison.Ordinal));

        Signal(first, "STOP");
        Check();
        Check();
        Assert.Equal(first, _plugin.Core.ProcessId);
        Assert.Contains("[Monitor] 内核控制接口 300ms 内无应答 (2/3)", Warnings());
        Check();

        Assert.Contains(_world.W.Log.Lines, l => l.Level == ConsoleLevel.Error && l.Text == "[Monitor] 内核控制接口连续无应答，判定内核已停止工作");
        Assert.True(IsGone(first));
        var second = _plugin.Core.ProcessId;
        Assert.NotEqual(first, second);
        Assert.Equal(DesktopPluginState.Running, _plugin.State);
        lock (_ended) Assert.Empty(_ended);

        Signal(second, "STOP");
        Check();
        Check();
        Check();

        Assert.True(_world.W.UntilReal(() => { lock (_ended) return _ended.Count > 0; }, 20));
        lock (_ended) Assert.Equal([DesktopVpnPlugin.UnresponsiveExitStatus], _ended);
        Assert.True(IsGone(second));
        Assert.Equal(DesktopPluginState.Idle, _plugin.State);
        Assert.Contains(Warnings(), w => w.StartsWith("[SingboxCore] Sing-box核心已退出，退出状态: " + DesktopVpnPlugin.UnresponsiveExitStatus, StringComparison.Ordinal));
    }
}
