using System.Globalization;
using System.Net;
using System.Net.Http;

namespace Corvane;

public sealed partial class LatencyTester
{
    /// <summary>
    /// Times an HTTP HEAD request to <paramref name="testUrl"/> (or the check address) sent through the line
    /// itself, for the kinds this device speaks without the proxy core: socks lines (versions 5, 4 and 4a) and
    /// plain http lines, with their user and password. The time runs from the request to the answer's headers,
    /// the connection to the line included; a status other than 2xx is a failure. Any other line (another kind,
    /// TLS, a detour) fails with the reason, untested.
    /// </summary>
    public async Task<LatencyTestResult> TestLatencyThroughLineAsync(OutboundConfig? config, string? testUrl, int timeout,
        CancellationToken cancellationToken = default)
    {
        if (config == null) return Failed(LatencyTestResult.NoLineCode, "配置为空");
        var proxy = ProxyOf(config, out var unsupported);
        if (proxy == null) return Failed(LatencyTestResult.ErrorCode, unsupported);
        int limitMs = timeout >= 1 ? timeout : DefaultTimeout;
        // A client of its own per test: every line is another proxy, and no connection may be reused across lines.
        using var handler = new SocketsHttpHandler
        {
            Proxy = proxy,
            UseProxy = true,
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromMilliseconds(limitMs),
        };
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        return await TimeHeadRequestAsync(client, testUrl, timeout, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Whether <see cref="TestLatencyThroughLineAsync"/> can send through the line.</summary>
    public static bool CanTestThroughLine(OutboundConfig? config) => config != null && ProxyOf(config, out _) != null;

    /// <summary>The line as a proxy of the HTTP client, or none with the reason.</summary>
    private static WebProxy? ProxyOf(OutboundConfig line, out string unsupported)
    {
        unsupported = "";
        if (string.IsNullOrEmpty(line.server))
        {
            unsupported = "服务器地址为空";
            return null;
        }
        string? scheme = line.type switch
        {
            "socks" => (line._extra.TryGetValue("version", out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : null) switch
            {
                null or "" or "5" => "socks5",
                "4" => "socks4",
                "4a" => "socks4a",
                _ => null,
            },
            "http" => "http",
            _ => null,
        };
        if (scheme == null)
        {
            unsupported = string.Format(CultureInfo.InvariantCulture, "无法不经内核经由 {0} 线路发送请求", line.type);
            return null;
        }
        if (line.type == "http" && line._extra.TryGetValue("tls", out var tls) && tls is OptionMap { } tlsOptions
            && tlsOptions.TryGetValue("enabled", out var enabled) && enabled is true)
        {
            unsupported = "无法不经内核经由带 TLS 的 http 线路发送请求";
            return null;
        }
        if (!string.IsNullOrEmpty(line.detour))
        {
            unsupported = "无法不经内核经由带前置代理(detour)的线路发送请求";
            return null;
        }
        if (line.serverPort is < 1 or > 65535)
        {
            unsupported = string.Format(CultureInfo.InvariantCulture, "端口无效: {0}", line.serverPort);
            return null;
        }
        var host = line.server.Contains(':', StringComparison.Ordinal) ? "[" + line.server + "]" : line.server;
        if (!Uri.TryCreate(string.Format(CultureInfo.InvariantCulture, "{0}://{1}:{2}", scheme, host, line.serverPort), UriKind.Absolute, out var address))
        {
            unsupported = "服务器地址无效: " + line.server;
            return null;
        }
        var proxy = new WebProxy(address);
        var user = line.GetOption<string?>("username", null);
        if (!string.IsNullOrEmpty(user)) proxy.Credentials = new NetworkCredential(user, line.GetOption<string?>("password", null) ?? "");
        return proxy;
    }
}
