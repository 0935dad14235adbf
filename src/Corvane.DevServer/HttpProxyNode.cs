/*
 * Serves one client connection at a time in ServeAsync: HeadReader cuts a request head off the
 * stream, Request.Parse splits it, credentials are checked when the node needs them, and the
 * target is resolved to a host and port. A dial to that destination follows, and the relay then
 * takes over until the connection ends. CONNECT relays bytes as they come, while a plain request
 * has its head rewritten on the way out and its answer head rewritten on the way back by
 * CopyAnswerHeadAsync. The loop goes round again only after a 407 that leaves the connection open.
 * Bytes read past a head stay in the HeadReader, so they have to be fetched with TakeRest before
 * relaying starts.
 */
using System.Net.Sockets;
using System.Text;

namespace Corvane.DevServer;

/// <summary>
/// An HTTP proxy that forwards to the destination: CONNECT tunnels and plain requests with an absolute
/// "http://" address. A plain request goes out with "Connection: close", and the client's connection ends with the
/// answer, so one connection never carries requests for two destinations. With a user, requests need Basic
/// proxy credentials; a client without them gets 407 and may answer on the same connection.
/// </summary>
public sealed class HttpProxyNode : ProxyNode
{
    public HttpProxyNode(string tag, TimeSpan delay, string? user = null, string? password = null) : base(tag, delay, user, password) { }

    public override string Kind => "http";

    /// <summary>The longest request head the node reads.</summary>
    public const int MaxHeadBytes = 64 * 1024;

    /// <summary>
    /// Dropped in both directions, from the forwarded request and from the final answer, and
    /// matched without regard to case. Both places then add their own "Connection: close", so
    /// leaving "Connection" out of this list would send two such headers.
    /// </summary>
    private static readonly string[] HopHeaders = { "Proxy-Authorization", "Proxy-Connection", "Connection", "Keep-Alive" };

    protected override async Task ServeAsync(NetworkStream client, CancellationToken ct)
    {
        // One reader lasts for the whole connection, because it may already hold the start of the
        // next request when a 407 is answered; a new one per pass would lose those bytes.
        var reader = new HeadReader();
        bool delayed = false;
        while (true)
        {
            // A head that is too long or cut off raises an exception that leaves this method
            // without an HTTP answer; only a close between requests returns null.
            var head = await reader.ReadHeadAsync(client, ct).ConfigureAwait(false);
            if (head == null) return;
            // The added delay is paid once per connection, after the first head has arrived, so
            // repeating the request after a 407 does not pay it twice.
            if (!delayed)
            {
                await AddedDelayAsync(ct).ConfigureAwait(false);
                delayed = true;
            }
            var request = Request.Parse(head);
            if (request == null)
            {
                await FailAsync(client, "400 Bad Request", ct).ConfigureAwait(false);
                return;
            }
            if (NeedsCredentials && !Authorized(request))
            {
                // Without a body to skip, the client may send the request again, with credentials, right here.
                bool again = request.Version == "HTTP/1.1" && !request.HasBody && !request.AsksToClose;
                // "Content-Length: 0" marks where this answer ends, which is what lets the client
                // reuse the connection. When the request had a body, was not HTTP/1.1 or asked to
                // close, the answer announces the close that the return below brings.
                await WriteAsciiAsync(client, "HTTP/1.1 407 Proxy Authentication Required\r\nProxy-Authenticate: Basic realm=\"corvane-demo\"\r\n"
                                              + "Content-Length: 0\r\n" + (again ? "" : "Connection: close\r\n") + "\r\n", ct).ConfigureAwait(false);
                if (again) continue;
                return;
            }

            string host;
            int port;
            byte[] early;
            if (request.Method == "CONNECT")
            {
                if (!TrySplitAuthority(request.Target, out host, out port))
                {
                    await FailAsync(client, "400 Bad Request", ct).ConfigureAwait(false);
                    return;
                }
                // A client may send tunnel data right behind its CONNECT head; those bytes are
                // already in the reader and must reach the destination first.
                early = reader.TakeRest();
            }
            else if (TrySplitAbsolute(request.Target, out var authority, out host, out port, out var pathAndQuery))
            {
                // Latin-1 maps each byte to one character and back, so header bytes outside ASCII
                // survive the rewrite. The start of a body that was read along with the head
                // follows it unchanged.
                early = [.. Encoding.Latin1.GetBytes(request.Forwarded(pathAndQuery, authority, HopHeaders)), .. reader.TakeRest()];
            }
            else
            {
                await FailAsync(client, "400 Bad Request", ct).ConfigureAwait(false);
                return;
            }

            Socket upstream;
            // Dialling comes before any success answer, so a failure can still be reported as an
            // HTTP status: 504 for a timeout, 502 for other socket errors.
            try { upstream = await DialAsync(host, port, ct).ConfigureAwait(false); }
            catch (SocketException ex)
            {
                await FailAsync(client, ex.SocketErrorCode == SocketError.TimedOut ? "504 Gateway Timeout" : "502 Bad Gateway", ct).ConfigureAwait(false);
                return;
            }
            CountCarried(host, port);
            if (request.Method == "CONNECT")
            {
                // Written before the relay starts, so the client sees the 200 ahead of any byte
                // from the destination.
                await WriteAsciiAsync(client, "HTTP/1.1 200 Connection established\r\n\r\n", ct).ConfigureAwait(false);
                await RelayAsync(client, upstream, early, ct).ConfigureAwait(false);
            }
            else
            {
                // The answer says "close" whatever the destination wrote, so the client does not send its next
                // request (perhaps for another destination) down this connection.
                await RelayAsync(client, upstream, early, ct, CopyAnswerHeadAsync).ConfigureAwait(false);
            }
            return;
        }
    }

