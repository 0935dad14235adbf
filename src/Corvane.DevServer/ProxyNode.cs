using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.DevServer;

/// <summary>
/// A demo line's server that carries traffic: a proxy on 127.0.0.1 that forwards to whatever destination it is
/// asked for. Every connection waits <see cref="Delay"/> before the node's first answer, so a delay measured
/// through the node is real and differs from node to node; a TCP connect alone does not see it (the system
/// completes the handshake before the node hears of it). Counts what it carried, by destination.
/// </summary>
public abstract class ProxyNode : IDisposable
{
    /// <summary>How long a dial of the destination may take before the node answers with a failure.</summary>
    public static readonly TimeSpan DialTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _cts = new();
    private readonly CancellationToken _stop;
    private readonly ConcurrentDictionary<Socket, byte> _open = new();
    private readonly ConcurrentDictionary<string, int> _carriedTo = new(StringComparer.OrdinalIgnoreCase);
    private readonly string? _user;
    private readonly string? _password;
    private int _carried;
    private long _bytes;

    /// <param name="tag">the line's name, for logs and look-ups</param>
    /// <param name="delay">added before the node's first answer on every connection</param>
    /// <param name="user">when set, clients must authenticate with this user and <paramref name="password"/></param>
    /// <param name="password">the password that goes with <paramref name="user"/></param>
    protected ProxyNode(string tag, TimeSpan delay, string? user, string? password)
    {
        Tag = tag;
        Delay = delay < TimeSpan.Zero ? TimeSpan.Zero : delay;
        _user = string.IsNullOrEmpty(user) ? null : user;
        _password = password ?? "";
        _stop = _cts.Token;
    }

    public string Tag { get; }

    /// <summary>"socks" or "http": the share-link kind that names the node.</summary>
    public abstract string Kind { get; }

    public TimeSpan Delay { get; }

    /// <summary>The port on 127.0.0.1 (valid once started).</summary>
    public int Port { get; private set; }

    /// <summary>Connections or requests forwarded to a destination that answered.</summary>
    public int Carried => Volatile.Read(ref _carried);

    /// <summary>Bytes relayed in both directions, request heads included.</summary>
    public long BytesCarried => Interlocked.Read(ref _bytes);

    /// <summary>How many connections or requests went to <paramref name="host"/>:<paramref name="port"/>.</summary>
    public int CarriedTo(string host, int port) => _carriedTo.TryGetValue(HostPort(host, port), out var n) ? n : 0;

    /// <summary>Starts listening; returns the port.</summary>
    public int Start()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
        return Port;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing || _stop.IsCancellationRequested) return;
        _cts.Cancel();
        _listener.Stop();
        foreach (var socket in _open.Keys) socket.Dispose();
        _cts.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop).ConfigureAwait(false); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            socket.NoDelay = true;
            _open[socket] = 0;
            _ = ServeOneAsync(socket);
        }
    }

    private async Task ServeOneAsync(Socket socket)
    {
        try
        {
            await using var stream = new NetworkStream(socket, ownsSocket: false);
            await ServeAsync(stream, _stop).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or EndOfStreamException or OperationCanceledException
                                       or ObjectDisposedException or InvalidDataException)
        {
            // The client went away, sent something this node does not speak, or the node is closing.
        }
        finally
        {
            _open.TryRemove(socket, out _);
            socket.Dispose();
        }
    }

    /// <summary>Speaks the node's protocol with one client connection.</summary>
    protected abstract Task ServeAsync(NetworkStream client, CancellationToken ct);

    /// <summary>The node's added delay; each connection waits it once, before its first answer.</summary>
    protected Task AddedDelayAsync(CancellationToken ct) => Delay > TimeSpan.Zero ? Task.Delay(Delay, ct) : Task.CompletedTask;

    /// <summary>Whether clients must authenticate.</summary>
    protected bool NeedsCredentials => _user != null;

    /// <summary>Compares what the client sent with the node's user and password.</summary>
    protected bool CredentialsMatch(string user, string password) =>
        _user != null && string.Equals(user, _user, StringComparison.Ordinal) && string.Equals(password, _password, StringComparison.Ordinal);

    /// <summary>A connection to the destination, given up after <see cref="DialTimeout"/>.</summary>
    protected async Task<Socket> DialAsync(string host, int port, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(DialTimeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(host, port, limit.Token).ConfigureAwait(false);
            _open[socket] = 0;
            return socket;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            socket.Dispose();
            throw new SocketException((int)SocketError.TimedOut);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Counts one carried connection or request to the destination.</summary>
    protected void CountCarried(string host, int port)
    {
        Interlocked.Increment(ref _carried);
        _carriedTo.AddOrUpdate(HostPort(host, port), 1, (_, n) => n + 1);
    }

    /// <summary>
    /// Relays between the client and the destination until both sides have finished sending (or either fails);
    /// <paramref name="early"/> is what the client already sent past the handshake. <paramref name="answerHead"/>,
    /// when given, copies the start of the destination's answer itself (reading from the first stream, writing to
    /// the second) before the rest is relayed as it comes. Closes the destination.
    /// </summary>
    protected async Task RelayAsync(NetworkStream client, Socket upstreamSocket, ReadOnlyMemory<byte> early, CancellationToken ct,
        Func<Stream, Stream, CancellationToken, Task>? answerHead = null)
    {
        try
        {
            await using var upstream = new NetworkStream(upstreamSocket, ownsSocket: false);
            if (!early.IsEmpty)
            {
                await upstream.WriteAsync(early, ct).ConfigureAwait(false);
                Interlocked.Add(ref _bytes, early.Length);
            }
            var up = PumpAsync(client, upstream, upstreamSocket, null, ct);
            var down = PumpAsync(upstream, client, client.Socket, answerHead, ct);
            await Task.WhenAll(up, down).ConfigureAwait(false);
        }
        finally
        {
            _open.TryRemove(upstreamSocket, out _);
            upstreamSocket.Dispose();
        }
    }

    // Copies until the source ends, then ends sending on the target so that half-closed exchanges finish.
    private async Task PumpAsync(Stream from, Stream to, Socket toSocket, Func<Stream, Stream, CancellationToken, Task>? prelude, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            if (prelude != null) await prelude(from, new CountingStream(to, this), ct).ConfigureAwait(false);
            int n;
            while ((n = await from.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                await to.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                Interlocked.Add(ref _bytes, n);
            }
            toSocket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // One side broke off: end the other as well.
            try { toSocket.Shutdown(SocketShutdown.Both); }
            catch (Exception inner) when (inner is SocketException or ObjectDisposedException) { }
        }
    }

    // Writes through to the client and counts what went, for the part of an answer a node copies itself.
    private sealed class CountingStream(Stream inner, ProxyNode node) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            Interlocked.Add(ref node._bytes, count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            Interlocked.Add(ref node._bytes, buffer.Length);
        }
    }

    /// <summary>Writes ASCII text to the client.</summary>
    protected static Task WriteAsciiAsync(Stream stream, string text, CancellationToken ct) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    public static string HostPort(string host, int port) =>
        (host.Contains(':', StringComparison.Ordinal) ? "[" + host + "]" : host) + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
