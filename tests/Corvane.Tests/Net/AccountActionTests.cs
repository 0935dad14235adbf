/*
 * Exercises the account requests of ToollNet against an in-process development server, from login
 * and registration to node switches, broadcasts and logout. Each test builds an AccountWorld,
 * starts its scene with Begin or SignedIn, issues a request and then runs frames until the answer
 * has arrived. Checks compare what the server recorded with what the callbacks, PlayerData,
 * CredentialStore and the log hold. Until advances the manual clock with short real pauses, while
 * UntilReal runs frames in real time for waits that depend on the network.
 */
using Corvane.DevServer;
using Corvane.Engine;
using My.Operation;
using System.Globalization;

namespace Corvane.Tests.Net;

/// <summary>
/// The account state is static, so these tests must not overlap; xunit runs the tests of one
/// collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class AccountActionTests
{
    /// <summary>
    /// A login made while disconnected is parked until the connection stands, and there is room for
    /// one: the second call replaces the first, whose callback is dropped without an answer.
    /// </summary>
    [Fact]
    public void LoginPressedTwiceWhileDisconnectedSendsOnlyTheSecondAndNeverCallsTheFirstBack()
    {
        using var w = new AccountWorld();
        w.Begin();
        var calls = new List<string>();
        ToollNet.login("demo", "wrong-one", (ok, msg) => calls.Add("first " + msg));
        ToollNet.login("demo", "demo123", (ok, msg) => calls.Add("second " + msg));
        Assert.True(w.Until(() => calls.Count > 0));
        // The condition is never true, so this simply runs frames for 0.3 real seconds, giving a
        // stray first request or callback time to show up before the checks.
        w.UntilReal(() => false, 0.3);
        Assert.Equal(new[] { "second 登录成功" }, calls);
        var sent = Assert.Single(w.Tenant.Account.RequestsOn(Routes.Login));
        Assert.Equal("demo123", sent.User!.Password);
    }

    [Fact]
    public void ParkedLoginTimesOutAfterFifteenSecondsAndALaterConnectionSendsNothing()
    {
        using var w = new AccountWorld();
        w.Begin();
        // Refusing connections keeps the login parked, so only the time-out can end it.
        w.Tenant.Account.RefuseConnections = true;
        (bool ok, string msg)? result = null;
        ToollNet.login("demo", "demo123", (ok, msg) => result = (ok, msg));
        // 14.9 seconds stay below the limit of 15; the further 0.2 bring the total to 15.1 and
        // trigger the failure callback.
        w.H.Advance(14.9);
        Assert.Null(result);
        w.H.Advance(0.2);
        Assert.Equal((false, "连接服务器超时，请检查网络后重试"), result);
        Assert.True(w.Logged("[ToollNet] 挂起请求超时"));

        // Once connections are accepted again, the client reconnects by itself. The expired login
        // must be gone by then, or it would be sent after its caller was already told that it
        // failed.
        w.Tenant.Account.RefuseConnections = false;
        Assert.True(w.Until(() => w.Net.isConnected, 30));
        w.UntilReal(() => false, 0.3);
        Assert.Empty(w.Tenant.Account.RequestsOn(Routes.Login));
    }

    /// <summary>
    /// The first text is the success text with a trailing space: only an exact match counts as a
    /// successful login.
    /// </summary>
    [Theory]
    [InlineData("登录成功 ")]
    [InlineData("用户名或密码错误")]
    public void FailedLoginReplacesAccountAndListsAndDoesNotSignIn(string replyText)
    {
        using var w = new AccountWorld();
        w.Begin();
        // Old account data and an old subscription are planted to show that even a failed reply
        // overwrites them.
        PlayerData.userData = new UserProto { User = "before", Msg = "old" };
        PlayerData.subUrlsList.Add(new SubUrlData { SubUrl = "http://old/sub" });
        w.Tenant.Account.OverrideReply(Routes.Login, _ => new UserProto { User = "demo", Msg = replyText });

        var (ok, msg) = w.Login("demo", "demo123");

        Assert.False(ok);
        Assert.Equal(replyText, msg);
        Assert.Equal(replyText, PlayerData.userData.Msg);
        Assert.Empty(PlayerData.subUrlsList);
        Assert.Empty(PlayerData.subUrlsList1);
        Assert.False(ToollNet.IsLoggedIn);
        // Credentials are stored only for a login that succeeded, so the rejected password leaves
        // nothing behind.
        Assert.Equal((null, null), CredentialStore.Load());
        Assert.False(w.Net.isHeartbeatRunning);
    }

    [Theory]
    [InlineData("成功", true)]
    [InlineData("用户不存在", false)]
    public void GetSubReplacesTheListsOnlyOnTheSuccessTextButAlwaysRunsTheAction(string replyText, bool replaced)
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        var before = PlayerData.subUrlsList;
        // The override is set after SignedIn, and the list is remembered just before it, so the
        // lists filled at sign-in are the baseline.
        w.Tenant.Account.OverrideReply(Routes.GetSub, _ => new UserProto
        {
            Msg = replyText, Subs = { new SubUrlData { SubUrl = "http://127.0.0.1/sub/new" } },
        });
        bool ran = false;
        ToollNet.getSub(() => ran = true);
        Assert.True(w.Until(() => ran));
        // On any other text the very same list object must remain, not merely an equal one.
        if (replaced) Assert.Equal("http://127.0.0.1/sub/new", Assert.Single(PlayerData.subUrlsList).SubUrl);
        else Assert.Same(before, PlayerData.subUrlsList);
    }

    [Fact]
    public void NodeSwitchReportsStartWithAnEmptyOldAddressAndASmartLineReportsItsAreaName()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        PlayerData.currentLine = new OutboundConfig { type = "trojan", tag = "香港 01", server = "127.0.0.9", serverPort = 443 };
        var first = ToollNet.switchNode();
        // The task is polled while frames run, because its continuations resume in frames that
        // this thread has to drive; blocking on it would hang.
        Assert.True(w.Until(() => first.IsCompleted));
        PlayerData.currentLine = new OutboundConfig { type = "trojan", tag = "智能香港", server = "0.0.0.0", subUrlEnum = SubUrlEnum.Smart, areaName = "香港" };
        var second = ToollNet.switchNode();
        Assert.True(w.Until(() => second.IsCompleted));

        var reports = w.Tenant.Account.Switches;
        Assert.Equal(2, reports.Count);
        Assert.Equal(("demo", "", "127.0.0.9", "香港 01"), reports[0]);
        Assert.Equal(("demo", "127.0.0.9", "香港", "智能香港"), reports[1]);
        Assert.Same(PlayerData.currentLine, ToollNet.lastLine);
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("切换节点上报结果>>", StringComparison.Ordinal));

        // Forgetting the last line makes the next report start with an empty old address again,
        // although a line was in use.
        ToollNet.ResetLastLine();
        var third = ToollNet.switchNode();
        Assert.True(w.Until(() => third.IsCompleted));
        Assert.Equal("", w.Tenant.Account.Switches[2].OldIp);
    }

    /// <summary>
    /// Normal expects one successful download and Http500 one failed download. The switch is
    /// reported to the server and remembered as the last line in both cases.
    /// </summary>
    [Theory]
    [InlineData(SubscriptionMode.Normal, 1, 0)]
    [InlineData(SubscriptionMode.Http500, 0, 1)]
    public void SwitchOfADynamicLineDownloadsItsAreaLinesAndDialsTheFirst(SubscriptionMode mode, int ok, int failed)
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        w.Tenant.Http.SubscriptionMode = mode;
        PlayerData.dynamicOutbound = true;
        // This leftover entry must disappear whether or not the download works, so lines of an
        // earlier area are not kept.
        PlayerData.outboundDynamicConfigs.Add(new OutboundConfig { tag = "stale", server = "10.9.9.9" });
        var line = new OutboundConfig { type = "shadowsocks", tag = "智能-香港", server = "", subUrlEnum = SubUrlEnum.Smart, areaName = "香港" };
        PlayerData.currentLine = line;

        var report = ToollNet.switchNode();
        Assert.True(w.Until(() => report.IsCompleted, 20));

        Assert.Equal(("demo", "", "香港", "智能-香港"), w.Tenant.Account.Switches.Single());
        var result = Assert.Single(w.Log.Lines, l => l.Text.StartsWith("切换节点上报结果>>", StringComparison.Ordinal)).Text;
        Assert.Contains("127.xxxxx", result);
        Assert.DoesNotContain("127.0.0.1", result);
        Assert.True(w.Logged(string.Format(CultureInfo.InvariantCulture, "所有订阅更新完成: 成功 {0}, 失败 {1}", ok, failed)));
        if (ok == 1)
        {
            Assert.Equal(new[] { "香港 动态 1", "香港 动态 2" }, PlayerData.outboundDynamicConfigs.Select(c => c.tag));
            // The current line started with an empty server and takes over the address of the
            // first downloaded line; after a failed download it stays empty.
            Assert.Equal("127.0.0.1", line.server);
        }
        else
        {
            Assert.Empty(PlayerData.outboundDynamicConfigs);
            Assert.Equal("", line.server);
        }
        Assert.Same(line, ToollNet.lastLine);
    }

    [Fact]
    public void SubscriptionBroadcastReplacesTheDescriptorLists()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        Assert.Equal(2, PlayerData.subUrlsList.Count);
        // The account is changed on the server only, so the client can learn of it solely through
        // the broadcast that follows.
        w.Tenant.Data.Accounts[0].Subs = new List<string> { "backup" };
        w.Tenant.Data.Accounts[0].Subs1 = new List<string>();
        var sent = w.Tenant.Account.BroadcastSubscriptionsAsync("demo");
        // A completed send does not prove that the client has handled the message, hence the
        // separate wait for the list to shrink from two entries to one.
        Assert.True(w.UntilReal(() => sent.IsCompleted, 5));
        Assert.True(w.Until(() => PlayerData.subUrlsList.Count == 1));
        Assert.EndsWith("/sub/backup", PlayerData.subUrlsList[0].SubUrl);
        Assert.Empty(PlayerData.subUrlsList1);
        // The pushed descriptors carry server addresses; the log line masks them.
        var pushed = Assert.Single(w.Log.Lines, l => l.Text.StartsWith("收到广播>>", StringComparison.Ordinal)).Text;
        Assert.Contains("127.xxxxx", pushed);
        Assert.DoesNotContain("127.0.0.1", pushed);
        // The pushed lists rebuild the live line list from the subscription that is left.
        Assert.True(w.Until(() => PlayerData.outboundConfigs.Count == 2, 20));
        Assert.Equal(new[] { "美国 01", "台湾 01" }, PlayerData.outboundConfigs.Select(c => c.tag));
    }

    /// <summary>
    /// Walks through one account's life in order; each step relies on the connection, code or
    /// account that the step before produced.
    /// </summary>
    [Fact]
    public void RegistrationWithAnEmailCodeThenRedeemCodeAndTrafficRefresh()
    {
        using var w = new AccountWorld();
        w.Begin();
        var answers = new List<(bool, string)>();
        ToollNet.register("newbie", "secret1", "new@example.com", "", "", true, (ok, msg) => answers.Add((ok, msg)));
        // Without an email code the refusal arrives inside the call itself, before any frame has
        // run.
        Assert.Equal((false, "请输入邮箱验证码"), answers.Single());

        // Unlike login and register, a code request is not parked while disconnected but fails at
        // once.
        ToollNet.getEmailCode("new@example.com", (ok, msg) => answers.Add((ok, msg)));
        Assert.Equal((false, "网络未连接，请稍后重试"), answers[1]);

        // A parked registration connects and is sent; it does not sign in.
        ToollNet.register("newbie", "secret1", "new@example.com", "", "000000x", true, (ok, msg) => answers.Add((ok, msg)));
        Assert.True(w.Until(() => answers.Count == 3));
        Assert.Equal((false, "验证码错误或已过期"), answers[2]);

        // The parked registration has opened the connection, so the code request now goes out. The
        // spaces around the address are removed: the code is found below under the bare address.
        ToollNet.getEmailCode(" new@example.com ", (ok, msg) => answers.Add((ok, msg)));
        Assert.True(w.Until(() => answers.Count == 4));
        Assert.Equal((true, "验证码发送成功"), answers[3]);
        var code = w.Tenant.Account.EmailCodeFor("new@example.com")!;
        ToollNet.register("newbie", "secret1", "new@example.com", "", code, true, (ok, msg) => answers.Add((ok, msg)));
        Assert.True(w.Until(() => answers.Count == 5));
        Assert.Equal((true, "注册成功"), answers[4]);
        // Registering does not sign in, so the redeem and traffic steps need the explicit login
        // that follows.
        Assert.False(ToollNet.IsLoggedIn);

        Assert.True(w.Login("newbie", "secret1").Success);
        long before = PlayerData.userData.ExpirationTime;
        ToollNet.useCdk("CDK-DEMO-30");
        Assert.True(w.Until(() => w.Tips.Contains("CDK使用成功")));
        Assert.True(PlayerData.userData.ExpirationTime > before);
        // The same code a second time is refused by the server, and the answer shows up as a tip
        // because useCdk takes no callback.
        ToollNet.useCdk("CDK-DEMO-30");
        Assert.True(w.Until(() => w.Tips.Contains("CDK已被使用")));

        // The value is changed on the server behind the client's back, so seeing 777 proves that
        // getTraffic fetched it.
        w.Tenant.Data.FindAccount("newbie")!.TotalUseTraffic = 777;
        ToollNet.getTraffic();
        Assert.True(w.Until(() => PlayerData.userData.TotalUseTraffic == 777));
    }

    [Fact]
    public void LinkFailureReportCarriesTheNodesInOrderAndEmptyListsSendNothing()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        // Empty and null lists are accepted and ignored. They come first, so a report wrongly sent
        // for them would break the Single check below.
        ToollNet.linkFailure(new List<LinkProto>());
        ToollNet.linkFailure(null);
        ToollNet.linkFailure(new[]
        {
            new LinkProto { Ip = "1.2.3.4", Port = 443, Type = NodeFailureType.NodeBlocked, Delay = -1 },
            new LinkProto { Ip = "5.6.7.8", Port = 8443, Type = NodeFailureType.ServiceDown, Delay = -1 },
        });
        Assert.True(w.UntilReal(() => w.Tenant.Account.RequestsOn(Routes.LinkFailure).Any(), 5));
        w.UntilReal(() => false, 0.2);
        var report = Assert.Single(w.Tenant.Account.RequestsOn(Routes.LinkFailure)).Links!;
        Assert.Equal(new[] { "1.2.3.4", "5.6.7.8" }, report.LinkProtos_.Select(l => l.Ip));
    }

    [Fact]
    public void LogoutForgetsTheAccountCancelsTheParkedRequestAndKeepsStoredCredentials()
    {
        using var w = new AccountWorld(withStoredLogin: true);
        w.SignedIn();
        ToollNet.Logout();
        Assert.False(ToollNet.IsLoggedIn);
        Assert.Null(ToollNet.user);
        // Logout clears the signed-in user but not the stored login.
        Assert.Equal(("demo", "demo123"), CredentialStore.Load());
        Assert.True(w.Logged("[ToollNet] Logout 被调用 | 当前 user=demo"));
        // Signed out, a loss starts no reconnect.
        w.Tenant.Account.DropConnections();
        Assert.True(w.Until(() => !w.Net.isConnected));
        w.H.Step(5);
        Assert.Empty(w.Attempts);
    }

    /// <summary>
    /// Counts the delay tests started on it, standing in for the phone part of the main screen.
    /// </summary>
    private sealed class PhoneController
    {
        public int LatencyTests;
        public void OnTestLatencyClick() => LatencyTests++;
    }

    private sealed class MainFront : Component
    {
        public PhoneController android = new();
    }

    [Fact]
    public void BroadcastRefreshEndsWithTheMainScreensDelayTest()
    {
        // Assigned by the moreScene callback while the AccountWorld constructor loads the scene,
        // so it is set once that constructor returns.
        MainFront? front = null;
        using var w = new AccountWorld(withStoredLogin: true, moreScene: () => front = new SceneObject("UIMain").AddComponent<MainFront>());
        w.SignedIn();
        BroadcastManager.Instance!.uiMain = front;
        // The hook is static and outlives this world, so the installed one is saved here and put
        // back in the finally block even when an assertion fails.
        var installed = BroadcastManager.PhoneLatencyTest;
        // The hook maps the main screen component to the action to run; null for other components
        // means that there is nothing to start.
        BroadcastManager.PhoneLatencyTest = c => c is MainFront f ? f.android.OnTestLatencyClick : null;
        try
        {
            var sent = w.Tenant.Account.BroadcastSubscriptionsAsync("demo");
            // The delay test comes at the end of the chain: broadcast received, both subscriptions
            // downloaded, line list rebuilt.
            Assert.True(w.Until(() => front!.android.LatencyTests == 1, 20));
            Assert.True(w.Logged("所有订阅更新完成: 成功 2, 失败 0"));
        }
        finally
        {
            BroadcastManager.PhoneLatencyTest = installed;
        }
    }
}
