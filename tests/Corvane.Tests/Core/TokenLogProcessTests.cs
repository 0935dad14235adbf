/*
 * Runs the client as a process of its own against a local tenant and searches its log file and
 * standard error for secrets. The client signs in and finishes a first subscription update, then
 * receives a broadcast that carries tokens in several members, and is terminated once the second
 * update is done. Only then are the log and the captured error text read. Everything the client
 * writes lies under one temporary root, which Dispose removes.
 */
using Corvane.DevServer;
using Corvane.Tests.Subscription.Update;
using Corvane.Tests.Support;
using My.Operation;

namespace Corvane.Tests.Core;

/// <summary>
/// The client executable signed in to the development tenant, whose replies and broadcasts carry the account token
/// in the subscription URLs and in the token member: no log line shows it, and the log file is the user's alone.
/// </summary>
public sealed class TokenLogProcessTests : IDisposable
{
    /// <summary>
    /// Differs from the token in the subscription URLs, so a failure shows which of the two leaked.
    /// </summary>
    private const string MemberToken = "member-7c41d0e2aa96";

    private readonly string _root = Directory.CreateTempSubdirectory("corvane-token-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task TheTokenOfTheSubscriptionUrlsAndTheTokenMemberReachNoLogLine_AndTheLogFileIs0600()
    {
        if (OperatingSystem.IsWindows()) return; // file modes and SIGTERM are this test's subject
        using var gated = new GatedSubscriptionTenant(lines: 3);
        gated.Release();
        // A log file an earlier version left readable by everyone.
        var files = Path.Combine(_root, "data", "SingBox");
        Directory.CreateDirectory(files);
        var logPath = Path.Combine(files, "singbox.log");
        File.WriteAllText(logPath, "");
        // The bits are octal 0644: the owner may write, everyone may read. The final check expects
        // 0600, so the client has to tighten a file that already exists, not just create new ones
        // properly.
        File.SetUnixFileMode(logPath, (UnixFileMode)0b110_100_100);

        using var client = LiveClient.SignedInTo(_root, gated.Ports.AccountPort, "demo", "demo123", "--headless");
        // Waiting for the first update makes sure the client is signed in before the broadcast
        // goes out.
        Assert.True(client.WaitForLine("所有订阅更新完成: 成功 1, 失败 0"), client.Err);

        var subUrl = gated.Tenant.SubscriptionServer.BaseUrl + "/gated/" + GatedSubscriptionTenant.SubscriptionId + "?token=" + GatedSubscriptionTenant.Token;
        var pushed = new UserProto
        {
            User = "demo", Token = MemberToken, Msg = "订阅已更新",
            LinkUrl = "https://203.0.113.9/contact?token=" + GatedSubscriptionTenant.Token,
            BuyUrl = "https://shop.example.com/buy?uid=10001&token=" + GatedSubscriptionTenant.Token,
        };
        // Data holds the URL behind other words, so masking has to find a token inside longer text
        // too.
        pushed.Subs.Add(new SubUrlData { SubUrl = subUrl, SubTagName = "大订阅", SubUrlEnum = SubUrlEnum.Fixed, Data = "备用 " + subUrl });
        await gated.Tenant.Account.BroadcastAsync(Routes.InfoBroadcast, pushed);
        // The sign-in already produced one such line. Only a count of two shows that the broadcast
        // was handled.
        Assert.True(client.WaitFor(() => client.Count("所有订阅更新完成: 成功 1, 失败 0") == 2), client.Err);
        Assert.NotNull(client.Terminate(10_000));
        Assert.Equal(0, client.Process.ExitCode);

        var log = File.ReadAllText(logPath);
        var err = client.Err;
        // The last check in the loop keeps the others meaningful, since an empty text would also
        // contain no token.
        foreach (var (name, text) in new[] { ("singbox.log", log), ("standard error", err) })
        {
            Assert.DoesNotContain(GatedSubscriptionTenant.Token, text);
            Assert.DoesNotContain(MemberToken, text);
            Assert.DoesNotContain("demo123", text);
            Assert.True(text.Contains("收到广播>>", StringComparison.Ordinal), name + " has no broadcast line");
        }
        // Single also fails if the broadcast was logged twice. The masked line keeps the first
        // number of an IP address and the names of query parameters, but not their values.
        var line = log.Split('\n').Single(l => l.Contains("收到广播>>", StringComparison.Ordinal));
        Assert.Contains("\"token\": \"***\"", line);
        Assert.Contains("/gated/" + GatedSubscriptionTenant.SubscriptionId + "?token=***", line);
        Assert.Contains("\"linkUrl\": \"https://203.xxxxx/contact?token=***\"", line);
        Assert.Contains("\"buyUrl\": \"https://shop.example.com/buy?uid=***&token=***\"", line);
        Assert.Contains("\"data\": \"备用 http://127.xxxxx:", line);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(logPath));
    }
}
