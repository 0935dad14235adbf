/*
 * Drives the client's connection manager against a development account server and checks when it
 * connects, retries, signs in and gives up. Each test builds its own AccountWorld, sets the
 * server, stored login or manager options first, and then calls Begin or SignedIn, because the
 * start-up path depends on them. Step, Advance and Until run engine frames, while UntilReal bounds
 * a wait in real seconds for things that arrive over the socket. Outcomes are read from log lines,
 * tips, the recorded Attempts and StateChanges, and the server's own counters, so both ends of a
 * connection are checked.
 */
using Corvane.DevServer;
using Corvane.Engine;
using Vantor.Sdk;

namespace Corvane.Tests.Net;

[Collection("Engine")]
public sealed class ConnectionManagerTests
{
    [Fact]
    public void WithoutStoredCredentialsNothingConnectsUntilTheFirstLoginPressWhichIsSentOnConnect()
    {
        using var w = new AccountWorld();
        w.Begin();
        // Twenty frames is well past the five after which a stored account would open its socket,
        // so zero accepted connections means the start is waiting for the press and is not merely
        // slow.
        w.H.Step(20);
        Assert.Equal(0, w.Tenant.Account.ConnectionsAccepted);
        Assert.True(w.Logged("[NetMain] 无凭证，等待用户点击登录/注册后再连接"));

        var (ok, msg) = w.Login("demo", "demo123");

        Assert.True(ok);
        Assert.Equal("登录成功", msg);
        // A single login request shows that the suspended press and the automatic login do not
        // both fire on connect: running the suspended request makes the connect step skip the
        // automatic one.
        Assert.Single(w.Tenant.Account.RequestsOn(Routes.Login));
        Assert.True(w.Logged("[ToollNet] 未连接，挂起登录请求"));
        Assert.True(w.Logged("[NetConfig] 已执行挂起请求，跳过自动登录"));
        Assert.True(w.Logged("[Login#1] 发起登录 | 来源=挂起恢复 | user=demo"));
        Assert.True(ToollNet.IsLoggedIn);
        Assert.Equal(("demo", "demo123"), CredentialStore.Load());
        Assert.True(w.Logged("[NetMain] 主界面已打开"));
        // No line anywhere, console or log file, carries the password.
        Assert.DoesNotContain(w.Log.Lines, l => l.Text.Contains("demo123"));
        Assert.DoesNotContain("demo123", w.Data.ReadLog());
    }

