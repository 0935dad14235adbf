namespace Corvane.DevServer;

/// <summary>The ports a started tenant listens on (all on 127.0.0.1).</summary>
public sealed record DevTenantPorts(int AccountPort, int PortalPort, int HttpPort);

/// <summary>Where to listen; 0 lets the OS pick. The same non-zero portal and HTTP port share one server.</summary>
public sealed record DevTenantOptions(int AccountPort = 0, int PortalPort = 0, int HttpPort = 0);

/// <summary>
/// The development tenant: account server, portal and subscription server, and the lines' servers on loopback
/// (proxies that carry traffic for socks and http lines, listeners that only accept for the rest). Tests start it
/// in-process; the executable wraps it.
/// </summary>
public sealed class DevTenant : IDisposable
{
    private readonly MiniHttpServer _portalServer = new();
    private readonly MiniHttpServer _subscriptionServer;
    private readonly LoopbackNodes _nodes = new();

    public DevTenant(TenantData? data = null)
    {
        Data = data ?? TenantData.Demo();
        Account = new AccountServer(Data);
        Http = new HttpTenant(Data);
        Orders = new PortalOrders(Data);
        _subscriptionServer = new MiniHttpServer();
    }

    public TenantData Data { get; }

    public AccountServer Account { get; }

    public HttpTenant Http { get; }

    /// <summary>The portal's orders and payment pages.</summary>
    public PortalOrders Orders { get; }

    /// <summary>The portal's HTTP server (order endpoints and payment pages are mapped on it as well).</summary>
    public MiniHttpServer PortalServer => _portalServer;

    public MiniHttpServer SubscriptionServer => _sharedHttp ? _portalServer : _subscriptionServer;

    public DevTenantPorts? Ports { get; private set; }

    /// <summary>The rule-set download base on the tenant's HTTP side (valid once started).</summary>
    public string RuleSetBaseUrl => HttpTenant.RuleSetBaseUrl(SubscriptionServer);

    /// <summary>The demo page on the tenant's HTTP side (valid once started).</summary>
    public string DemoPageUrl => SubscriptionServer.BaseUrl + HttpTenant.DemoPagePath;
    /// <summary>A connectivity check on loopback: a delay test through a demo node measures the node, not the internet.</summary>
    public string ConnectivityCheckUrl => SubscriptionServer.BaseUrl + HttpTenant.ConnectivityCheckPath;

    private bool _sharedHttp;

    /// <summary>The lines' proxies that carry traffic (valid once started), in subscription order.</summary>
    public IReadOnlyList<ProxyNode> ProxyNodes => _nodes.Proxies;

    /// <summary>The proxy serving <paramref name="line"/>, or none (a kind that carries nothing, or a line with its own port).</summary>
    public ProxyNode? NodeFor(DevLine line) => _nodes.NodeFor(line);

    /// <summary>The proxy of the first line named <paramref name="tag"/>, or none.</summary>
    public ProxyNode? NodeFor(string tag)
    {
        lock (Data)
            return Data.Subscriptions.SelectMany(s => s.Lines).Where(l => l.Tag == tag).Select(_nodes.NodeFor).FirstOrDefault(n => n != null);
    }

    /// <summary>Starts every server; returns the bound ports.</summary>
    public DevTenantPorts Start(DevTenantOptions? options = null)
    {
        options ??= new DevTenantOptions();
        lock (Data)
        {
            foreach (var line in Data.Subscriptions.SelectMany(s => s.Lines))
                if (line.Port == 0) line.Port = _nodes.Open(line);
        }
        Http.MapPortal(_portalServer);
        Orders.Map(_portalServer);
        int portalPort = _portalServer.Start(options.PortalPort);
        _sharedHttp = options.HttpPort != 0 && options.HttpPort == options.PortalPort;
        Http.MapSubscriptions(SubscriptionServer);
        Http.MapRuleSets(SubscriptionServer);
        Http.MapDemoPage(SubscriptionServer);
        Http.MapConnectivityCheck(SubscriptionServer);
        int httpPort = _sharedHttp ? portalPort : _subscriptionServer.Start(options.HttpPort);
        Account.SubscriptionUrl = s => HttpTenant.SubscriptionUrl(SubscriptionServer, s);
        int accountPort = Account.Start(options.AccountPort);
        Ports = new DevTenantPorts(accountPort, portalPort, httpPort);
        return Ports;
    }

    public void Dispose()
    {
        Account.Dispose();
        _portalServer.Dispose();
        _subscriptionServer.Dispose();
        _nodes.Dispose();
    }
}
