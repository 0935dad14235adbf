using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvane.Engine;
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

namespace Corvane.Bench;

/// <summary>
/// The account wire: envelope codec, frames received over loopback and dispatched on the main thread, and request
/// round trips against an echoing loopback server, each round-trip figure beside its floor from the same run (a
/// bare blocking socket pair talking to the same echo server). Read "per second" as 1e9 / (ns per operation);
/// the Ratio column is the client's time over the floor's (1.25 or less is at least 0.8 of the floor's rate).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WireBenchmarks : IDisposable
{
    private const int FramesPerInvoke = 10_000;
    private const int RequestsPerInvoke = 2_000;
    private const int OneAtATimePerInvoke = 200;
    private const int Login = 196609;

    private ExternalMessage _envelope = null!;
    private MainThreadDispatcher _dispatcher = null!;

    private TcpListener _listener = null!;
    private TcpClient _peer = null!;
    private CountingSocket _socket = null!;
    private byte[] _frameBurst = null!;

    private EchoServer _echo = null!;
    private VantorTcpSocket _requestSocket = null!;
    private int _answered;
    private CallbackDelegate _onAnswer = null!;

    private EchoServer _bareEcho = null!;
    private Socket _bare = null!;
    private byte[] _bareFrame = null!;
    private byte[] _bareBurst = null!;
    private byte[] _bareReply = null!;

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
        _echo = new EchoServer();
        VantorSetting.Url = "127.0.0.1:" + _echo.Port;
        _requestSocket = new VantorTcpSocket();
        _requestSocket.Prepare();
        VantorSetting.NetChannel = _requestSocket;
        _onAnswer = _ => _answered++;

        // Floor: a plain blocking socket (synchronous connect, no receive thread) against a second echo server of
        // the same kind, sending the frame a request puts on the wire.
        _bareEcho = new EchoServer();
        _bare = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _bare.Connect(IPAddress.Loopback, _bareEcho.Port);
        var probe = RequestCommand.Of(Login, new StringValue { Value = "ping" });
        _bareFrame = Frames(ExternalMessageKit.Of(probe).ToByteArray(), 1);
        _bareBurst = Frames(ExternalMessageKit.Of(probe).ToByteArray(), RequestsPerInvoke);
        _bareReply = new byte[_bareBurst.Length];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _socket.Close();
        _requestSocket.Close();
        _peer.Close();
        _listener.Stop();
        _bare.Dispose();
        _echo.Dispose();
        _bareEcho.Dispose();
        World.Shutdown();
    }

    public void Dispose()
    {
        _listener?.Dispose();
        _peer?.Dispose();
        _bare?.Dispose();
        _echo?.Dispose();
        _bareEcho?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Serialize a login-answer envelope and parse it back; one operation is one encode plus one decode.</summary>
    [Benchmark]
    [BenchmarkCategory("Codec")]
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
    [BenchmarkCategory("Receive")]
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
    [BenchmarkCategory("Pipelined")]
    public int RequestRoundTripsPipelined()
    {
        int target = _answered + RequestsPerInvoke;
        var payload = new StringValue { Value = "ping" };
        for (int i = 0; i < RequestsPerInvoke; i++) RequestCommand.Of(Login, payload).OnCallback(_onAnswer).Execute();
        while (_answered < target) _dispatcher.RunPass();
        return _answered;
    }

    /// <summary>Floor of the pipelined row: the same frames written in one go by a bare blocking socket and read back.</summary>
    [Benchmark(OperationsPerInvoke = RequestsPerInvoke, Baseline = true)]
    [BenchmarkCategory("Pipelined")]
    public int BareSocketPipelined()
    {
        _bare.Send(_bareBurst);
        ReceiveExactly(_bare, _bareReply, _bareReply.Length);
        return _bareReply[^1];
    }

    /// <summary>One request at a time: send, wait for its answer on the main thread, then the next.</summary>
    [Benchmark(OperationsPerInvoke = OneAtATimePerInvoke)]
    [BenchmarkCategory("OneAtATime")]
    public int RequestRoundTripsOneAtATime()
    {
        var payload = new StringValue { Value = "ping" };
        for (int i = 0; i < OneAtATimePerInvoke; i++)
        {
            int target = _answered + 1;
            RequestCommand.Of(Login, payload).OnCallback(_onAnswer).Execute();
            while (_answered < target) _dispatcher.RunPass();
        }
        return _answered;
    }

    /// <summary>Floor of the one-at-a-time row: a bare blocking socket pair, one frame out, its echo read back, then the next.</summary>
    [Benchmark(OperationsPerInvoke = OneAtATimePerInvoke, Baseline = true)]
    [BenchmarkCategory("OneAtATime")]
    public int BareSocketOneAtATime()
    {
        int last = 0;
        for (int i = 0; i < OneAtATimePerInvoke; i++)
        {
            _bare.Send(_bareFrame);
            ReceiveExactly(_bare, _bareReply, _bareFrame.Length);
            last += _bareReply[0];
        }
        return last;
    }

    private static void ReceiveExactly(Socket socket, byte[] buffer, int count)
    {
        int offset = 0;
        while (offset < count)
        {
            int n = socket.Receive(buffer, offset, count - offset, SocketFlags.None);
            if (n <= 0) throw new IOException("echo server closed");
            offset += n;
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

    /// <summary>
    /// Answers every frame with itself on one blocking thread: whatever one read brings is answered with one write,
    /// so the server costs a read and a write per burst, not per frame.
    /// </summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Thread _thread;
        private Socket? _client;

        public EchoServer()
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _thread = new Thread(Run) { IsBackground = true, Name = "bench-echo" };
            _thread.Start();
        }

        public int Port { get; }

        private void Run()
        {
            try
            {
                using var client = _listener.AcceptSocket();
                _client = client;
                client.NoDelay = true;
                var input = new byte[256 * 1024];
                int filled = 0;
                while (true)
                {
                    int n = client.Receive(input, filled, input.Length - filled, SocketFlags.None);
                    if (n <= 0) return;
                    filled += n;
                    // Whole frames go back as they are, in one write; a partial frame waits for the next read.
                    int whole = 0;
                    while (filled - whole >= 4)
                    {
                        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(whole));
                        if (filled - whole - 4 < length) break;
                        whole += 4 + length;
                    }
                    if (whole > 0) client.Send(input, 0, whole, SocketFlags.None);
                    Buffer.BlockCopy(input, whole, input, 0, filled - whole);
                    filled -= whole;
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
                // the benchmark ended
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _client?.Dispose();
        }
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
