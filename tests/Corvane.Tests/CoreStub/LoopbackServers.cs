/*
 * Provides two loopback servers for the tests: a relaying proxy and a small HTTP origin, each on a
 * port chosen by the system. Both start listening in their constructor, so Port is valid as soon
 * as the object exists, and both serve each connection in a task of its own. Dispose stops the
 * listener, which ends the accept loop; connections already accepted run to their own end. Tests
 * learn what happened from the proxy's count and the origin's recorded request lines.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Globalization;

namespace Corvane.Tests.CoreStub;

/// <summary>
/// A proxy server on 127.0.0.1 that relays to the destination: SOCKS5 (no authentication, CONNECT only) and HTTP
/// CONNECT on the same port.
/// </summary>
internal sealed class LoopbackProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Written by concurrent relay tasks and read by the test, hence the Interlocked and Volatile
    /// access.
    /// </summary>
    private int _connects;

    public LoopbackProxy()
    {
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>CONNECT requests (SOCKS5 or HTTP) relayed so far: those whose destination took the connection.</summary>
    public int Connects => Volatile.Read(ref _connects);

    /// <summary>
    /// Nobody awaits this task, so it returns on an exception instead of faulting; stopping the
    /// listener ends it this way.
    /// </summary>
    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            _ = ServeAsync(client);
        }
    }

    /// <summary>
    /// The first byte decides the protocol: 'C' begins an HTTP CONNECT, anything else is handled as
    /// the SOCKS5 version byte.
    /// </summary>
    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var s = client.GetStream();
            // SOCKS lengths arrive in a single byte, so no read exceeds 255 bytes.
            var buf = new byte[262];
            await s.ReadExactlyAsync(buf.AsMemory(0, 1));
            if (buf[0] == 'C')
            {
                var head = new StringBuilder("C");
                // Read byte by byte so that data following the head stays in the stream for the
                // relay.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    await s.ReadExactlyAsync(buf.AsMemory(0, 1));
                    head.Append((char)buf[0]);
                }
                var authority = head.ToString().Split(' ')[1];
                int colon = authority.LastIndexOf(':');
                await RelayAsync(s, authority[..colon], int.Parse(authority[(colon + 1)..], CultureInfo.InvariantCulture), Encoding.ASCII.GetBytes("HTTP/1.1 200 Connection established\r\n\r\n"));
                return;
            }
            // The second byte is the number of login methods offered. They are read and ignored,
            // and the answer 5, 0 selects "no authentication".
            await s.ReadExactlyAsync(buf.AsMemory(1, 1));
            await s.ReadExactlyAsync(buf.AsMemory(0, buf[1]));
            await s.WriteAsync(new byte[] { 5, 0 });
            await s.ReadExactlyAsync(buf.AsMemory(0, 4));
            string host;
            // Address type 1 is four IPv4 bytes; any other type is read as a name preceded by its
            // length.
            if (buf[3] == 1) { await s.ReadExactlyAsync(buf.AsMemory(0, 4)); host = new IPAddress(buf.AsSpan(0, 4)).ToString(); }
            else { await s.ReadExactlyAsync(buf.AsMemory(0, 1)); int n = buf[0]; await s.ReadExactlyAsync(buf.AsMemory(0, n)); host = Encoding.ASCII.GetString(buf, 0, n); }
            await s.ReadExactlyAsync(buf.AsMemory(0, 2));
            // The high byte comes first: 31 and 144 give 31 * 256 + 144 = 8080.
            int port = buf[0] << 8 | buf[1];
            await RelayAsync(s, host, port, new byte[] { 5, 0, 0, 1, 0, 0, 0, 0, 0, 0 });
        }
        catch (Exception ex) when (ex is IOException or SocketException or EndOfStreamException) { }
    }

    /// <summary>
    /// Connects before it counts or answers. If the destination refuses, the exception reaches
    /// ServeAsync, which closes the client without a success reply, and the count stays as it was.
    /// </summary>
    private async Task RelayAsync(NetworkStream s, string host, int port, byte[] success)
    {
        using var target = new TcpClient();
        await target.ConnectAsync(host, port);
        // Counted before the reply is written, so a client that has seen success also finds its
        // request in Connects.
        Interlocked.Increment(ref _connects);
        await s.WriteAsync(success);
        var t = target.GetStream();
        // When the client finishes sending, only the sending half towards the target is closed, so
        // the target sees the end while its answer can still flow back.
        var up = s.CopyToAsync(t).ContinueWith(_ => target.Client.Shutdown(SocketShutdown.Send), TaskScheduler.Default);
        await t.CopyToAsync(s);
        await up;
    }

    public void Dispose() => _listener.Stop();
}

/// <summary>An HTTP origin on 127.0.0.1 that answers every request with "hello from {path}" and closes.</summary>
internal sealed class LoopbackHttp : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LoopbackHttp()
    {
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The request lines received, as the origin saw them.</summary>
    public List<string> RequestLines { get; } = new();

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var s = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Reads up to the blank line and ignores any request body. A client that closes
            // earlier leaves no request line.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await s.ReadAsync(one) == 0) return;
                head.Append((char)one[0]);
            }
            var requestLine = head.ToString().Split("\r\n")[0];
            // Connections are served concurrently, so adding takes a lock. It happens before the
            // answer, so a client holding its response finds its line recorded.
            lock (RequestLines) RequestLines.Add(requestLine);
            // The body repeats the request target with its query: "GET /a?b=1 HTTP/1.1" is
            // answered "hello from /a?b=1".
            var body = Encoding.ASCII.GetBytes("hello from " + requestLine.Split(' ')[1]);
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await s.WriteAsync(body);
        }
        catch (Exception ex) when (ex is IOException or SocketException) { }
    }

    public void Dispose() => _listener.Stop();
}