    // Interim answers (1xx) pass as they are; the final head loses its connection headers and gets "close".
    private static async Task CopyAnswerHeadAsync(Stream destination, Stream client, CancellationToken ct)
    {
        var reader = new HeadReader();
        while (true)
        {
            var head = await reader.ReadHeadAsync(destination, ct).ConfigureAwait(false);
            if (head == null) return;
            // The head ends with a blank line; cutting its last four characters keeps the split
            // from yielding empty lines at the end.
            var lines = head[..^4].Split("\r\n");
            // "HTTP/1.1 100 Continue" splits into three parts with status "100", which counts as
            // interim; "HTTP/1.1 200 OK" does not.
            bool interim = lines[0].Split(' ') is [_, var status, ..] && status.Length == 3 && status[0] == '1';
            var sb = new StringBuilder();
            if (interim) sb.Append(head);
            else
            {
                sb.Append(lines[0]).Append("\r\n");
                foreach (var line in lines.Skip(1))
                {
                    // A line without a colon gets an empty name, matches no dropped header and is
                    // passed on.
                    int colon = line.IndexOf(':', StringComparison.Ordinal);
                    var name = colon > 0 ? line[..colon].Trim() : "";
                    if (!HopHeaders.Contains(name, StringComparer.OrdinalIgnoreCase)) sb.Append(line).Append("\r\n");
                }
                sb.Append("Connection: close\r\n\r\n");
            }
            await client.WriteAsync(Encoding.Latin1.GetBytes(sb.ToString()), ct).ConfigureAwait(false);
            if (interim) continue;
            // Body bytes that arrived with the head would be lost with this reader, so they are
            // written right after it.
            var rest = reader.TakeRest();
            if (rest.Length > 0) await client.WriteAsync(rest, ct).ConfigureAwait(false);
            return;
        }
    }

