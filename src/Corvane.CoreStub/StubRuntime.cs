/*
 * Wires up and runs the services of one configuration. The constructor only builds them, around
 * one shared dialer, delay history, connection table and traffic counter; Start then brings up the
 * inbounds, the control API and the URL tests in that order. Dispose stops what was started and
 * closes the connections, and a reload builds a new instance instead of restarting this one.
 */
namespace Corvane.CoreStub;

/// <summary>The running services of one checked document: control API, inbounds and URL test groups.</summary>
internal sealed class StubRuntime : IDisposable
{
    /// <summary>
    /// Holds only services whose Start has returned, so Dispose after a failed Start touches just
    /// those.
    /// </summary>
    private readonly List<IDisposable> _services = new();
    private readonly ControlApi? _api;
    private readonly List<MixedInbound> _inbounds = new();
    private readonly UrlTestRunner _urlTests;
    private readonly ConnectionTable _connections = new();
    private readonly TrafficCounter _traffic = new();

    public StubConfig Config { get; }

    public StubRuntime(StubConfig config)
    {
        Config = config;
        var dialer = new OutboundDialer(config);
        var history = new DelayHistory();
        // Without a controller address this stays null and Start skips the API.
        if (config.Controller != null) _api = new ControlApi(config, dialer, history, _connections, _traffic);
        foreach (var inbound in config.Inbounds) _inbounds.Add(new MixedInbound(inbound, config, dialer, _connections, _traffic));
        _urlTests = new UrlTestRunner(config, dialer, history);
    }

    /// <summary>Binds every listener (a failure throws <see cref="StartException"/>) and starts the URL tests.</summary>
    public void Start()
    {
        if (Config.HasTun) StubLog.Warn("inbound/tun: the stand-in core runs no tunnel; the tun inbound is ignored");
        if (Config.RuleSetCount > 0) StubLog.Info($"router: {Config.RuleSetCount} rule set(s) checked and not matched");
        StubLog.Info($"router: every connection goes to \"{Config.FinalTag}\"");
        foreach (var inbound in _inbounds)
        {
            inbound.Start();
            _services.Add(inbound);
        }
        if (_api != null)
        {
            _api.Start();
            _services.Add(_api);
        }
        _urlTests.Start();
        _services.Add(_urlTests);
    }

    public void Dispose()
    {
        foreach (var service in _services) service.Dispose();
        // Emptying the list keeps a second Dispose from disposing the services again.
        _services.Clear();
        _connections.CloseAll();
    }
}
