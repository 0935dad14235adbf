/*
 * Serves canned or computed HTTP replies to local clients, with handlers chosen by path prefix.
 * Start binds the listener and begins an accept loop that hands each connection to its own
 * ServeAsync task. That task parses one request, lets Route pick and run the handler, writes the
 * reply and closes the socket. Handlers run on these tasks, possibly at the same time, so state
 * they share needs its own locking. The cancellation source ends both the accept loop and the
 * replies that hang.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.DevServer;

/// <summary>One HTTP request as the handlers see it.</summary>
public sealed record HttpRequestInfo(string Method, string Path, IReadOnlyDictionary<string, string> Query,
    IReadOnlyDictionary<string, string> Headers, IReadOnlyDictionary<string, string> Form, string Body);

/// <summary>What a handler answers. <see cref="Hang"/> keeps the connection open without an answer.</summary>
public sealed record HttpReply(int Status, string ContentType, byte[] Body, bool Hang = false)
{
    public static HttpReply Text(int status, string text, string contentType = "text/plain; charset=utf-8") =>
        new(status, contentType, Encoding.UTF8.GetBytes(text));

    public static HttpReply Json(string json, int status = 200) => Text(status, json, "application/json; charset=utf-8");

    public static readonly HttpReply NotFound = Text(404, "not found");

    /// <summary>
    /// The status 0 never reaches the wire: ServeAsync tests Hang before it builds a head.
    /// </summary>
    public static readonly HttpReply Hanging = new(0, "", Array.Empty<byte>(), Hang: true);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 over a TCP listener (the OS may pick the port): one request per
/// connection, routes matched by path prefix, enough for the portal, subscriptions and a payment page.
/// </summary>
public sealed class MiniHttpServer : IDisposable
{
    private readonly List<(string Prefix, Func<HttpRequestInfo, HttpReply> Handler)> _routes = new();
    /// <summary>
    /// Used as a set of the connections being served, so that Dispose can close them; the byte
    /// value means nothing.
    /// </summary>
    private readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    private readonly CancellationTokenSource _cts = new();
    private TcpListener? _listener;

    /// <summary>
    /// Stays 0 until Start has bound the listener, so BaseUrl is only usable after that.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>Requests served so far, as "METHOD path".</summary>
    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>Adds a route; the longest matching prefix wins.</summary>
    public void Map(string pathPrefix, Func<HttpRequestInfo, HttpReply> handler)
    {
        lock (_routes)
        {
            _routes.Add((pathPrefix, handler));
            // Longest first lets Route stop at its first hit: "/rule-set/" is tried before "/r".
            // Two different prefixes of equal length cannot both match one path, so their order
            // does not matter.
            _routes.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
        }
    }

    public int Start(int port = 0)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        // Has to come before Start, which binds the socket.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _listener = listener;
        // With port 0 the system picks a free port, known only once the listener is bound.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync(listener);
        return Port;
    }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    public void Dispose()
    {
        _cts.Cancel();
        _listener?.Stop();
        // Request reads take no cancellation token, so closing the socket is what ends a read
        // still waiting.
        foreach (var c in _open.Keys) c.Close();
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(_cts.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            // Registered before serving starts; the other way round, a quick request could be
            // removed first and then added for good.
            _open[client] = 0;
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            using var stream = client.GetStream();
            var request = await ReadRequestAsync(stream).ConfigureAwait(false);
            if (request == null) return;
            // Logged before the handler runs, so hanging, failing and unmatched requests appear
            // too. The path is decoded and has no query.
            Log.Enqueue(request.Method + " " + request.Path);
            HttpReply reply;
            // A throwing handler still gives the client a 500 with the message instead of a
            // dropped connection.
            try { reply = Route(request); }
            catch (Exception ex) { reply = HttpReply.Text(500, "handler failed: " + ex.Message); }
            if (reply.Hang)
            {
                // Hold the connection until the client gives up or the server ends.
                try { await Task.Delay(Timeout.Infinite, _cts.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                return;
            }
            var head = new StringBuilder();
            head.Append("HTTP/1.1 ").Append(reply.Status).Append(' ').Append(Reason(reply.Status)).Append("\r\n");
            head.Append("Content-Type: ").Append(reply.ContentType).Append("\r\n");
            // Counts encoded bytes, not characters.
            head.Append("Content-Length: ").Append(reply.Body.Length).Append("\r\n");
            head.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString())).ConfigureAwait(false);
            await stream.WriteAsync(reply.Body).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
        }
        catch (Exception) { /* the client went away */ }
        finally
        {
            _open.TryRemove(client, out _);
            client.Close();
        }
    }

    private HttpReply Route(HttpRequestInfo request)
    {
        Func<HttpRequestInfo, HttpReply>? handler = null;
        lock (_routes)
            foreach (var (prefix, h) in _routes)
                if (request.Path.StartsWith(prefix, StringComparison.Ordinal)) { handler = h; break; }
        // Runs outside the lock, so a slow handler blocks neither other requests nor Map. No
        // match, or a null reply, becomes 404.
        return handler?.Invoke(request) ?? HttpReply.NotFound;
    }

    private static async Task<HttpRequestInfo?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>(1024);
        var one = new byte[1];
        // Read the head byte by byte up to the blank line; heads are small.
        while (true)
        {
            // Reading single bytes keeps the start of the body in the stream for the loop further
            // down.
            int n = await stream.ReadAsync(one).ConfigureAwait(false);
            if (n <= 0) return null;
            buffer.Add(one[0]);
            int c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n') break;
            // A head that passes 64 KiB without a blank line is given up, and the connection
            // closes unanswered.
            if (c > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        string body = "";
        // A missing, unreadable or zero length, or one of 1 MiB and more, leaves the body empty;
        // the request is still handled.
        if (headers.TryGetValue("Content-Length", out var lenText) && int.TryParse(lenText, out var len) && len > 0 && len < 1 << 20)
        {
            var bytes = new byte[len];
            int read = 0;
            // One read may return only part of the body. If the client stops early, what arrived
            // is used.
            while (read < len)
            {
                int n = await stream.ReadAsync(bytes.AsMemory(read)).ConfigureAwait(false);
                if (n <= 0) break;
                read += n;
            }
            body = Encoding.UTF8.GetString(bytes, 0, read);
        }
        var target = first[1];
        int q = target.IndexOf('?');
        // Decoded after the cut at "?", so an escaped "%3F" stays part of the path.
        string path = Uri.UnescapeDataString(q >= 0 ? target[..q] : target);
        var query = ParsePairs(q >= 0 ? target[(q + 1)..] : "");
        var form = headers.TryGetValue("Content-Type", out var ct) && ct.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            ? ParsePairs(body) : new Dictionary<string, string>();
        return new HttpRequestInfo(first[0], path, query, headers, form, body);
    }

    /// <summary>
    /// Splits query or form text: "a=1&amp;b&amp;a=2" gives a = "2" (the last one wins) and b = "".
    /// </summary>
    private static Dictionary<string, string> ParsePairs(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string k = eq >= 0 ? pair[..eq] : pair, v = eq >= 0 ? pair[(eq + 1)..] : "";
            // Plus signs turn into spaces before unescaping, so "1+1%2B" becomes "1 1+" and an
            // escaped plus survives.
            result[Uri.UnescapeDataString(k.Replace('+', ' '))] = Uri.UnescapeDataString(v.Replace('+', ' '));
        }
        return result;
    }

    /// <summary>
    /// Codes not listed get a filler word: 204 goes out as "204 Status".
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK", 302 => "Found", 400 => "Bad Request", 404 => "Not Found", 500 => "Internal Server Error",
        503 => "Service Unavailable", _ => "Status",
    };
}
