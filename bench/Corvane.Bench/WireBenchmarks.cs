using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

namespace Corvane.Bench;

/// <summary>
/// The account wire: envelope codec, frames received over loopback and dispatched on the main thread, and request
/// round trips against an echoing loopback server. Read "per second" as 1e9 / (ns per operation).
/// </summary>
[MemoryDiagnoser]
public class WireBenchmarks : IDisposable
{
    private const int FramesPerInvoke = 10_000;
    private const int RequestsPerInvoke = 2_000;
    private const int Login = 196609;

    private ExternalMessage _envelope = null!;
    private MainThreadDispatcher _dispatcher = null!;

    private TcpListener _listener = null!;
    private TcpClient _peer = null!;
    private CountingSocket _socket = null!;
    private byte[] _frameBurst = null!;

    private TcpListener _echoListener = null!;
    private Thread _echoThread = null!;
    private VantorTcpSocket _requestSocket = null!;
    private int _answered;
    private CallbackDelegate _onAnswer = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardError = false;
        World.Reset(new ManualClock());
        World.RegisterScene("Bench", () => _dispatcher = new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>());
        World.LoadSceneImmediately("Bench");
        World.RunFrame();
        VantorSetting.GameGameConsole = new QuietConsole();
        VantorSetting.RequestCommandTimeout = 3000;

        // A typical login answer.
        var user = new UserProto { Id = 42, User = "demo", Msg = "登录成功", ExpirationTime = 1_900_000_000_000, MaxTraffic = 1L << 40 };
        for (int i = 0; i < 3; i++) user.Subs.Add(new SubUrlData { SubUrl = "https://sub.example.test/s/" + i, SubTagName = "订阅" + i, SubUrlEnum = SubUrlEnum.Fixed });
        _envelope = new ExternalMessage { CmdCode = 1, CmdMerge = Login, MsgId = 7, ResponseStatus = 0, Data = user.ToByteString() };

        // Receive path: a peer that blasts pre-framed envelopes at a socket whose main-thread handler counts them.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        VantorSetting.Url = "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _socket = new CountingSocket();
        _socket.Prepare();
        _peer = _listener.AcceptTcpClient();
        _frameBurst = Frames(_envelope.ToByteArray(), FramesPerInvoke);

        // Request path: an echo server that returns every frame as its own answer.
        _echoListener = new TcpListener(IPAddress.Loopback, 0);
        _echoListener.Start();
        _echoThread = new Thread(Echo) { IsBackground = true, Name = "bench-echo" };
        _echoThread.Start();
        VantorSetting.Url = "127.0.0.1:" + ((IPEndPoint)_echoListener.LocalEndpoint).Port;
        _requestSocket = new VantorTcpSocket();
        _requestSocket.Prepare();
        VantorSetting.NetChannel = _requestSocket;
        _onAnswer = _ => _answered++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _socket.Close();
        _requestSocket.Close();
        _peer.Close();
        _listener.Stop();
        _echoListener.Stop();
        World.Shutdown();
    }

    public void Dispose()
    {
        _listener?.Dispose();
        _echoListener?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Serialize a login-answer envelope and parse it back; one operation is one encode plus one decode.</summary>
    [Benchmark]
    public int EnvelopeEncodeDecode()
    {
        var bytes = _envelope.ToByteArray();
        return ExternalMessage.Parser.ParseFrom(bytes).MsgId;
    }

    /// <summary>
    /// Frames read by the receive thread, parsed, posted and run on the main thread (the dispatcher pumped back to
    /// back, 100 actions per pass); one operation is one frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public int FramesReceivedAndDispatched()
    {
        int target = _socket.Count + FramesPerInvoke;
        var stream = _peer.GetStream();
        var writer = Task.Run(() => stream.Write(_frameBurst));
        while (Volatile.Read(ref _socket.Count) < target) _dispatcher.RunPass();
        writer.Wait();
        return _socket.Count;
    }

    /// <summary>
    /// Requests sent with a callback and answered by the echo server, answers dispatched on the main thread; all of
    /// one batch in flight at once. One operation is one full round trip.
    /// </summary>
    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public int RequestRoundTripsPipelined()
    {
        int target = _answered + RequestsPerInvoke;
        var payload = new StringValue { Value = "ping" };
        for (int i = 0; i < RequestsPerInvoke; i++) RequestCommand.Of(Login, payload).OnCallback(_onAnswer).Execute();
        while (_answered < target) _dispatcher.RunPass();
        return _answered;
    }

    /// <summary>One request at a time: send, wait for its answer on the main thread, then the next.</summary>
    [Benchmark(OperationsPerInvoke = 200)]
    public int RequestRoundTripsOneAtATime()
    {
        var payload = new StringValue { Value = "ping" };
        for (int i = 0; i < 200; i++)
        {
            int target = _answered + 1;
            RequestCommand.Of(Login, payload).OnCallback(_onAnswer).Execute();
            while (_answered < target) _dispatcher.RunPass();
        }
        return _answered;
    }

    private void Echo()
    {
        try
        {
            using var client = _echoListener.AcceptTcpClient();
            client.NoDelay = true;
            var stream = client.GetStream();
            var header = new byte[4];
            while (true)
            {
                stream.ReadExactly(header);
                var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
                stream.ReadExactly(body);
                var frame = new byte[4 + body.Length];
                header.CopyTo(frame, 0);
                body.CopyTo(frame, 4);
                stream.Write(frame);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or EndOfStreamException)
        {
            // the benchmark ended
        }
    }

    private static byte[] Frames(byte[] body, int count)
    {
        var all = new byte[(4 + body.Length) * count];
        for (int i = 0; i < count; i++)
        {
            int at = i * (4 + body.Length);
            BinaryPrimitives.WriteUInt32BigEndian(all.AsSpan(at), (uint)body.Length);
            body.CopyTo(all, at + 4);
        }
        return all;
    }

    private sealed class CountingSocket : VantorTcpSocket
    {
        public int Count;

        public override void AcceptMessage(ExternalMessage message) => Count++;
    }

    private sealed class QuietConsole : IGameConsole
    {
        public void Log(object? value) { }
    }
}
