/*
 * Accepts proxy clients on one TCP port and carries each connection to its destination, while a
 * table keeps the open ones for listing and closing. ServeAsync peeks at the first byte and hands
 * the client to HttpAsync or SocksAsync, which authenticate, read the destination and call
 * DialAsync. RelayAsync then registers the connection and runs one PumpAsync per direction until
 * both have ended. A single stop token reaches reads, dials and relays, so Dispose ends running
 * connections as well as the listener. The table can also end one connection through the callback
 * stored with it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Corvane.CoreStub;

/// <summary>
/// A mixed (or http, or socks) inbound: HTTP proxy requests (CONNECT and absolute-URI) and SOCKS5 CONNECT, each
/// carried through the outbound that "route.final" leads to. The stand-in matches no route rule. When the
/// inbound names users, HTTP asks for Basic proxy credentials and SOCKS5 for a username and password.
/// </summary>
internal sealed class MixedInbound : IDisposable
{
    private readonly StubInbound _inbound;
    private readonly StubConfig _config;
    private readonly OutboundDialer _dialer;
    private readonly ConnectionTable _connections;
    private readonly TrafficCounter _traffic;
    /// <summary>
    /// Cancelled once, in Dispose; dial and relay tokens are linked to it.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly TcpListener _listener;

    public MixedInbound(StubInbound inbound, StubConfig config, OutboundDialer dialer, ConnectionTable connections, TrafficCounter traffic)
    {
        _inbound = inbound;
        _config = config;
        _dialer = dialer;
        _connections = connections;
        _traffic = traffic;
        // Only creates the listener; the port is not bound until Start.
        _listener = new TcpListener(inbound.Listen);
    }

    private string Name => $"inbound/{_inbound.Type}[{_inbound.Tag}]";

    public void Start()
    {
        try { _listener.Start(); }
        catch (SocketException ex) { throw new StartException($"{Name}: listen tcp {_inbound.Listen}: {ex.Message}", ex); }
        // Logs the listener's own endpoint, which after the start holds the real port even if port
        // 0 was configured.
        StubLog.Info($"{Name}: tcp server listening at {_listener.LocalEndpoint}");
        // Not awaited: Start returns at once and clients are served in the background.
        _ = Acceptor.LoopAsync(_listener, ServeAsync, _stop.Token);
    }

    private async Task ServeAsync(Socket socket)
    {
        // The stream owns the socket, so disposing it in the finally block also closes the
        // connection, whichever way the handler ended.
        var client = new NetworkStream(socket, ownsSocket: true);
        var reader = new HeadReader(client);
        try
        {
            // Peeking leaves the byte in the reader, so the chosen handler sees its protocol from
            // the start. 5 opens SOCKS5, 4 would be SOCKS4 and is dropped, as are 0 and -1 (end of
            // stream); other values, such as 'C' (67) of CONNECT, go to HTTP. An inbound of type
            // "http" or "socks" admits only its own handler.
            int first = await reader.PeekAsync(_stop.Token);
            if (first == 5 && _inbound.Type != "http") await SocksAsync(client, reader);
            else if (first > 0 && first != 4 && _inbound.Type != "socks") await HttpAsync(client, reader);
        }
        catch (Exception ex) when (ex is IOException or SocketException or InvalidDataException or EndOfStreamException or OperationCanceledException or ObjectDisposedException)
        {
            // A client that goes away or speaks neither protocol.
        }
        finally
        {
            await client.DisposeAsync();
        }
    }

    // ---- HTTP ----------------------------------------------------------------------------------------------

    private async Task HttpAsync(NetworkStream client, HeadReader reader)
    {
        // One head is read per client connection; after the answer or the relay the connection
        // ends.
        var head = await reader.ReadHeadAsync(_stop.Token);
        if (head == null) return;
        if (_inbound.Users.Count > 0 && !BasicCredentialsMatch(head.Header("Proxy-Authorization")))
        {
            await WriteTextAsync(client, "HTTP/1.1 407 Proxy Authentication Required\r\nProxy-Authenticate: Basic realm=\"proxy\"\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            return;
        }

        string host;
        int port;
        // Stays null for CONNECT, where bytes pass through unchanged; otherwise holds the
        // rewritten request to send first.
        byte[]? forward = null;
        if (head.Method == "CONNECT")
        {
            if (!SplitHostPort(head.Target, 443, out host, out port)) { await HttpErrorAsync(client, 400, "bad CONNECT target"); return; }
        }
        else if (Uri.TryCreate(head.Target, UriKind.Absolute, out var uri) && uri.Scheme == "http")
        {
            // IdnHost gives the ASCII form of an international name and an IPv6 address without
            // brackets; Port is 80 when the URI names none.
            host = uri.IdnHost;
            port = uri.Port;
            forward = OriginFormRequest(head, uri);
        }
        else { await HttpErrorAsync(client, 400, "not a proxy request"); return; }

        Stream upstream;
        string chain;
        // Dialling comes before any success answer, because after "200 Connection established" the
        // client treats what follows as tunnel data and a 502 could no longer be told apart.
        try { (upstream, chain) = await DialAsync(host, port); }
        catch (Exception ex) when (ex is DialException or IOException)
        {
            StubLog.Warn($"{Name}: {OutboundDialer.HostPort(host, port)}: {ex.Message}");
            await HttpErrorAsync(client, 502, ex.Message);
            return;
        }
        if (forward == null)
        {
            await WriteTextAsync(client, "HTTP/1.1 200 Connection established\r\n\r\n");
        }
        else
        {
            // The rewritten head must precede body bytes already in the reader, which RelayAsync
            // sends as its early data.
            await upstream.WriteAsync(forward, _stop.Token);
            _traffic.AddUp(forward.Length);
        }
        await RelayAsync(client, upstream, reader.TakeBuffered(), host, port, chain);
    }

    /// <summary>The request in origin form without proxy headers, asking the server to close after its answer.</summary>
    private static byte[] OriginFormRequest(HttpHead head, Uri uri)
    {
        var sb = new StringBuilder($"{head.Method} {uri.PathAndQuery} {head.Version}\r\n");
        bool hasHost = false;
        foreach (var (name, value) in head.Headers)
        {
            // Proxy-Authorization falls under the "Proxy-" prefix, so the client's proxy
            // credentials do not reach the destination. Connection and Keep-Alive give way to the
            // "Connection: close" added below, since no second request is parsed on this
            // connection.
            if (name.StartsWith("Proxy-", StringComparison.OrdinalIgnoreCase) || name.Equals("Connection", StringComparison.OrdinalIgnoreCase)
                || name.Equals("Keep-Alive", StringComparison.OrdinalIgnoreCase)) continue;
            hasHost |= name.Equals("Host", StringComparison.OrdinalIgnoreCase);
            sb.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        // Authority leaves out the default port, as a Host header does.
        if (!hasHost) sb.Append("Host: ").Append(uri.Authority).Append("\r\n");
        sb.Append("Connection: close\r\n\r\n");
        return Encoding.Latin1.GetBytes(sb.ToString());
    }

    private bool BasicCredentialsMatch(string? header)
    {
        if (header == null || !header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return false;
        string decoded;
        try { decoded = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim())); }
        catch (FormatException) { return false; }
        // Splits at the first colon, so a password may contain colons: "ann:a:b" gives user "ann"
        // and password "a:b".
        int colon = decoded.IndexOf(':');
        return colon >= 0 && UserMatches(decoded[..colon], decoded[(colon + 1)..]);
    }

    /// <summary>
    /// Used for HTTP and SOCKS5 alike; name and password must both match exactly, including case.
    /// </summary>
    private bool UserMatches(string user, string password) => _inbound.Users.Any(u => u.User == user && u.Password == password);

    private Task HttpErrorAsync(Stream client, int status, string text)
    {
        // Encoded first, because Content-Length counts bytes and not characters.
        var body = Encoding.UTF8.GetBytes(text + "\n");
        return WriteTextAsync(client, $"HTTP/1.1 {status} {HeadReader.Reason(status)}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", body);
    }

    private async Task WriteTextAsync(Stream s, string text, byte[]? tail = null)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
        if (tail != null) await s.WriteAsync(tail, _stop.Token);
    }

    private static bool SplitHostPort(string text, int defaultPort, out string host, out int port)
    {
        port = defaultPort;
        host = text;
        int colon = text.LastIndexOf(':');
        // The colon counts as a port separator only behind a closing bracket, if there is one.
        // "[::1]:8443" has ']' at 4 and its last colon at 5, giving "::1" and 8443; in "[::1]" the
        // last colon is at 2, so the default port stays.
        if (colon > 0 && text.IndexOf(']') < colon)
        {
            if (!int.TryParse(text[(colon + 1)..], out port) || port is < 1 or > 65535) return false;
            host = text[..colon];
        }
        host = host.Trim('[', ']');
        return host.Length > 0;
    }

    // ---- SOCKS5 --------------------------------------------------------------------------------------------

    private async Task SocksAsync(NetworkStream client, HeadReader reader)
    {
        // Two bytes, version and method count, followed by that many method codes.
        var greeting = await reader.ReadExactlyAsync(2, _stop.Token);
        var methods = await reader.ReadExactlyAsync(greeting[1], _stop.Token);
        // Method 2 is username and password, 0 is none. The client has to offer exactly the wanted
        // one: with users configured, an offer of 0 alone gets 0xFF and the connection ends.
        byte wanted = _inbound.Users.Count > 0 ? (byte)2 : (byte)0;
        if (!methods.Contains(wanted))
        {
            await client.WriteAsync(new byte[] { 5, 0xFF }, _stop.Token);
            return;
        }
        await client.WriteAsync(new byte[] { 5, wanted }, _stop.Token);
        if (wanted == 2)
        {
            // The second byte is the length of the name; the password follows with a one-byte
            // length of its own. Either can be empty, as a zero-length read returns an empty
            // array.
            var ver = await reader.ReadExactlyAsync(2, _stop.Token);
            var user = Encoding.UTF8.GetString(await reader.ReadExactlyAsync(ver[1], _stop.Token));
            var plen = await reader.ReadExactlyAsync(1, _stop.Token);
            var password = Encoding.UTF8.GetString(await reader.ReadExactlyAsync(plen[0], _stop.Token));
            bool ok = UserMatches(user, password);
            await client.WriteAsync(new byte[] { 1, (byte)(ok ? 0 : 1) }, _stop.Token);
            if (!ok) return;
        }

        // Version, command, reserved byte and address type. Address and port are read even for a
        // command that is then refused.
        var request = await reader.ReadExactlyAsync(4, _stop.Token);
        string host = request[3] switch
        {
            1 => new IPAddress(await reader.ReadExactlyAsync(4, _stop.Token)).ToString(),
            4 => new IPAddress(await reader.ReadExactlyAsync(16, _stop.Token)).ToString(),
            3 => Encoding.ASCII.GetString(await reader.ReadExactlyAsync((await reader.ReadExactlyAsync(1, _stop.Token))[0], _stop.Token)),
            _ => "",
        };
        int port = OutboundDialer.ReadPort(await reader.ReadExactlyAsync(2, _stop.Token));
        // Only command 1, CONNECT, is served. An unknown address type or an empty domain name
        // leaves the host empty and is answered with 8, which takes precedence over 7 for an
        // unsupported command.
        if (request[1] != 1 || host.Length == 0)
        {
            await client.WriteAsync(SocksReply(host.Length == 0 ? (byte)8 : (byte)7), _stop.Token);
            return;
        }

        Stream upstream;
        string chain;
        try { (upstream, chain) = await DialAsync(host, port); }
        catch (Exception ex) when (ex is DialException or IOException)
        {
            StubLog.Warn($"{Name}: {OutboundDialer.HostPort(host, port)}: {ex.Message}");
            // Code 5, connection refused, stands for each dial failure caught here; the actual
            // reason goes to the log only.
            await client.WriteAsync(SocksReply(5), _stop.Token);
            return;
        }
        await client.WriteAsync(SocksReply(0), _stop.Token);
        await RelayAsync(client, upstream, reader.TakeBuffered(), host, port, chain);
    }

    /// <summary>
    /// Ten bytes: version, code, reserved, address type 1 (IPv4), then four address bytes and two
    /// port bytes, all zero, so no bound address is reported.
    /// </summary>
    private static byte[] SocksReply(byte code) => [5, code, 0, 1, 0, 0, 0, 0, 0, 0];

    // ---- forwarding ----------------------------------------------------------------------------------------

    private async Task<(Stream, string Chain)> DialAsync(string host, int port)
    {
        // Resolved anew for each connection, not once at the start.
        var leaf = _dialer.Resolve(_config.FinalTag);
        if (!OutboundTypes.CanDial(leaf.Type))
            throw new DialException($"connection refused: the stand-in core cannot carry traffic through {OutboundTypes.ApiName(leaf.Type)} outbound \"{leaf.Tag}\"");
        // Linked to the stop token, so a dial ends after 15 seconds or at shutdown, whichever
        // comes first. The filter below turns only the timeout into a DialException; a
        // cancellation by shutdown passes on to ServeAsync, which swallows it.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(15));
        try { return (await _dialer.DialAsync(leaf, host, port, timeout.Token), leaf.Tag); }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            throw new DialException($"dial {OutboundDialer.HostPort(host, port)}: i/o timeout");
        }
    }

    /// <summary>Copies both ways until the server side ends; DELETE /connections cuts it short.</summary>
    private async Task RelayAsync(NetworkStream client, Stream upstream, ReadOnlyMemory<byte> early, string host, int port, string chain)
    {
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // Cancelling stops both pumps through their token, and disposing the streams also ends
        // reads or writes still in progress.
        var id = _connections.Add(_inbound.Tag, OutboundDialer.HostPort(host, port), chain, () =>
        {
            cut.Cancel();
            upstream.Dispose();
            client.Dispose();
        });
        try
        {
            // Bytes the client sent before the relay began must go out before the upward pump
            // starts, or they would arrive out of order.
            if (!early.IsEmpty)
            {
                await upstream.WriteAsync(early, cut.Token);
                _traffic.AddUp(early.Length);
            }
            var up = PumpAsync(client, upstream, _traffic.AddUp, cut.Token);
            var down = PumpAsync(upstream, client, _traffic.AddDown, cut.Token);
            // Waits for both directions: when the server ends first, the client is told so, and
            // the upward pump runs on until the client closes or the relay is cut.
            await Task.WhenAll(up, down);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            // Does nothing if Close has already taken the entry out. The client stream is left to
            // ServeAsync.
            _connections.Remove(id);
            await upstream.DisposeAsync();
        }
    }

    /// <summary>One direction, counted; at its end the other side learns that no more is coming.</summary>
    private static async Task PumpAsync(Stream from, Stream to, Action<long> count, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer, ct)) > 0)
            {
                await to.WriteAsync(buffer.AsMemory(0, n), ct);
                // Counted after the write, so bytes that were read but not delivered do not enter
                // the totals.
                count(n);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        // A separate try, so the other side is told even when copying ended with an exception.
        try
        {
            // A network stream is closed for sending only, which lets the opposite direction
            // finish; another kind of stream is disposed as a whole.
            if (to is NetworkStream ns) ns.Socket.Shutdown(SocketShutdown.Send);
            else await to.DisposeAsync();
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cancelling first lets running connections end through their tokens; stopping the
        // listener then frees the port.
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>The open inbound connections, for GET and DELETE /connections.</summary>
internal sealed class ConnectionTable
{
    private sealed record Entry(string Inbound, string Destination, string Chain, DateTime Start, Action Close);

    private readonly ConcurrentDictionary<string, Entry> _open = new(StringComparer.Ordinal);

    public string Add(string inbound, string destination, string chain, Action close)
    {
        var id = Guid.NewGuid().ToString();
        _open[id] = new Entry(inbound, destination, chain, DateTime.UtcNow, close);
        return id;
    }

    public void Remove(string id) => _open.TryRemove(id, out _);

    public bool Close(string id)
    {
        // Removal decides who closes: of two simultaneous calls only one gets the entry, so the
        // callback runs at most once.
        if (!_open.TryRemove(id, out var entry)) return false;
        entry.Close();
        return true;
    }

    public int CloseAll()
    {
        int count = 0;
        // Keys is a snapshot, so removing entries inside the loop is allowed. A connection that
        // ended meanwhile is not counted.
        foreach (var id in _open.Keys)
            if (Close(id)) count++;
        return count;
    }

    /// <summary>
    /// Builds the listing while connections come and go, which the concurrent dictionary's
    /// enumerator permits. "type" carries the inbound's tag, "chains" holds the single outbound
    /// tag, and both totals are always 0 here.
    /// </summary>
    public JsonObject Snapshot()
    {
        var list = new JsonArray();
        foreach (var (id, e) in _open)
            list.Add((JsonNode)new JsonObject
            {
                ["id"] = id,
                ["metadata"] = new JsonObject { ["network"] = "tcp", ["type"] = e.Inbound, ["host"] = e.Destination },
                ["chains"] = new JsonArray(e.Chain),
                ["start"] = e.Start.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
            });
        return new JsonObject { ["downloadTotal"] = 0, ["uploadTotal"] = 0, ["connections"] = list };
    }
}
