using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.Tests.Support;

namespace Corvane.Tests.Latency;

/// <summary>
/// A check address on 127.0.0.1 (port chosen by the OS): answers every request with <see cref="Status"/> after
/// <see cref="DelayMs"/>, or never when <see cref="Hang"/> is set. Records each request line and the most requests
/// it had in hand at once.
/// </summary>
internal sealed class CheckServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _inFlight;
    private int _maxInFlight;

    public CheckServer()
    {
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Status { get; set; } = 200;
    public int DelayMs { get; set; }
    public bool Hang { get; set; }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
    public ConcurrentQueue<string> RequestLines { get; } = new();
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                while (true)
                {
                    var head = await HttpHead.ReadAsync(stream, 16384);
                    if (head == null) return;
                    RequestLines.Enqueue(head.Split("\r\n")[0]);
                    int now = Interlocked.Increment(ref _inFlight);
                    int seen;
                    while (now > (seen = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, seen) != seen) { }
                    try
                    {
                        if (Hang) await Task.Delay(Timeout.Infinite, _stop.Token);
                        if (DelayMs > 0) await Task.Delay(DelayMs, _stop.Token);
                    }
                    finally { Interlocked.Decrement(ref _inFlight); }
                    var answer = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Not Found")}\r\nContent-Length: 0\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
                }
            }
            catch (Exception) { /* client gone or server stopping */ }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>Loopback ports in the states a TCP test meets: listening, closed, and one that takes no new connection.</summary>
internal static class LoopbackPorts
{
    /// <summary>
    /// A port that nothing listens on. It is taken below the range the system hands out for port 0 and for outgoing
    /// connections: a port from that range, once released, may be handed to another test's listener, or become the
    /// source port of the very connection that tries it, which then connects to itself.
    /// </summary>
    public static int Closed()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int port = Random.Shared.Next(20000, 32000);
            try
            {
                var l = new TcpListener(IPAddress.Loopback, port);
                l.Start();
                l.Stop();
                return port;
            }
            catch (SocketException)
            {
                // In use: try another.
            }
        }
        throw new InvalidOperationException("no free loopback port below the ephemeral range");
    }

    /// <summary>
    /// A listener that never accepts, with its accept queue already full: the kernel then drops further connection
    /// requests without an answer, so a connect to it neither succeeds nor fails until the caller gives up.
    /// </summary>
    public sealed class Unanswering : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly List<Socket> _fillers = new();

        public Unanswering()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(0);
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
            // Fill the queue: connects that complete while the queue has room, until one hangs.
            for (int i = 0; i < 8; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                _fillers.Add(s);
                var attempt = s.ConnectAsync(IPAddress.Loopback, Port);
                if (!attempt.Wait(200)) return;
            }
            throw new InvalidOperationException("the accept queue never filled up");
        }

        public int Port { get; }

        public void Dispose()
        {
            foreach (var s in _fillers) s.Dispose();
            _listener.Dispose();
        }
    }
}
