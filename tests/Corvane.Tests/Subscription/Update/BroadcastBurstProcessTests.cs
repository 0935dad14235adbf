/*
 * Runs the real client as a separate process against a gated tenant and judges it by its console
 * lines, peak memory and exit code. The order matters: the first download triggers the burst, the
 * gate opens only once the client has logged all 200 broadcasts, and the counts are read after
 * both refreshes have ended.
 */
using System.Globalization;
using Corvane.Tests.Support;

namespace Corvane.Tests.Subscription.Update;

/// <summary>
/// The client executable signed in to the development tenant, which pushes subscription broadcasts (3-50) while the
/// refresh of the sign-in is still downloading.
/// </summary>
public sealed class BroadcastBurstProcessTests : IDisposable
{
    private const string CountLine = "OutboundConfigs 已更新，当前配置数量: ";

    private readonly string _root = Directory.CreateTempSubdirectory("corvane-burst-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the number after the fixed text of each matching log line, in log order, so one entry
    /// stands for one replacement of the line list.
    /// </summary>
    private static List<int> Counts(LiveClient client) =>
        client.Lines.Where(l => l.Contains(CountLine, StringComparison.Ordinal))
            .Select(l => int.Parse(l[(l.IndexOf(CountLine, StringComparison.Ordinal) + CountLine.Length)..].Trim(), CultureInfo.InvariantCulture))
            .ToList();

    [Fact]
    public void BurstOf200DuringTheSignInRefresh_OneListOfTheSubscriptionsLines_BoundedMemory_QuitWithin2s()
    {
        using var gated = new GatedSubscriptionTenant();
        // Runs on the server's thread before that download waits at the gate, and must be set
        // before the client starts.
        gated.OnFirstDownload = () => gated.Broadcast(200);
        using var client = LiveClient.SignedInTo(_root, gated.Ports.AccountPort, "demo", "demo123", "--headless");

        Assert.True(client.WaitFor(() => client.Count("收到广播>>") == 200, 60_000),
            "the burst did not arrive whole (" + client.Count("收到广播>>") + "):\n" + Tail(client));
        gated.Release();
        Assert.True(client.WaitFor(() => client.Count("所有订阅更新完成: 成功 1, 失败 0") == 2 && Counts(client).Count == 2, 60_000),
            "the refreshes did not end:\n" + Tail(client));
        // The condition is never true, so this simply waits 500 ms in which a surplus third
        // refresh would show itself.
        client.WaitFor(() => false, 500);

        // The sign-in's refresh, then one run for the whole burst; each leaves the subscription's lines once.
        Assert.Equal(new[] { gated.Lines, gated.Lines }, Counts(client));
        Assert.Equal(2, gated.Downloads);
        long peakMiB = client.PeakResidentKiB / 1024;
        Assert.True(peakMiB < 512, $"peak resident memory {peakMiB} MiB");

        // The result is null when the process outlives the 2000 ms.
        var took = client.Terminate(2000);
        Assert.True(took != null, "SIGTERM did not end the client within 2 s:\n" + Tail(client));
        Assert.Equal(0, client.Process.ExitCode);
    }

    private static string Tail(LiveClient client) => string.Join("\n", client.Lines.TakeLast(15));
}