    private bool Authorized(Request request)
    {
        var value = request.Header("Proxy-Authorization");
        if (value == null || !value.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return false;
        string pair;
        try { pair = Encoding.UTF8.GetString(Convert.FromBase64String(value[6..].Trim())); }
        catch (FormatException) { return false; }
        // The first colon divides the pair, so a password may contain colons: "ann:a:b" gives user
        // "ann" and password "a:b".
        int colon = pair.IndexOf(':', StringComparison.Ordinal);
        return colon >= 0 && CredentialsMatch(pair[..colon], pair[(colon + 1)..]);
    }

    /// <summary>
    /// Announces the close, so callers must return after it.
    /// </summary>
    private static Task FailAsync(NetworkStream client, string status, CancellationToken ct) =>
        WriteAsciiAsync(client, "HTTP/1.1 " + status + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);

    /// <summary>"host:port" or "[v6]:port", as CONNECT names its destination.</summary>
    internal static bool TrySplitAuthority(string authority, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon;
        if (authority.StartsWith('['))
        {
            // "[::1]:443" has its bracket at index 4, which gives host "::1" and the port from
            // index 6 on.
            int close = authority.IndexOf(']', StringComparison.Ordinal);
            if (close < 0 || close + 1 >= authority.Length || authority[close + 1] != ':') return false;
            host = authority[1..close];
            colon = close + 1;
        }
        else
        {
            colon = authority.LastIndexOf(':');
            if (colon <= 0) return false;
            host = authority[..colon];
        }
        // NumberStyles.None admits digits only, so "+80" or " 80" fails. The out values may be
        // partly set on failure and count only when the result is true.
        return int.TryParse(authority.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
               && port is > 0 and <= 65535 && host.Length > 0;
    }

    /// <summary>"http://host[:port]/path?query": the destination and the path as written (default port 80).</summary>
    internal static bool TrySplitAbsolute(string target, out string authority, out string host, out int port, out string pathAndQuery)
    {
        authority = "";
        host = "";
        port = 80;
        pathAndQuery = "/";
        const string scheme = "http://";
        if (!target.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = target[scheme.Length..];
        int end = rest.IndexOfAny(['/', '?', '#']);
        authority = end < 0 ? rest : rest[..end];
        authority = authority[(authority.LastIndexOf('@') + 1)..];
        if (end >= 0) pathAndQuery = rest[end] == '/' ? rest[end..] : "/" + rest[end..];
        int hash = pathAndQuery.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) pathAndQuery = pathAndQuery[..hash];
        bool bracketed = authority.StartsWith('[');
        int lastColon = authority.LastIndexOf(':');
        // The colons within a bracketed IPv6 address are not port separators, so "[::1]" keeps
        // port 80 while "[::1]:8080" goes through the authority split.
        bool hasPort = bracketed ? authority.Contains("]:", StringComparison.Ordinal) : lastColon >= 0;
        if (hasPort) return TrySplitAuthority(authority, out host, out port);
        host = bracketed ? authority.Trim('[', ']') : authority;
        return host.Length > 0;
    }

    /// <summary>One request head: its line and headers in order.</summary>
    private sealed class Request
    {
        public string Method = "", Target = "", Version = "";
        public readonly List<(string Name, string Value)> Headers = new();

        public static Request? Parse(string head)
        {
            var lines = head.Split("\r\n");
            var first = lines[0].Split(' ');
            if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
            var request = new Request { Method = first[0], Target = first[1], Version = first[2] };
            foreach (var line in lines.Skip(1))
            {
                if (line.Length == 0) continue;
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                // A line with no colon or an empty name makes the whole head invalid, which the
                // caller answers with 400.
                if (colon <= 0) return null;
                request.Headers.Add((line[..colon].Trim(), line[(colon + 1)..].Trim()));
            }
            return request;
        }

        public string? Header(string name) =>
            Headers.Where(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

        /// <summary>
        /// Anything but a literal "0" counts as a body, even an unreadable length, so in doubt the
        /// connection is closed after a 407.
        /// </summary>
        public bool HasBody =>
            Header("Transfer-Encoding") != null || (Header("Content-Length") is { } length && length != "0");

        /// <summary>
        /// "Proxy-Connection" is consulted only when "Connection" is absent.
        /// </summary>
        public bool AsksToClose =>
            (Header("Connection") ?? Header("Proxy-Connection"))?.Contains("close", StringComparison.OrdinalIgnoreCase) == true;

        /// <summary>The head as the destination gets it: origin-form target, no hop-by-hop headers, one request only.</summary>
        public string Forwarded(string pathAndQuery, string authority, string[] dropped)
        {
            var sb = new StringBuilder();
            sb.Append(Method).Append(' ').Append(pathAndQuery).Append(' ').Append(Version).Append("\r\n");
            // A Host header sent by the client is kept as it is; a missing one is built from the
            // target, port included.
            if (Header("Host") == null) sb.Append("Host: ").Append(authority).Append("\r\n");
            foreach (var (name, value) in Headers)
                if (!dropped.Contains(name, StringComparer.OrdinalIgnoreCase)) sb.Append(name).Append(": ").Append(value).Append("\r\n");
            sb.Append("Connection: close\r\n\r\n");
            return sb.ToString();
        }
    }

    /// <summary>Reads request heads off a stream and keeps whatever came after the last one.</summary>
    private sealed class HeadReader
    {
        private readonly byte[] _buffer = new byte[MaxHeadBytes];
        /// <summary>
        /// The unread bytes are the first _length bytes of the buffer.
        /// </summary>
        private int _length;

        /// <summary>The next head (Latin-1, blank line included), or null when the client closed between requests.</summary>
        public async Task<string?> ReadHeadAsync(Stream stream, CancellationToken ct)
        {
            while (true)
            {
                // Searched before reading, since bytes left from the previous read may already
                // hold a complete head, and waiting for more could then block.
                int end = _buffer.AsSpan(0, _length).IndexOf("\r\n\r\n"u8);
                if (end >= 0)
                {
                    int size = end + 4;
                    var head = Encoding.Latin1.GetString(_buffer, 0, size);
                    // Moves the remainder to the front; BlockCopy copes with the overlapping
                    // ranges.
                    Buffer.BlockCopy(_buffer, size, _buffer, 0, _length - size);
                    _length -= size;
                    return head;
                }
                // Reading into a full buffer would return 0 and look like the end of the stream,
                // so this check has to come first.
                if (_length == _buffer.Length) throw new InvalidDataException("request head too long");
                int n = await stream.ReadAsync(_buffer.AsMemory(_length), ct).ConfigureAwait(false);
                if (n == 0)
                {
                    if (_length == 0) return null;
                    throw new EndOfStreamException();
                }
                _length += n;
            }
        }

        /// <summary>The bytes read past the last head (a body's start, a tunnel's first bytes).</summary>
        public byte[] TakeRest()
        {
            var rest = _buffer.AsSpan(0, _length).ToArray();
            // Hands the bytes over once; a second call returns an empty array.
            _length = 0;
            return rest;
        }
    }
}