    [Fact]
    public void StoredCredentialsConnectFiveFramesAfterTheFirstFrameAndSignInAtOnce()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.Begin();
        long socketFrame = -1;
        // The frame number is read before each step, so the loop keeps the first frame on which a
        // socket exists. Ten passes leave room beyond the expected five, and a start that never
        // comes leaves -1, which fails the comparison.
        for (int i = 0; i < 10 && socketFrame < 0; i++)
        {
            if (MyNetConfig.CurrentSocket != null) socketFrame = Time.FrameCount;
            else w.H.Step();
        }
        Assert.Equal(w.FirstFrame + 5, socketFrame);
        Assert.True(w.Until(() => ToollNet.IsLoggedIn));
        Assert.True(w.Logged("[NetMain] 检测到凭证，准备自动连接"));
        Assert.True(w.Logged("[NetConfig] 首次连接，立即自动登录"));
        Assert.Single(w.Tenant.Account.RequestsOn(Routes.Login));
        Assert.False(ToollNet.isAutoLogin);
    }

    [Fact]
    public void LossWhileSignedInShowsTheTipTriesOnTheNextFrameAndSignsInFourSecondsAfterReconnecting()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        double? loginAt = null;
        // Subscribed only after SignedIn has returned, so the first sign-in is not recorded; ??=
        // then keeps the earliest result that follows the loss.
        ToollNet.OnLoginResult += ok => loginAt ??= w.Now;
        // When the sign-in is sent, on the engine clock: the answer's arrival also counts the real round trip,
        // which the manual clock stretches by every frame run while waiting.
        double? sentAt = null;
        void OnLogged(ConsoleLevel level, string text)
        {
            // Only main-thread lines count, so the engine clock is read on the thread that runs
            // the frames. The text is matched without the number in "[Login#n]", so the first
            // sign-in after the subscription is taken whatever its number.
            if (sentAt == null && World.IsMainThread && text.Contains("] 发起登录", StringComparison.Ordinal)) sentAt = w.Now;
        }
        EngineConsole.Logged += OnLogged;

        w.Tenant.Account.DropConnections();
        Assert.True(w.Until(() => w.Attempts.Count > 0));
        var loss = w.StateChanges.Last(s => !s.Connected);
        Assert.Contains("网络连接已断开，正在尝试重连...", w.Tips);
        // The first attempt has no pause: the loss only marks a reconnect as due, and the
        // following frame acts on it, as the ReconnectDue -> Reconnecting move below confirms.
        Assert.Equal(loss.Frame + 1, w.Attempts[0].Frame);

        Assert.True(w.Until(() => w.Net.isConnected));
        double connectedAt = w.StateChanges.Last().At;
        Assert.True(w.Logged("[NetConfig] 自动重连成功，4秒后自动登录..."));
        Assert.True(w.Until(() => loginAt != null, 10));
        EngineConsole.Logged -= OnLogged;
        Assert.NotNull(sentAt);
        // The lower bound keeps the announced four seconds from being cut short; the extra 0.1 s
        // allows for the delay being noticed only when a frame runs.
        Assert.InRange(sentAt!.Value - connectedAt, 4.0, 4.1);
        Assert.True(loginAt >= sentAt);
        // One request belongs to SignedIn and one to the reconnect, so the delayed login was sent
        // exactly once.
        Assert.Equal(2, w.Tenant.Account.RequestsOn(Routes.Login).Count());
        Assert.Equal(0, w.Net.reconnectAttempts);

        // Each move of the connection state is one log line with its reason.
        var moves = w.Log.Starting("[NetMain] 状态: ");
        Assert.Equal(5, moves.Count);
        Assert.Equal("[NetMain] 状态: Idle -> Starting (检测到凭证)", moves[0]);
        Assert.Equal("[NetMain] 状态: Starting -> Connected (连接已建立)", moves[1]);
        Assert.StartsWith("[NetMain] 状态: Connected -> ReconnectDue (连接断开: ", moves[2], StringComparison.Ordinal);
        Assert.Equal("[NetMain] 状态: ReconnectDue -> Reconnecting (断线重连)", moves[3]);
        Assert.Equal("[NetMain] 状态: Reconnecting -> Connected (连接已建立)", moves[4]);
    }

    [Fact]
    public void AttemptLimitWithTheServerDownEndsAfterThreeAttemptsWithTheErrorLineAndTheTip()
    {
        using var w = new AccountWorld(n => n.maxReconnectAttempts = 3, withStoredLogin: true);
        w.SignedIn();
        w.Tenant.Account.Stop();
        // The loss reaches the client in real time; the attempts' times count from it.
        Assert.True(w.UntilReal(() => !w.Net.isConnected, 10), "the loss was not reported");
        // Three attempts start about 0, 20 and 50 s after the loss and a fourth would be due at 90
        // s, so 120 s is long enough to expose an attempt beyond the limit.
        w.H.Advance(120);
        Assert.Equal(new[] { 1, 2, 3 }, w.Attempts.Select(a => a.Attempt));
        Assert.Single(w.Log.Starting("已达到最大重连次数，停止自动重连", ConsoleLevel.Error));
        Assert.Contains("连接服务器失败，请检查网络后手动重连", w.Tips);
        Assert.False(w.Net.IsReconnecting);
        Assert.Equal(ConnectionState.GivenUp, w.Net.State);

        // Given up: only the user's way back starts again, and it connects once the server is back.
        w.Tenant.Account.Start(w.Ports.AccountPort);
        w.Net.ManualReconnect();
        Assert.True(w.Until(() => w.Net.isConnected));
    }

    [Fact]
    public void AttemptsStartAtZeroTwentyFiftyNinetyAndOneHundredThirtySeconds()
    {
        using var w = new AccountWorld();
        w.Begin();
        w.Tenant.Account.Stop();
        // Called directly because nobody is signed in here, and a loss without a sign-in would
        // start no attempts of its own.
        w.Net.StartReconnect();
        w.H.Advance(135);
        var first = w.Attempts[0].At;
        var offsets = w.Attempts.Select(a => Math.Round(a.At - first)).ToArray();
        // The gaps are 20, 30, 40 and 40 s: the pauses of 10, 20, 30 and 30 s before attempts 2 to
        // 5, each with 10 s more for the attempt that failed before it. The next start would be at
        // 170 s, outside the 135 s run.
        Assert.Equal(new double[] { 0, 20, 50, 90, 130 }, offsets);
        Assert.Contains("重连尝试 4，间隔 30s", w.Log.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// A start while the server is unreachable, with a stored account waiting for its automatic login: the start-up
    /// connection is tried again on the reconnect schedule, and the account is signed in once the server is back.
    /// </summary>
    [Fact]
    public void OfflineStartWithStoredCredentialsRetriesOnTheScheduleAndSignsInWhenTheServerComesUpLater()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        var server = w.Tenant.Account;
        server.Stop();
        w.Begin();
        // Five frames bring the start-up connection, so the time taken below marks the first try.
        // That try is not in Attempts, which is why the list begins with number 2, at 20 s.
        w.H.Step(5);
        Assert.NotNull(MyNetConfig.CurrentSocket);
        double start = w.Now;
        Assert.Equal(ConnectionState.Starting, w.Net.State);

        w.H.Advance(60);
        Assert.False(ToollNet.IsLoggedIn);
        Assert.Equal(0, server.ConnectionsAccepted);
        Assert.Equal(new double[] { 20, 50 }, w.Attempts.Select(a => Math.Round(a.At - start)));
        Assert.Contains("重连尝试 2，间隔 10s", w.Log.Lines.Select(l => l.Text));
        Assert.Contains("重连尝试 3，间隔 20s", w.Log.Lines.Select(l => l.Text));
        // Still the start-up: a failed attempt does not read as a loss after a sign-in.
        Assert.Equal(ConnectionState.Starting, w.Net.State);
        Assert.False(w.Net.IsReconnecting);

        // The server comes up 60 s after the start; the next attempt, at 90 s, connects and signs in at once.
        server.Start(w.Ports.AccountPort);
        // Stops at 89.9 s after the start, just short of the attempt due at 90 s, to prove that
        // the server's return alone does not trigger a connection.
        w.H.Advance(29.9);
        Assert.False(ToollNet.IsLoggedIn);
        Assert.True(w.Until(() => ToollNet.IsLoggedIn, 10), "the stored account was not signed in");
        Assert.Equal(new double[] { 20, 50, 90 }, w.Attempts.Select(a => Math.Round(a.At - start)));
        Assert.True(w.Logged("[NetConfig] 首次连接，立即自动登录"));
        Assert.Single(server.RequestsOn(Routes.Login));
        Assert.Equal(1, server.ConnectionsAccepted);
        Assert.Equal(ConnectionState.Connected, w.Net.State);
        Assert.Equal(0, w.Net.reconnectAttempts);

        // Signed in, nothing else is tried.
        w.H.Advance(60);
        Assert.Equal(3, w.Attempts.Count);
    }

    [Fact]
    public void ALoginPressDuringTheOfflineStartsRetriesConnectsAtOnceWithoutWaitingOutThePause()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        var server = w.Tenant.Account;
        server.Stop();
        w.Begin();
        // At 25 s the retry of 20 s has failed or is still pending and the next is due at 50 s. A
        // sign-in within 10 s of the press therefore cannot be the work of the schedule.
        w.H.Advance(25);
        Assert.Single(w.Attempts);
        server.Start(w.Ports.AccountPort);
        double pressed = w.Now;

        var (ok, msg) = w.Login("demo", "demo123");

        Assert.True(ok, msg);
        Assert.InRange(w.Now - pressed, 0, 10);
        Assert.True(w.Logged("[NetConfig] 已执行挂起请求，跳过自动登录"));
        Assert.Single(server.RequestsOn(Routes.Login));
        Assert.Equal(ConnectionState.Connected, w.Net.State);
    }

    [Fact]
    public void WithAutomaticReconnectOffTheOfflineStartTriesOnce()
    {
        using var w = new AccountWorld(n => n.enableAutoReconnect = false, withStoredLogin: true);
        w.Tenant.Account.Stop();
        w.Begin();
        w.H.Step(5);
        // The refused connection is reported in real time, so the failure is awaited before the
        // engine clock is moved; Idle instead of Starting shows that no retry is planned.
        Assert.True(w.UntilReal(() => w.Net.State == ConnectionState.Idle, 5), "the failed start was not reported");
        w.H.Advance(120);
        Assert.Empty(w.Attempts);
        Assert.Equal(ConnectionState.Idle, w.Net.State);
    }

    /// <summary>
    /// With a starting interval of 5 s the pause is 0 for the first attempt, then 5 × 2^(attempt −
    /// 1) capped at 30. Attempt 3 gives 5 × 4 = 20, attempt 4 would give 40 and is cut to 30, and
    /// attempt 9 checks that the cap holds for large numbers.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 10f)]
    [InlineData(3, 20f)]
    [InlineData(4, 30f)]
    [InlineData(9, 30f)]
    public void PauseBeforeAnAttemptDoublesFromTheStartingIntervalUpToThirtySeconds(int attempt, float pause)
    {
        Assert.Equal(pause, NetMain.PauseBeforeAttempt(attempt, 5f));
    }

    [Fact]
    public void ManualCloseGivesNoTipAndNoStateChange()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        int changes = w.StateChanges.Count;
        // The flag has to be set before the close, since it is what marks the coming end as
        // intended and keeps it from being handled as a loss.
        MyNetConfig.IsManualClose = true;
        MyNetConfig.SafeCloseSocket();
        // The condition is never true, so this waits out the full half second and gives a wrongly
        // reported loss time to appear.
        w.UntilReal(() => false, 0.5);
        Assert.Equal(changes, w.StateChanges.Count);
        Assert.DoesNotContain("网络连接已断开，正在尝试重连...", w.Tips);
        // isConnected is the manager's own record, not a probe of the socket: a manual close
        // leaves it true, and callers that want it cleared have to go through another path, such
        // as the account switch.
        Assert.True(w.Net.isConnected);
        Assert.Empty(w.Attempts);
    }

    [Fact]
    public void HeartbeatFramesReachTheServerWhileConnected()
    {
        using var w = new AccountWorld(n => n.heartbeatInterval = 0.05f, withStoredLogin: true);
        w.SignedIn();
        Assert.True(w.UntilReal(() => w.Tenant.Account.HeartbeatCount >= 2, 5));
        Assert.True(w.Net.isConnected);
    }

    [Fact]
    public void TrafficQueryRunsEveryCheckTrafficSecondsAfterLoginAndStopsAtLogout()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        Assert.True(w.Net.isHeartbeatRunning);
        // Changed on the server only, so the client can show 12345 only by asking for it.
        // Advancing 30.1 s passes the first query at 30 s but not a second.
        w.Tenant.Data.Accounts[0].TotalUseTraffic = 12345;
        w.H.Advance(30.1);
        Assert.True(w.Until(() => PlayerData.userData.TotalUseTraffic == 12345, 5));
        Assert.Single(w.Tenant.Account.RequestsOn(Routes.GetTraffic));

        ToollNet.Logout();
        Assert.False(w.Net.isHeartbeatRunning);
        // Another 31 s brings the clock beyond 60 s, where the second query would have fallen; the
        // count staying at one shows that logout ended the cycle.
        w.H.Advance(31);
        Assert.Single(w.Tenant.Account.RequestsOn(Routes.GetTraffic));
        Assert.True(w.Net.isConnected); // logout keeps the connection
    }

    [Fact]
    public void FailedAutomaticLoginShowsItsTipAndSavesNothing()
    {
        using var w = new AccountWorld();
        // Saved directly, not through withStoredLogin, so that the stored password is one the
        // server rejects. The failed login must leave this record as it was.
        CredentialStore.Save("demo", "stale-password");
        w.Begin();
        Assert.True(w.Until(() => w.Tips.Any(t => t.StartsWith("自动登录失败：", StringComparison.Ordinal))));
        Assert.Contains("自动登录失败：用户名或密码错误", w.Tips);
        Assert.True(w.Logged("[NetConfig] 自动登录回调 | success=False | msg=用户名或密码错误"));
        Assert.False(ToollNet.IsLoggedIn);
        Assert.Equal(("demo", "stale-password"), CredentialStore.Load());
    }

    [Fact]
    public void AccountSwitchReconnectsOneSecondLaterWithoutSigningIn()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        int accepted = w.Tenant.Account.ConnectionsAccepted;
        // The line list's account switch: forget the account, close without a loss, reconnect.
        ToollNet.Logout();
        // The credentials have to be gone before the reconnect, otherwise the new connection would
        // find an account to sign in with.
        CredentialStore.Clear();
        MyNetConfig.IsManualClose = true;
        MyNetConfig.SafeCloseSocket();
        w.Net.StartSwitchAccountReconnect();
        Assert.False(w.Net.isConnected);
        // The two advances bracket the one-second delay: nothing is accepted at 0.9 s, and at 1.1
        // s the connection is under way.
        w.H.Advance(0.9);
        Assert.Equal(accepted, w.Tenant.Account.ConnectionsAccepted);
        w.H.Advance(0.2);
        Assert.True(w.Until(() => w.Net.isConnected));
        Assert.Equal(accepted + 1, w.Tenant.Account.ConnectionsAccepted);
        // Leaves real time for an unwanted login to reach the server before the requests are
        // counted; the one expected is from SignedIn.
        w.UntilReal(() => false, 0.3);
        Assert.Single(w.Tenant.Account.RequestsOn(Routes.Login));
        Assert.False(MyNetConfig.IsManualClose);
    }

    [Fact]
    public void WithAutomaticReconnectOffALoginPressStillConnectsButALossStartsNoAttempt()
    {
        using var w = new AccountWorld(n => n.enableAutoReconnect = false);
        w.Begin();
        Assert.True(w.Login("demo", "demo123").Success);

        w.Tenant.Account.DropConnections();
        Assert.True(w.Until(() => !w.Net.isConnected));
        // Counted after the loss because the login press may itself have made an attempt; only
        // growth from here on would be an automatic reconnect.
        int attempts = w.Attempts.Count;
        w.H.Advance(30);
        Assert.Equal(attempts, w.Attempts.Count);
        Assert.False(w.Net.isConnected);
    }

    [Fact]
    public void PortalConfigUpdatesAreForwardedUntilTheManagerIsDestroyed()
    {
        using var w = new AccountWorld();
        var forwarded = new List<PortalConfig>();
        // Subscribed before Begin so that the configuration fetched at start-up is not missed; it
        // must arrive exactly once and be the loader's own instance, not a copy.
        NetMain.OnPortalConfigUpdated += forwarded.Add;
        w.Begin();
        Assert.True(w.Until(() => PortalConfigLoader.HasFetchedOnce));
        Assert.Same(PortalConfigLoader.Current, Assert.Single(forwarded));

        const string body = "{\"code\":200,\"message\":\"success\",\"data\":{\"appName\":\"x\",\"plans\":[]}}";
        PortalConfigLoader.Apply(body);
        Assert.Equal(2, forwarded.Count);
        Assert.Same(PortalConfigLoader.Current, forwarded[1]);

        // A destroyed manager lets go of the loader's event: later updates reach nobody through it.
        Component.Destroy(w.Net.Owner);
        w.H.Step();
        PortalConfigLoader.Apply(body);
        Assert.Equal(2, forwarded.Count);
    }

    [Fact]
    public void SocketCountStaysAtOneThroughAReconnectAndDropsWhenTheManagerCloses()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        // The count is static and covers sockets beyond this manager's, so the test compares with
        // the value found at the start instead of with fixed numbers.
        int before = VantorTcpSocket.AliveConnectionCount;
        w.SignedIn();
        w.H.Step();
        Assert.Equal(before + 1, w.Net.tcpConnectionCount);

        // The lost socket is closed when the next attempt starts, so a reconnect does not add to the count.
        w.Tenant.Account.DropConnections();
        Assert.True(w.Until(() => w.Attempts.Count > 0));
        Assert.True(w.Until(() => w.Net.isConnected));
        w.H.Step();
        Assert.Equal(before + 1, w.Net.tcpConnectionCount);

        Component.Destroy(w.Net.Owner);
        w.H.Step();
        Assert.Equal(before, VantorTcpSocket.AliveConnectionCount);
    }

    /// <summary>
    /// Counts how often it is opened and reports mainAndroid as its kind, so the test can tell that
    /// the main screen is picked by reported kind and not by a particular class.
    /// </summary>
    private sealed class PhoneScreenStandIn : SingBox.UI.UIBase
    {
        public int Opened;
        public override SingBox.UI.UIType getUIType() => SingBox.UI.UIType.mainAndroid;
        public override void openUI() => Opened++;
    }

    [Fact]
    public void SuccessfulLoginOpensTheScreenThatReportsTheMainKind()
    {
        PhoneScreenStandIn? phone = null;
        using var w = new AccountWorld(withStoredLogin: true, moreScene: () =>
        {
            phone = new SceneObject("Phone").AddComponent<PhoneScreenStandIn>();
            // uiList is filled in the AddComponent callback with this one screen, so a successful
            // login has no other candidate to open.
            new SceneObject("UIManager").AddComponent<SingBox.UI.UIManager>(m => m.uiList = new List<SingBox.UI.UIBase> { phone });
        });
        w.SignedIn();
        Assert.Equal(1, phone!.Opened);
        Assert.Same(phone, SingBox.UI.UIManager.instance!.currentUI);
    }
}
