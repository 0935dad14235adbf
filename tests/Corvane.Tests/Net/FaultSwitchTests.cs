using Corvane.DevServer;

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
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        var server = w.Tenant.Account;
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
            }
            Assert.True(w.Until(() => w.Net.isConnected, 60), "no reconnect");
            w.H.Advance(4.2);
            Assert.True(w.Until(() => server.RequestsOn(Routes.Login).Count() > logins, 10), "no login after the reconnect");
            Assert.True(w.Until(() => ToollNet.IsLoggedIn));
        }
        else
        {
            // The request engine forgets the request after its time-out (5 s); its action never runs.
            w.UntilReal(() => false, fault == "malformed body" ? 0.3 : 6.5);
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
