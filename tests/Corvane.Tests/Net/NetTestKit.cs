/*
 * Supplies the shared helpers of the network tests: a recorder for console lines, a small world
 * that steps the main-thread dispatcher, the server end of a loopback connection, and a socket
 * that records what it receives. A test typically connects a socket to LoopbackPeer.Url, calls
 * Accept, exchanges length-prefixed frames, and then pumps DispatcherWorld until the posted work
 * has run. LogCapture, DispatcherWorld and LoopbackPeer hold an event subscription, a harness or
 * sockets, so they must be disposed.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Corvane.Engine;
using Google.Protobuf;
using Vantor.Sdk;

namespace Corvane.Tests.Net;

/// <summary>Captures every engine console line while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// A concurrent queue, because lines may be logged from a network thread while the test thread
    /// reads them.
    /// </summary>
    public readonly ConcurrentQueue<(ConsoleLevel Level, string Text)> Lines = new();

    /// <summary>
    /// The event is static, so an instance that is not disposed stays subscribed and keeps
    /// collecting lines from later tests.
    /// </summary>
    public LogCapture() => EngineConsole.Logged += OnLogged;

    private void OnLogged(ConsoleLevel level, string text) => Lines.Enqueue((level, text));

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == ConsoleLevel.Error).Select(l => l.Text);

    public bool Has(string text) => Lines.Any(l => l.Text.Contains(text));

    public void Dispose() => EngineConsole.Logged -= OnLogged;
}

/// <summary>A headless world with just the main-thread dispatcher, so posted work runs when frames are stepped.</summary>
internal sealed class DispatcherWorld : IDisposable
{
    public readonly HeadlessHarness Harness = new();

    public DispatcherWorld()
    {
        Harness.Load("NetTest", () => new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>());
        // Runs one frame right after loading, so the dispatcher has been through a step before a
        // test relies on it.
        Harness.Step();
    }

    /// <summary>
    /// Returns false when the seconds of real time run out before the condition holds, so callers
    /// must assert the result.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10) => Harness.RunUntilReal(condition, seconds);

    public void Dispose() => Harness.Dispose();
}

/// <summary>The server end of one loopback connection, driven byte by byte by a test.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener;
    private TcpClient? _accepted;

    public LoopbackPeer()
    {
        // Port 0 lets the system choose a free port. The real number is known only after Start,
        // which is why Port reads it from the listener's endpoint.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url => "127.0.0.1:" + Port;

    public bool HasPendingConnection => _listener.Pending();

    /// <summary>
    /// Usable only between Accept and CloseConnection; outside that span it throws instead of
    /// returning null.
    /// </summary>
    public NetworkStream Stream => (_accepted ?? throw new InvalidOperationException("not accepted")).GetStream();

    public void Accept()
    {
        // A client can connect before this call, since the started listener queues it. The wait is
        // limited to five seconds so that a missing connection fails the test instead of hanging
        // it.
        var task = _listener.AcceptTcpClientAsync();
        if (!task.Wait(5000)) throw new TimeoutException("no connection arrived");
        _accepted = task.Result;
    }

    /// <summary>
    /// Sends only the four-byte big-endian length, so a test can announce a body that never follows
    /// or has another size. A length of 300 goes out as 00 00 01 2C.
    /// </summary>
    public void SendHeader(uint length)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(header, length);
        Stream.Write(header);
        Stream.Flush();
    }

    public void SendFrame(byte[] body)
    {
        SendHeader((uint)body.Length);
        Stream.Write(body);
        Stream.Flush();
    }

    public void SendFrame(ExternalMessage message) => SendFrame(message.ToByteArray());

    /// <summary>Reads one frame's body; null when the connection ended.</summary>
    public byte[]? ReadFrame()
    {
        var header = new byte[4];
        if (!ReadExactly(header)) return null;
        var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
        // An end in the middle of the body also gives null, so a partial frame is never returned.
        // A length of zero gives an empty array, because ReadExactly then has nothing to read.
        return ReadExactly(body) ? body : null;
    }

    private bool ReadExactly(byte[] buffer)
    {
        int offset = 0;
        while (offset < buffer.Length)
        {
            // A TCP read may return fewer bytes than asked for, so the loop continues at the
            // offset until the buffer is full. Zero bytes means that the other side has closed.
            int n = Stream.Read(buffer, offset, buffer.Length - offset);
            if (n <= 0) return false;
            offset += n;
        }
        return true;
    }

    public void CloseConnection()
    {
        _accepted?.Close();
        _accepted = null;
    }

    public void Dispose()
    {
        CloseConnection();
        _listener.Stop();
    }
}

/// <summary>A socket that records the envelopes the main thread receives and counts its end reports.</summary>
internal sealed class RecordingSocket : VantorTcpSocket
{
    public readonly List<ExternalMessage> Received = new();
    /// <summary>
    /// Changed with Interlocked because the socket's reports may come from a thread other than the
    /// test's.
    /// </summary>
    public int Ends;
    public int Connects;

    public RecordingSocket(TimeProvider? time = null) : base(time)
    {
        OnDisconnected = () => Interlocked.Increment(ref Ends);
        OnConnected = () => Interlocked.Increment(ref Connects);
    }

    public Action? BeforeAccept;

    /// <summary>
    /// Does not call the base method, so recorded envelopes go no further into the request engine.
    /// BeforeAccept runs first: if it throws, the message is not recorded.
    /// </summary>
    public override void AcceptMessage(ExternalMessage message)
    {
        BeforeAccept?.Invoke();
        Received.Add(message);
    }
}
