/*
 * Opens a byte stream to a destination through a configured outbound. DialAsync chooses by type:
 * direct connects with TcpAsync, while socks and http first reach their own server through
 * ToServerAsync and then run a handshake on that stream. The handshakes read exactly their own
 * replies, so the returned stream stands at the first tunnelled byte. A detour leads back into
 * DialAsync, so chains of proxies nest. DialAsync has no case for groups, so a group must go
 * through Resolve first.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Corvane.CoreStub;

/// <summary>
/// Opens connections through an outbound: direct, socks (5, 4, 4a) and http (CONNECT, optionally over TLS), each
/// through its detour when it names one. Groups are followed to their current member. Other types are accepted
/// by the checks but cannot carry traffic here.
/// </summary>
internal sealed class OutboundDialer
{
    private readonly StubConfig _config;

    public OutboundDialer(StubConfig config) => _config = config;

    /// <summary>The outbound that carries traffic for <paramref name="tag"/>: groups followed to their current member.</summary>
    public StubOutbound Resolve(string tag)
    {
        // The tag must exist: the lookup is by indexer, with no fallback for an unknown one.
        var outbound = _config.ByTag[tag];
        // A group without a selection uses its first member. The limit of 16 steps ends cycles
        // such as A to B to A; what is then returned is still a group, which DialAsync rejects in
        // its default case.
        for (int depth = 0; outbound.IsGroup && depth < 16; depth++)
            outbound = _config.ByTag[outbound.Selected ?? outbound.Members[0]];
        return outbound;
    }

    /// <summary>A stream to <paramref name="host"/>:<paramref name="port"/> through <paramref name="outbound"/>.</summary>
    public async Task<Stream> DialAsync(StubOutbound outbound, string host, int port, CancellationToken ct)
    {
        switch (outbound.Type)
        {
            case OutboundTypes.Direct:
                // With a detour, direct adds no hop of its own: the same host and port are handed
                // to the outbound the detour resolves to.
                return outbound.Detour != null ? await DialAsync(Resolve(outbound.Detour), host, port, ct) : await TcpAsync(host, port, ct);
            case OutboundTypes.Socks:
            {
                var stream = await ToServerAsync(outbound, ct);
                try
                {
                    // Every version other than "5" takes the second path, where Socks4Async itself
                    // tells "4a" from the rest.
                    if (outbound.SocksVersion == "5") await Socks5Async(stream, outbound, host, port, ct);
                    else await Socks4Async(stream, outbound, host, port, ct);
                    return stream;
                }
                catch { await stream.DisposeAsync(); throw; }
            }
            case OutboundTypes.Http:
            {
                var stream = await ToServerAsync(outbound, ct);
                try
                {
                    if (outbound.Tls)
                    {
                        // Because the inner stream is not left open, disposing the TLS stream also
                        // closes the connection beneath it. The callback accepts a certificate
                        // without policy errors, or any certificate when Insecure is set.
                        var tls = new SslStream(stream, leaveInnerStreamOpen: false, (_, _, _, errors) => outbound.Insecure || errors == SslPolicyErrors.None);
                        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = outbound.ServerName ?? outbound.Server }, ct);
                        // Reassigned only after the handshake succeeds, so the catch below
                        // disposes the raw stream if TLS fails and the TLS stream if CONNECT
                        // fails.
                        stream = tls;
                    }
                    await HttpConnectAsync(stream, outbound, host, port, ct);
                    return stream;
                }
                catch { await stream.DisposeAsync(); throw; }
            }
            default:
                // Reached by unresolved groups, block and the protocols that are only checked.
                // Nothing has been opened yet, so there is nothing to dispose.
                throw new DialException($"outbound/{outbound.Type}[{outbound.Tag}]: the stand-in core cannot dial {OutboundTypes.ApiName(outbound.Type)} outbounds");
        }
    }

    /// <summary>A TCP connection to the outbound's own server (through its detour when set).</summary>
    public async Task<Stream> ToServerAsync(StubOutbound outbound, CancellationToken ct)
        => outbound.Detour != null
            ? await DialAsync(Resolve(outbound.Detour), outbound.Server!, outbound.Port, ct)
            : await TcpAsync(outbound.Server!, outbound.Port, ct);

    private static async Task<Stream> TcpAsync(string host, int port, CancellationToken ct)
    {
        // NoDelay sends small writes at once instead of holding them back to be merged.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(host, port, ct);
            // From here the stream owns the socket, so callers need to dispose only the stream.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (SocketException ex)
        {
            socket.Dispose();
            throw new DialException($"dial tcp {HostPort(host, port)}: {ex.Message}", ex);
        }
        catch
        {
            // Cancellation and other failures keep their own exception type, but the socket must
            // still be closed because no stream owns it yet.
            socket.Dispose();
            throw;
        }
    }

    private static async Task Socks5Async(Stream s, StubOutbound o, string host, int port, CancellationToken ct)
    {
        bool auth = !string.IsNullOrEmpty(o.Username);
        // The greeting is the version, the number of methods, then the methods: 0 is no
        // authentication, 2 is user name and password. With a user name both are offered and the
        // server picks one.
        await s.WriteAsync(auth ? new byte[] { 5, 2, 0, 2 } : new byte[] { 5, 1, 0 }, ct);
        var reply = new byte[2];
        await s.ReadExactlyAsync(reply, ct);
        if (reply[0] != 5) throw new DialException("socks5: bad server version");
        if (reply[1] == 2 && auth)
        {
            var user = Encoding.UTF8.GetBytes(o.Username!);
            var pass = Encoding.UTF8.GetBytes(o.Password ?? "");
            // This exchange has its own version number, 1, not 5. Its two-byte reply carries the
            // status second, zero meaning success.
            await s.WriteAsync((byte[])[1, (byte)user.Length, .. user, (byte)pass.Length, .. pass], ct);
            await s.ReadExactlyAsync(reply, ct);
            if (reply[1] != 0) throw new DialException("socks5: authentication failed");
        }
        else if (reply[1] != 0) throw new DialException("socks5: no acceptable authentication method");

        // Version 5, command 1 (connect), a reserved zero, the address, then the port with its
        // high byte first: 443 becomes 1, 187.
        await s.WriteAsync((byte[])[5, 1, 0, .. SocksAddress(host), (byte)(port >> 8), (byte)port], ct);
        var head = new byte[4];
        await s.ReadExactlyAsync(head, ct);
        if (head[1] != 0) throw new DialException("socks5: " + SocksReplyText(head[1]));
        // The reply ends with a bound address and a two-byte port that nobody uses, but they must
        // be read or they would appear as tunnel data. For a name, the length byte is read first:
        // a length of 11 leaves 13 bytes.
        int rest = head[3] switch { 1 => 4, 4 => 16, 3 => await ReadByteAsync(s, ct), _ => throw new DialException("socks5: bad address type") } + 2;
        await s.ReadExactlyAsync(new byte[rest], ct);
    }

    private static async Task Socks4Async(Stream s, StubOutbound o, string host, int port, CancellationToken ct)
    {
        var user = Encoding.UTF8.GetBytes(o.Username ?? "");
        byte[] request;
        if (IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork)
            request = [4, 1, (byte)(port >> 8), (byte)port, .. ip.GetAddressBytes(), .. user, 0];
        else if (o.SocksVersion == "4a")
            request = [4, 1, (byte)(port >> 8), (byte)port, 0, 0, 0, 1, .. user, 0, .. Encoding.ASCII.GetBytes(host), 0];
        else throw new DialException("socks4: only IPv4 destinations (use version 4a for names)");
        await s.WriteAsync(request, ct);
        var reply = new byte[8];
        await s.ReadExactlyAsync(reply, ct);
        // The reply is always eight bytes; 0x5A in the second means granted, and the remaining
        // fields are ignored.
        if (reply[1] != 0x5A) throw new DialException("socks4: request rejected");
    }

    private static async Task HttpConnectAsync(Stream s, StubOutbound o, string host, int port, CancellationToken ct)
    {
        var target = HostPort(host, port);
        var request = new StringBuilder($"CONNECT {target} HTTP/1.1\r\nHost: {target}\r\n");
        if (!string.IsNullOrEmpty(o.Username))
            request.Append("Proxy-Authorization: Basic ").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(o.Username + ":" + o.Password))).Append("\r\n");
        request.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(request.ToString()), ct);
        // Read the answer head byte by byte so that nothing of the tunnel's first bytes is taken.
        var head = new StringBuilder();
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // Bounds the memory and time spent on a server that never sends the blank line. If it
            // closes early instead, ReadByteAsync throws.
            if (head.Length > 16 * 1024) throw new DialException("http: answer head too long");
            head.Append((char)await ReadByteAsync(s, ct));
        }
        // "HTTP/1.1 200 OK" splits into the version, "200" and the rest, so the code is the second
        // piece. No other status is accepted, and the error quotes just the first line.
        var status = head.ToString().Split(' ', 3);
        if (status.Length < 2 || status[1] != "200") throw new DialException("http: CONNECT answered " + head.ToString().Split("\r\n")[0]);
    }

    /// <summary>
    /// Builds the SOCKS5 address field, led by its type: 1 for IPv4, 4 for IPv6, 3 for a name.
    /// Names are not looked up here; the proxy resolves them.
    /// </summary>
    private static byte[] SocksAddress(string host)
    {
        if (IPAddress.TryParse(host, out var ip))
            return [(byte)(ip.AddressFamily == AddressFamily.InterNetwork ? 1 : 4), .. ip.GetAddressBytes()];
        var name = Encoding.ASCII.GetBytes(host);
        // The length travels in one byte, so a longer name would wrap in the cast below.
        if (name.Length > 255) throw new DialException("socks5: destination name too long");
        return [3, (byte)name.Length, .. name];
    }

    private static string SocksReplyText(byte code) => code switch
    {
        1 => "general failure", 2 => "connection not allowed", 3 => "network unreachable", 4 => "host unreachable",
        5 => "connection refused", 6 => "TTL expired", 7 => "command not supported", 8 => "address type not supported",
        _ => "reply " + code,
    };

    /// <summary>
    /// Throws at the end of the stream instead of returning -1, so callers need no check for it.
    /// </summary>
    private static async Task<int> ReadByteAsync(Stream s, CancellationToken ct)
    {
        var one = new byte[1];
        await s.ReadExactlyAsync(one, ct);
        return one[0];
    }

    /// <summary>
    /// IPv6 literals get brackets so that the port stays distinguishable: "::1" and 443 give
    /// "[::1]:443".
    /// </summary>
    public static string HostPort(string host, int port) => (host.Contains(':') ? "[" + host + "]" : host) + ":" + port;

    /// <summary>
    /// Reads the high byte first, the reverse of how Socks5Async writes a port: 1, 187 gives 443.
    /// </summary>
    internal static ushort ReadPort(ReadOnlySpan<byte> two) => BinaryPrimitives.ReadUInt16BigEndian(two);
}

/// <summary>A connection through an outbound failed or is not possible.</summary>
internal sealed class DialException(string message, Exception? inner = null) : Exception(message, inner);
