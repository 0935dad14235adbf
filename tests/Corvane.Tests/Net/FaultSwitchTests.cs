using Corvane.DevServer;
using Corvane.Engine;
using System.Globalization;
using Vantor.Sdk;

namespace Corvane.Tests.Net;

/// <summary>Every fault switch of the dev tenant: the client does not crash, reports the end once and comes back.</summary>
[Collection("Engine")]
public sealed class FaultSwitchTests
{
    public static TheoryData<string, int> Faults => new()
    {
        { "close mid-frame", 1 },
        { "zero length", 1 },
        { "oversize length", 1 },
        { "restart", 1 },
        { "refuse connections", 1 },
        { "malformed body", 0 },
        { "never answer", 0 },
        { "drop replies", 0 },
        { "delay replies", 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ClientSurvivesTheFaultReportsTheEndOnceAndComesBack(string fault, int losses)
    {
        // Time-outs and the server's reply delay run on a clock that follows the frames.
        using var w = new AccountWorld(withStoredLogin: true, fakeTime: true);
        w.SignedIn();
        var server = w.Tenant.Account;
        server.Time = w.FakeTime!.Time;
        int logins = server.RequestsOn(Routes.Login).Count();
        bool answered = false;

        switch (fault)
        {
            case "close mid-frame": server.FaultNextReply(WireFault.CloseMidFrame); ToollNet.getTraffic(); break;
            case "zero length": server.FaultNextReply(WireFault.ZeroLength); ToollNet.getTraffic(); break;
            case "oversize length": server.FaultNextReply(WireFault.OversizeLength); ToollNet.getTraffic(); break;
            case "restart": server.Restart(); break;
            case "refuse connections": server.RefuseConnections = true; server.DropConnections(); break;
            case "malformed body": _ = server.SendFaultToAllAsync(WireFault.MalformedBody); break;
            case "never answer": server.Mute = true; ToollNet.getSub(() => answered = true); break;
            case "drop replies": server.DropReplies = true; ToollNet.getSub(() => answered = true); break;
            case "delay replies": server.ReplyDelay = TimeSpan.FromSeconds(6); ToollNet.getSub(() => answered = true); break;
        }

        if (losses > 0)
        {
            Assert.True(w.Until(() => !w.Net.isConnected, 10), "the end was not reported");
            if (fault == "refuse connections")
            {
                w.H.Advance(25);
                Assert.False(w.Net.isConnected);
                server.RefuseConnections = false;
                // The next attempt is the third, 50 s after the loss.
                w.H.Advance(24.9);
            }
            Assert.True(w.Until(() => w.Net.isConnected, 60), "no reconnect");
            w.H.Advance(4.2);
            Assert.True(w.Until(() => server.RequestsOn(Routes.Login).Count() > logins, 10), "no login after the reconnect");
            Assert.True(w.Until(() => ToollNet.IsLoggedIn));
        }
        else
        {
            // The request engine forgets the request after its time-out (5 s); its action never runs.
            if (fault == "malformed body") w.UntilReal(() => false, 0.3);
            else w.H.Advance(6.5);
            // The delayed reply comes at 6 s, after the time-out: it finds no request and is only logged.
            if (fault == "delay replies") Assert.True(w.UntilReal(() => w.Logged("[vantor] 其他回调 cmd:3-"), 5), "the late reply did not arrive");
            Assert.False(answered);
            Assert.True(w.Net.isConnected);
            if (fault == "malformed body") Assert.True(w.Logged("Protobuf解析失败"));
            server.Mute = false;
            server.DropReplies = false;
            server.ReplyDelay = TimeSpan.Zero;
        }

        // The connection's end is reported once; failed attempts while refused report their own ends after it.
        long firstAttempt = w.Attempts.Count > 0 ? w.Attempts[0].Frame : long.MaxValue;
        Assert.Equal(losses, w.StateChanges.Count(s => !s.Connected && s.Frame < firstAttempt));
        bool ran = false;
        ToollNet.getSub(() => ran = true);
        Assert.True(w.Until(() => ran, 10), "the connection does not answer after the fault");
        Assert.DoesNotContain(w.Log.Lines, l => l.Text.Contains("主线程任务异常"));
    }

    public static TheoryData<string> SameConnectionFaults => new()
    {
        "drop the next reply",
        "malformed next reply",
        "idle error 1003",
        "idle error 1007",
        "reply delay within the time-out",
        "subscription download hangs",
    };

    /// <summary>Faults that cost a reply or a download but not the connection: nothing ends, nothing reconnects.</summary>
    [Theory]
    [MemberData(nameof(SameConnectionFaults))]
    public void ClientRidesOutTheFaultOnTheSameConnectionAndTheNextRequestIsAnswered(string fault)
    {
        using var w = new AccountWorld(withStoredLogin: true, fakeTime: true);
        w.SignedIn();
        var server = w.Tenant.Account;
        server.Time = w.FakeTime!.Time;
        int accepted = server.ConnectionsAccepted;
        int stateChanges = w.StateChanges.Count;

        switch (fault)
        {
            case "drop the next reply":
            {
                // The node-switch report is the awaited request: its wait has to end at the request time-out.
                PlayerData.currentLine = new OutboundConfig { type = "trojan", tag = "香港 01", server = "127.0.0.9", serverPort = 443 };
                server.DropNextReplies(1);
                var lost = ToollNet.switchNode();
                Assert.True(w.Until(() => lost.IsCompleted, 15), "the awaited request never gave up");
                Assert.True(w.Logged("切换switchNode异常: System.TimeoutException"));
                Assert.Null(ToollNet.lastLine);
                var next = ToollNet.switchNode();
                Assert.True(w.UntilReal(() => next.IsCompleted, 5));
                Assert.Same(PlayerData.currentLine, ToollNet.lastLine);
                Assert.Equal(2, server.Switches.Count);
                break;
            }
            case "malformed next reply":
            {
                // Two requests in flight: the first one's reply is replaced by a frame that is no envelope.
                bool first = false, second = false;
                server.FaultNextReply(WireFault.MalformedBody);
                ToollNet.getSub(() => first = true);
                ToollNet.getSub(() => second = true);
                Assert.True(w.UntilReal(() => second, 5), "the reply after the bad frame did not arrive");
                Assert.False(first);
                Assert.Single(w.Log.Starting("Protobuf解析失败: ", ConsoleLevel.Error));
                break;
            }
            case "idle error 1003":
            case "idle error 1007":
            {
                // A heartbeat-level error reaches no request: one console line, and the connection stays.
                int status = int.Parse(fault[^4..], CultureInfo.InvariantCulture);
                _ = server.SendIdleErrorAsync(status);
                string line = $"[vantor-Error] [errorCode: {status}] - [errorMessage: {Routes.ErrorTexts[status]}] - [cmd:0-0] - [0]";
                Assert.True(w.UntilReal(() => w.Logged(line), 5), "the idle error was not logged");
                Assert.Equal(line, Assert.Single(w.Log.Starting("[vantor-Error]", ConsoleLevel.Warning)));
                break;
            }
            case "reply delay within the time-out":
            {
                server.ReplyDelay = TimeSpan.FromSeconds(1);
                bool answered = false;
                ToollNet.getSub(() => answered = true);
                Assert.True(w.Until(() => answered, 4.5), "a reply inside the time-out was not taken");
                server.ReplyDelay = TimeSpan.Zero;
                break;
            }
            case "subscription download hangs":
            {
                // Every subscription body hangs: each download gives up at its time-out and the update reports
                // the failures, while frames and account requests go on meanwhile.
                NetworkManager.Instance.SetTimeout(3);
                NetworkManager.Instance.SetMaxRetryCount(1);
                w.Tenant.Http.SubscriptionMode = SubscriptionMode.Hang;
                const string done = "所有订阅更新完成: 成功 0, 失败 2";
                _ = server.BroadcastSubscriptionsAsync("demo");
                Assert.True(w.UntilReal(() => w.Tenant.Http.SubscriptionRequests >= 2, 5), "the downloads did not start");
                bool answered = false;
                ToollNet.getSub(() => answered = true);
                Assert.True(w.UntilReal(() => answered, 5));
                Assert.False(w.Logged(done), "the account request waited for the hanging downloads");
                Assert.True(w.Until(() => w.Logged(done), 15), "the update never reported");
                var failures = w.Log.Starting("❌ 订阅更新失败: ");
                Assert.Equal(2, failures.Count);
                Assert.All(failures, f => Assert.EndsWith("错误: 下载失败: Request failed: Request timeout, Response Code: 0", f));
                w.Tenant.Http.SubscriptionMode = SubscriptionMode.Normal;
                break;
            }
        }

        Assert.True(w.Net.isConnected);
        Assert.Equal(accepted, server.ConnectionsAccepted);
        Assert.Equal(stateChanges, w.StateChanges.Count);
        Assert.Empty(w.Attempts);
        bool ran = false;
        ToollNet.getSub(() => ran = true);
        Assert.True(w.Until(() => ran, 10), "the connection does not answer after the fault");
        Assert.DoesNotContain(w.Log.Lines, l => l.Text.Contains("主线程任务异常") || l.Text.Contains("continuation failed"));
    }

    /// <summary>
    /// Before anyone is signed in no reconnect follows a loss, so nothing else would close the connection that a bad
    /// frame length ended: the socket itself lets go of it, the server sees it close and no socket stays counted.
    /// </summary>
    [Theory]
    [InlineData(WireFault.ZeroLength, 0u)]
    [InlineData(WireFault.OversizeLength, 10485761u)]
    public void BadFrameLengthBeforeSignInClosesTheSocket(WireFault fault, uint length)
    {
        using var w = new AccountWorld();
        w.Begin();
        var server = w.Tenant.Account;
        int alive = VantorTcpSocket.AliveConnectionCount;
        server.FaultNextReply(fault);
        ToollNet.login("demo", "demo123", (_, _) => { });

        Assert.True(w.Until(() => w.Logged($"非法消息长度 {length}，断开连接"), 10), "the bad length was not read");
        Assert.True(w.Until(() => !w.Net.isConnected, 5), "the end was not reported");
        Assert.False(ToollNet.IsLoggedIn);
        Assert.Equal(SocketEndReason.BadFrameLength, MyNetConfig.LastEndReason);
        Assert.True(w.UntilReal(() => server.OpenConnections == 0, 5), "the client kept the connection open");
        Assert.Equal(alive, VantorTcpSocket.AliveConnectionCount);
        // Nobody signed in: the loss starts no attempt beyond the one the login press made.
        int attempts = w.Attempts.Count;
        w.H.Advance(30);
        Assert.Equal(attempts, w.Attempts.Count);
        Assert.Equal(1, server.ConnectionsAccepted);
        Assert.Equal(ConnectionState.Idle, w.Net.State);
    }

    [Fact]
    public void ErrorStatusReplyReachesNoCallbackAndIsLoggedWithItsTitle()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        w.Tenant.Account.SetErrorStatus(Routes.GetSub, 1007);
        bool ran = false;
        ToollNet.getSub(() => ran = true);
        Assert.True(w.UntilReal(() => w.Logged("强制玩家下线"), 5));
        Assert.False(ran);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("[vantor-Error]") && l.Text.Contains("errorCode: 1007"));
    }
}
