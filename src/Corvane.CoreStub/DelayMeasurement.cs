using System.Collections.Concurrent;
using System.Diagnostics;

namespace Corvane.CoreStub;

/// <summary>The latest delay measured per outbound tag; what GET /proxies reports as "history".</summary>
internal sealed class DelayHistory
{
    private readonly ConcurrentDictionary<string, (DateTime Time, int Delay)> _latest = new(StringComparer.Ordinal);

    public void Store(string tag, int delay) => _latest[tag] = (DateTime.UtcNow, delay);

    public void Delete(string tag) => _latest.TryRemove(tag, out _);

    public (DateTime Time, int Delay)? Latest(string tag) => _latest.TryGetValue(tag, out var entry) ? entry : null;
}

/// <summary>
/// One delay measurement, as the real core takes it: a HEAD request for the test URL sent through the outbound
/// (direct, or a SOCKS or HTTP proxy with the outbound's credentials; over TLS for an https URL), timed from the
/// dial to the answer's head. Any answer counts, whatever its status; redirects are not followed. Other types
/// cannot be measured here. The result is at least 1 ms: 0 means "no delay" to the client.
/// </summary>
internal static class DelayProbe
{
    /// <summary>The delay in ms; <see cref="TimeoutException"/> past the time-out, <see cref="DialException"/> on failure.</summary>
    public static async Task<int> MeasureAsync(OutboundDialer dialer, StubOutbound outbound, string url, int timeoutMs, CancellationToken ct)
    {
        if (timeoutMs <= 0) throw new TimeoutException();
        if (outbound.Type is not (OutboundTypes.Direct or OutboundTypes.Socks or OutboundTypes.Http))
            throw new DialException($"the stand-in core cannot test {OutboundTypes.ApiName(outbound.Type)} outbounds");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target) || target.Scheme is not ("http" or "https"))
            throw new DialException($"parse test URL \"{url}\": unsupported scheme");

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(timeoutMs);
        // One connection per measurement, opened through the outbound: nothing is pooled between tests.
        using var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
            ConnectCallback = async (context, token) =>
                await dialer.DialAsync(outbound, context.DnsEndPoint.Host, context.DnsEndPoint.Port, token),
        };
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        var watch = Stopwatch.StartNew();
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, target);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new TimeoutException();
        }
        catch (HttpRequestException ex) when (cts.IsCancellationRequested && !ct.IsCancellationRequested)
        {
            // The time-out cut the dial short: the connect callback's cancellation arrives wrapped.
            throw new TimeoutException(ex.Message, ex);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or DialException)
        {
            throw new DialException(Innermost(ex), ex);
        }
        return Math.Max(1, (int)watch.ElapsedMilliseconds);
    }

    /// <summary>The message of the failure's root (the dial's own words rather than the HTTP client's wrapper).</summary>
    private static string Innermost(Exception ex)
    {
        while (ex.InnerException != null && ex is HttpRequestException or IOException) ex = ex.InnerException;
        return ex.Message;
    }
}

/// <summary>
/// The periodic test of every URL test group: at start and then every "interval", each member is measured, its
/// history stored (or cleared on failure), and the group moves to the fastest member unless the current one is
/// within "tolerance" ms of it.
/// </summary>
internal sealed class UrlTestRunner : IDisposable
{
    private const int MemberTimeoutMs = 5000;

    private readonly StubConfig _config;
    private readonly OutboundDialer _dialer;
    private readonly DelayHistory _history;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _loops = new();

    public UrlTestRunner(StubConfig config, OutboundDialer dialer, DelayHistory history)
    {
        _config = config;
        _dialer = dialer;
        _history = history;
    }

    public void Start()
    {
        foreach (var group in _config.Outbounds)
            if (group.Type == OutboundTypes.UrlTest) _loops.Add(LoopAsync(group));
    }

    private async Task LoopAsync(StubOutbound group)
    {
        var interval = group.Interval > TimeSpan.Zero ? group.Interval : TimeSpan.FromMinutes(3);
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await TestGroupAsync(group, _stop.Token);
                await Task.Delay(interval, _stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception ex)
        {
            StubLog.Error($"outbound/urltest[{group.Tag}]: the periodic test stopped: {ex.Message}");
        }
    }

    public async Task TestGroupAsync(StubOutbound group, CancellationToken ct)
    {
        await Task.WhenAll(group.Members.Select(async member =>
        {
            var leaf = _dialer.Resolve(member);
            try { _history.Store(leaf.Tag, await DelayProbe.MeasureAsync(_dialer, leaf, group.Url, MemberTimeoutMs, ct)); }
            catch (Exception ex) when (ex is TimeoutException or DialException) { _history.Delete(leaf.Tag); }
        }));
        if (ct.IsCancellationRequested) return;
        Choose(group);
        StubLog.Info($"outbound/urltest[{group.Tag}]: tested {group.Members.Count} outbound(s), now {group.Selected}");
    }

    private void Choose(StubOutbound group)
    {
        int? DelayOf(string member) => _history.Latest(_dialer.Resolve(member).Tag)?.Delay;
        var measured = group.Members.Where(m => DelayOf(m) != null).OrderBy(m => DelayOf(m)).ToList();
        if (measured.Count == 0) return;
        var current = group.Selected;
        var currentDelay = current == null ? null : DelayOf(current);
        if (currentDelay == null || DelayOf(measured[0]) + group.Tolerance < currentDelay) group.Selected = measured[0];
    }

    public void Dispose()
    {
        // Not disposed: a loop may still be between two awaits and read the token. The loops end promptly on the
        // cancellation; waiting for them keeps their last log line before the stop is reported.
        _stop.Cancel();
        Task.WhenAll(_loops).Wait(TimeSpan.FromSeconds(2));
    }
}
