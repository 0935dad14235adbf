using System.Text.Json;
using Corvane.DevServer;
using Corvane.Engine;
using Corvane.Tests.Net;
using Corvane.Tests.ProxyCore;
using My.Operation;
using SingBox.VPN;

namespace Corvane.Tests.Latency;

/// <summary>
/// The account world (development tenant in-process, manual clock) with the main bootstrap, the VPN bridge on a
/// scripted plugin and a stand-in phone screen: everything the node check reads, on the real road from the
/// plugin's delay answer to the failure report the tenant receives.
/// </summary>
internal sealed class NodeHealthWorld : IDisposable
{
    public readonly AccountWorld W;
    public readonly ScriptedVpnPlugin Plugin = new();
    public MainInit Init = null!;
    public VPNManager Bridge = null!;
    public RecordingVpnScreen Screen = null!;

    // The marker report sent after a check: whatever the tenant received before it came from the check.
    private const string MarkerIp = "marker.invalid";

    public NodeHealthWorld(int latencyTestInterval = 60)
    {
        W = new AccountWorld(withStoredLogin: true, moreScene: () =>
        {
            Init = new SceneObject("MainInit").AddComponent<MainInit>(m => m.latencyTestInterval = latencyTestInterval);
            Screen = new SceneObject("UIMainAndroid").AddComponent<RecordingVpnScreen>();
            Bridge = new SceneObject(VPNManager.ObjectName).AddComponent<VPNManager>(v => v.plugin = Plugin);
        });
        ToollNet.OnLoginResult += ok =>
        {
            if (ok) LoginsAt.Add(W.Now);
        };
    }

    /// <summary>Clock times of the successful logins (the loop starts in the same frame).</summary>
    public readonly List<double> LoginsAt = new();

    /// <summary>Runs frames until the clock reads <paramref name="time"/>.</summary>
    public void AdvanceTo(double time)
    {
        Assert.True(time >= W.Now, $"the clock already reads {W.Now}, past {time}");
        W.H.Advance(time - W.Now);
    }

    /// <summary>Failure reports received so far (no marker: for waits on reports the loop sends).</summary>
    public int ReportCount => Tenant.RequestsOn(Routes.LinkFailure).Count();

    public AccountServer Tenant => W.Tenant.Account;

    /// <summary>Signs the stored account in, lets the bridge set its plugin up and marks the tunnel up (plugin and screen).</summary>
    public void SignedInWithTunnel(bool bridgeRunning = true, bool screenFlag = true)
    {
        W.SignedIn();
        Assert.True(W.Until(() => Plugin.Calls.Contains("prepare")), "the bridge did not set its plugin up");
        if (bridgeRunning)
        {
            Assert.True(Plugin.Send("OnVPNStartResult", "true"));
            Assert.True(Bridge.IsVPNRunning);
        }
        W.H.Step();
        Screen.isStart = screenFlag;
        Plugin.Calls.Clear();
    }

    /// <summary>Delay requests the plugin received since the last clear.</summary>
    public int DelayRequests => Plugin.Calls.Count(c => c == "latency " + VPNConfigHelper.ProxyTag);

    /// <summary>Answers the plugin's pending delay request as the core inside it would.</summary>
    public void AnswerDelays(IReadOnlyDictionary<string, int> delays) =>
        Assert.True(Plugin.Send("OnLatencyResult", JsonSerializer.Serialize(delays)));

    /// <summary>Runs one check the way the bridge and the screen start it, answering the delay request if one is made.</summary>
    public Task RunCheck(IReadOnlyDictionary<string, int> delays)
    {
        var check = ToollSingBox.ExecuteNodeCheckOnce();
        if (DelayRequests > 0) AnswerDelays(delays);
        Assert.True(W.Until(() => check.IsCompleted), "the check did not finish");
        return check;
    }

    /// <summary>
    /// The failure reports the tenant received so far, in arrival order: sends a marker report and waits for it, so
    /// a report the client sent before is certain to be there (one connection keeps the order).
    /// </summary>
    public List<LinkProtos> ReportsSoFar()
    {
        int before = Tenant.RequestsOn(Routes.LinkFailure).Count();
        ToollNet.linkFailure([new LinkProto { Ip = MarkerIp }]);
        Assert.True(W.UntilReal(() => Tenant.RequestsOn(Routes.LinkFailure).Count() > before
                                      && Tenant.RequestsOn(Routes.LinkFailure).Last().Links?.LinkProtos_.FirstOrDefault()?.Ip == MarkerIp, 5),
            "the marker report did not arrive");
        return Tenant.RequestsOn(Routes.LinkFailure).Select(r => r.Links!)
            .Where(l => l.LinkProtos_.FirstOrDefault()?.Ip != MarkerIp).ToList();
    }

    /// <summary>An entry as "ip:port Type delay data".</summary>
    public static string Show(LinkProto e) => $"{e.Ip}:{e.Port} {e.Type} {e.Delay} {e.Data}";

    /// <summary>The monitor's log lines so far.</summary>
    public List<string> MonitorLog() => W.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("[Monitor]", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        W.Dispose();
        SingBoxLatencyTester.findBridge = () => null;
    }
}
