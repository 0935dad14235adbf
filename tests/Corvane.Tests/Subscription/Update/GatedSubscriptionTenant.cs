using Corvane.DevServer;

namespace Corvane.Tests.Subscription.Update;

/// <summary>
/// A development tenant whose demo account has one subscription of <see cref="Lines"/> lines, served under a
/// token-bearing URL. The subscription server holds every download until <see cref="Release"/> (or its time-out),
/// so a test can act while a refresh is under way; the first download runs <see cref="OnFirstDownload"/> first.
/// </summary>
internal sealed class GatedSubscriptionTenant : IDisposable
{
    public const string Token = "tok-5f3a9c1e7b2d4086";
    public const string SubscriptionId = "big";

    private readonly ManualResetEventSlim _gate = new();
    private int _downloads;

    public GatedSubscriptionTenant(int lines = 200)
    {
        Lines = lines;
        var data = TenantData.Demo();
        var big = new DevSubscription { Id = SubscriptionId, TagName = "大订阅", Format = "plain" };
        // Fixed ports: the lines are never dialled here, and no listener is opened per line.
        for (int i = 0; i < lines; i++)
            big.Lines.Add(new DevLine { Type = "trojan", Tag = "线路 " + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), Port = 20000 + i });
        data.Subscriptions.Add(big);
        var account = data.Accounts[0];
        account.Subs = new List<string> { SubscriptionId };
        account.Subs1 = new List<string>();
        Tenant = new DevTenant(data);
        Ports = Tenant.Start();
        var server = Tenant.SubscriptionServer;
        server.Map("/gated/", Serve);
        Tenant.Account.SubscriptionUrl = s => server.BaseUrl + "/gated/" + Uri.EscapeDataString(s.Id) + "?token=" + Token;
    }

    public DevTenant Tenant { get; }

    public DevTenantPorts Ports { get; }

    public int Lines { get; }

    /// <summary>Downloads asked for so far.</summary>
    public int Downloads => Volatile.Read(ref _downloads);

    /// <summary>Runs on the server's thread when the first download arrives, before it waits at the gate.</summary>
    public Action? OnFirstDownload { get; set; }

    /// <summary>How long a held download waits for <see cref="Release"/> before it is answered anyway.</summary>
    public TimeSpan HoldLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Lets every held and later download through.</summary>
    public void Release() => _gate.Set();

    /// <summary>Sends <paramref name="count"/> subscription broadcasts (3-50) to every connection, one after another.</summary>
    public void Broadcast(int count)
    {
        for (int i = 0; i < count; i++) Tenant.Account.BroadcastSubscriptionsAsync("demo").GetAwaiter().GetResult();
    }

    private HttpReply Serve(HttpRequestInfo request)
    {
        if (Interlocked.Increment(ref _downloads) == 1) OnFirstDownload?.Invoke();
        _gate.Wait(HoldLimit);
        var id = request.Path["/gated/".Length..];
        DevSubscription? subscription;
        lock (Tenant.Data) subscription = Tenant.Data.FindSubscription(id);
        return subscription == null ? HttpReply.NotFound : HttpReply.Text(200, SubscriptionBodies.Render(subscription));
    }

    public void Dispose()
    {
        _gate.Set();
        Tenant.Dispose();
        _gate.Dispose();
    }
}
