/*
 * Drives a TCP client socket against a loopback peer in the same process and checks what it sends,
 * what it delivers and how its end is reported. Most tests begin with Connect, which points the
 * static VantorSetting.Url at the peer, calls Prepare and accepts the connection; after that the
 * test plays the server by hand while the socket's own receive thread reads. Received messages
 * appear only once _world is pumped, but an end can be reported from another thread, so tests poll
 * for it with WaitForEnd. The URL and the manual-close hook are static and are put back in
 * Dispose, while the static alive count is compared with a value read beforehand. The time-out
 * tests with a fake clock move it by hand to one millisecond before the limit and then onto it.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Vantor.Sdk;
using System.Globalization;

namespace Corvane.Tests.Net;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, because they
/// write static settings and compare a static connection count.
/// </summary>
[Collection("Engine")]
public sealed class VantorTcpSocketTests : IDisposable
{
    /// <summary>
    /// Runs the work posted to the main thread, and does so on the test's own thread when a test
    /// calls PumpUntil.
    /// </summary>
    private readonly DispatcherWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LoopbackPeer _peer = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so these initialisers capture the static
    /// values before the test body can change them.
    /// </summary>
    private readonly string _savedUrl = VantorSetting.Url;
    private readonly Func<bool> _savedManualClose = VantorTcpSocket.IsManualClose;

    /// <summary>
    /// Runs after each test case, failed ones included, so a changed URL or hook does not leak into
    /// the next. The helpers go in the reverse order of their creation.
    /// </summary>
    public void Dispose()
    {
        VantorSetting.Url = _savedUrl;
        VantorTcpSocket.IsManualClose = _savedManualClose;
        _peer.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Prepare can finish before Accept is called because the kernel completes a loopback handshake
    /// from the listener's backlog. IsConnected is checked without waiting, so Prepare has to do
    /// its connecting before it returns. Pass a clock to control the socket's time-outs.
    /// </summary>
    private RecordingSocket Connect(TimeProvider? time = null)
    {
        VantorSetting.Url = _peer.Url;
        var socket = new RecordingSocket(time);
        socket.Prepare();
        _peer.Accept();
        Assert.True(socket.IsConnected);
        return socket;
    }

    /// <summary>
    /// Gives up after five seconds and returns false, so callers must assert the result. Ends may
    /// be raised on the receive thread, hence the volatile read.
    /// </summary>
    private bool WaitForEnd(RecordingSocket socket) => SpinWait.SpinUntil(() => Volatile.Read(ref socket.Ends) > 0, 5000);

    [Fact]
    public void ConnectSetsNoDelayNamedBackgroundReceiverAndRunsOnConnectedOnce()
    {
        // The count is shared by the whole process, so only its change is meaningful, not its
        // value.
        int before = VantorTcpSocket.AliveConnectionCount;
        var socket = Connect();
        Assert.True(socket.Client!.NoDelay);
        Assert.Equal("VantorTcpReceiver", socket.ReceiveThread!.Name);
        Assert.True(socket.ReceiveThread.IsBackground);
        Assert.Equal(1, socket.Connects);
        Assert.Equal(before + 1, VantorTcpSocket.AliveConnectionCount);

        // The second Close must do nothing: a repeated report would make Ends 2, and a repeated
        // decrement would leave the count at before - 1.
        socket.Close();
        socket.Close();
        Assert.Equal(before, VantorTcpSocket.AliveConnectionCount);
        Assert.Equal(1, socket.Ends);
        Assert.True(_log.Has("关闭TCP连接"));
        Assert.False(socket.IsConnected);
    }

    [Fact]
    public void AHostNameIsLookedUpAndConnected()
    {
        // The host part is not an IP address, so reaching the peer requires a name lookup first.
        VantorSetting.Url = "localhost:" + _peer.Port;
        var socket = new RecordingSocket();
        socket.Prepare();
        _peer.Accept();
        Assert.True(socket.IsConnected);
        Assert.Equal(SocketState.Connected, socket.State);
        // A byte array is sent as the body of one frame; the peer's frame reader takes the length
        // header off and returns the two bytes alone.
        socket.WriteAndFlush(new byte[] { 1, 2 });
        Assert.Equal(new byte[] { 1, 2 }, _peer.ReadFrame());
        socket.Close();
    }

    /// <summary>
    /// Zero, one byte over the 10 MiB maximum (10485760 + 1), and two values that would be negative
    /// as a signed int. The length has to be handled as unsigned: 0xFFFFFFFF must be logged as
    /// 4294967295, not as -1.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(10485761u)]
    [InlineData(0x80000000u)]
    [InlineData(0xFFFFFFFFu)]
    public void IllegalLengthEndsTheConnectionWithTheLogLine(uint length)
    {
        var socket = Connect();
        // No body follows the header, so the socket must decide on the length alone and not wait
        // for more bytes.
        _peer.SendHeader(length);
        Assert.True(WaitForEnd(socket));
        Assert.Contains($"非法消息长度 {length}，断开连接", _log.Errors);
        Assert.False(socket.IsConnected);
        Assert.Equal(1, socket.Ends);
        Assert.Equal((SocketState.Ended, SocketEndReason.BadFrameLength), (socket.State, socket.EndReason));
        socket.Close();
    }

    [Fact]
    public void FrameOfExactlyTheMaximumLengthIsRead()
    {
        var socket = Connect();
        // The envelope around the data takes 7 bytes: 2 for CmdCode (tag and value), 1 for the tag
        // of Data and 4 for its length, since 10485753 needs a four-byte varint. The whole body
        // therefore comes to exactly MaxMessageSize. Changing the other fields changes the 7.
        var big = new ExternalMessage { CmdCode = 1, Data = ByteString.CopyFrom(new byte[VantorTcpSocket.MaxMessageSize - 7]) };
        Assert.Equal(VantorTcpSocket.MaxMessageSize, big.CalculateSize());
        _peer.SendFrame(big);
        // A small frame behind the large one shows that the reader consumed exactly the large body
        // and still finds the next header.
        _peer.SendFrame(new ExternalMessage { MsgId = 2 });

        Assert.True(_world.PumpUntil(() => socket.Received.Count == 2));
        Assert.Equal(VantorTcpSocket.MaxMessageSize - 7, socket.Received[0].Data.Length);
        Assert.Equal(0, socket.Ends);
        socket.Close();
    }

    [Fact]
    public void GarbageBodyIsSkippedAndTheNextFrameDeliveredInOrder()
    {
        var socket = Connect();
        _peer.SendFrame(new ExternalMessage { MsgId = 1 });
        // Both bytes have the varint continuation bit set, so the field tag never ends and parsing
        // fails. The length header is correct, though, so the reader can drop this body and stay
        // aligned with the stream.
        _peer.SendFrame(new byte[] { 0xFF, 0xFF });
        _peer.SendFrame(new ExternalMessage { MsgId = 3 });

        Assert.True(_world.PumpUntil(() => socket.Received.Count == 2));
        Assert.Equal(new[] { 1, 3 }, socket.Received.Select(m => m.MsgId));
        // The logged length is that of the body, without the four header bytes.
        Assert.Contains(_log.Errors, e => e.StartsWith("Protobuf解析失败: ", StringComparison.Ordinal) && e.EndsWith(", len=2", StringComparison.Ordinal));
        Assert.True(socket.IsConnected);
        Assert.Equal(0, socket.Ends);
        socket.Close();
    }

    [Fact]
    public void EnvelopesReachTheMainThreadOnlyWhenFramesRun()
    {
        var socket = Connect();
        int mainThread = Environment.CurrentManagedThreadId;
        int seenOn = 0;
        // The callback runs just where the dispatcher work handles the message, so it records the
        // thread of delivery and not that of reception.
        var probe = new RecordingSocketProbe(() => seenOn = Environment.CurrentManagedThreadId);
        probe.Attach(socket);
        _peer.SendFrame(new ExternalMessage { MsgId = 1 });
        // Gives the receive thread time to read and post the message. Without the pause the list
        // could be empty simply because nothing had arrived yet.
        Thread.Sleep(200);
        Assert.Empty(socket.Received); // posted, not run yet
        // PumpUntil runs the posted work on the calling thread, which is why the test thread
        // counts as the main thread here.
        Assert.True(_world.PumpUntil(() => socket.Received.Count == 1));
        Assert.Equal(mainThread, seenOn);
        socket.Close();
    }

    [Fact]
    public void PeerClosingBetweenHeaderAndBodyReportsTheEndOnceWithoutLogLine()
    {
        var socket = Connect();
        // The header promises 10 bytes but only 2 follow before the peer closes, so the receive
        // loop is stopped in the middle of a body. That still counts as PeerClosed and not as a
        // bad frame.
        _peer.SendHeader(10);
        _peer.Stream.Write(new byte[] { 0x08, 0x01 });
        _peer.CloseConnection();

        Assert.True(WaitForEnd(socket));
        // WaitForEnd returns at the first report; the pause gives a second one the time to show up
        // before Ends is compared with 1.
        Thread.Sleep(100);
        Assert.Equal(1, socket.Ends);
        Assert.Empty(_log.Lines);
        Assert.False(socket.IsConnected);
        Assert.Equal(SocketEndReason.PeerClosed, socket.EndReason);

        socket.Close(); // after the end: no second report
        Assert.Equal(1, socket.Ends);
    }

    /// <summary>
    /// The cases are a missing port, a surplus part, two IPv6 literals, a port that is no number,
    /// an empty port and an empty text.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:{port}:1")]
    [InlineData("[::1]:{port}")]
    [InlineData("::1")]
    [InlineData("127.0.0.1:abc")]
    [InlineData("127.0.0.1:")]
    [InlineData("")]
    public void InvalidAddressIsRefusedWithoutNetworkActivity(string pattern)
    {
        string url = pattern.Replace("{port}", _peer.Port.ToString(CultureInfo.InvariantCulture));
        VantorSetting.Url = url;
        int before = VantorTcpSocket.AliveConnectionCount;
        var socket = new RecordingSocket();
        // The refusal is reported before Prepare returns, so the assertions below need no waiting.
        socket.Prepare();

        Assert.Contains("无效的服务器地址: " + url, _log.Errors);
        Assert.Equal(1, socket.Ends);
        Assert.Equal(SocketEndReason.InvalidAddress, socket.EndReason);
        Assert.Null(socket.Client);
        // Gives a stray connection attempt time to reach the listener before its queue is checked.
        Thread.Sleep(50);
        Assert.False(_peer.HasPendingConnection);
        // Closing a socket that never connected must neither report again nor lower the alive
        // count, which it never raised.
        socket.Close();
        Assert.Equal(1, socket.Ends);
        Assert.Equal(before, VantorTcpSocket.AliveConnectionCount);
    }

    [Fact]
    public void FailedConnectReportsOnceAndLeavesAliveCountUnchanged()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing listens there,
        // so a connect to it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        VantorSetting.Url = "127.0.0.1:" + port;
        int before = VantorTcpSocket.AliveConnectionCount;
        var socket = new RecordingSocket();
        socket.Prepare();

        Assert.Contains(_log.Errors, e => e.StartsWith("连接失败: ", StringComparison.Ordinal));
        Assert.Equal(1, socket.Ends);
        Assert.Equal(SocketEndReason.ConnectFailed, socket.EndReason);
        Assert.Equal(0, socket.Connects);
        Assert.Null(socket.Client);
        // The count is compared only after Close, to show that a failed attempt is not subtracted
        // although it was never added.
        socket.Close();
        Assert.Equal(before, VantorTcpSocket.AliveConnectionCount);
        Assert.Equal(1, socket.Ends);
    }

    [Fact]
    public void WriteWithoutConnectionOrAfterTheEndSendsAndLogsNothing()
    {
        // Never prepared, and prepared against an address it refused: neither sends nor logs, nor reports an end.
        var never = new RecordingSocket();
        never.WriteAndFlush(new byte[] { 1 });
        never.WriteAndFlush(new ExternalMessage { MsgId = 1 });
        Assert.Empty(_log.Lines);
        Assert.Equal(0, never.Ends);
        VantorSetting.Url = "127.0.0.1";
        var refused = new RecordingSocket();
        refused.Prepare();
        // Prepare itself logs the refused address, so the baseline is taken after it and only
        // lines from the write would count.
        int afterPrepare = _log.Lines.Count;
        refused.WriteAndFlush(new ExternalMessage { MsgId = 1 });
        Assert.Equal(afterPrepare, _log.Lines.Count);
        Assert.Equal(1, refused.Ends);
        Assert.False(_peer.HasPendingConnection);

        var socket = Connect();
        // The bad length ends the connection from inside the socket, which gives a third state to
        // write in: once connected, now ended, not yet closed by the caller.
        _peer.SendHeader(0);
        Assert.True(WaitForEnd(socket));
        int linesBefore = _log.Lines.Count;
        socket.WriteAndFlush(new ExternalMessage { MsgId = 1 });
        Assert.Equal(linesBefore, _log.Lines.Count);
        Assert.Equal(1, socket.Ends);
        // Nothing arrived: the next thing the peer reads is the end of the connection, which the bad length closed.
        _peer.Stream.ReadTimeout = 3000;
        // ReadByte returns -1 at the end of the stream, so a byte sent by the write would show
        // here. The read time-out set above turns a connection left open into an exception instead
        // of a hang.
        Assert.Equal(-1, _peer.Stream.ReadByte());
        socket.Close();
        // A new baseline, because Close may write a line of its own.
        int afterClose = _log.Lines.Count;
        socket.WriteAndFlush(new ExternalMessage { MsgId = 2 });
        Assert.Equal(afterClose, _log.Lines.Count);
        Assert.Equal(1, socket.Ends);
    }

    [Fact]
    public void HeartbeatIsFourZeroBytesAndRequestsAreFramedWholeFromTwoWriters()
    {
        var socket = Connect();
        // A message without fields serialises to no bytes, so its frame is only the header with
        // length 0. This holds for sending; a received length of 0 ends the connection.
        socket.WriteAndFlush(new ExternalMessage());
        Assert.Equal(Array.Empty<byte>(), _peer.ReadFrame());

        const int perWriter = 40;
        // The bodies differ in both fill byte and length, so a frame holding bytes of both writers
        // equals neither of them.
        var bodyA = Enumerable.Repeat((byte)0xAA, 70_000).ToArray();
        var bodyB = Enumerable.Repeat((byte)0xBB, 30_001).ToArray();
        // Holds both writers until each thread has been started, so that their writes overlap.
        var start = new ManualResetEventSlim();
        var writers = new[] { bodyA, bodyB }.Select(body => new Thread(() =>
        {
            start.Wait();
            for (int i = 0; i < perWriter; i++) socket.WriteAndFlush(body);
        })).ToList();
        writers.ForEach(t => t.Start());
        start.Set();

        int a = 0, b = 0;
        // The 80 frames hold about 4 MB. They are read while the writers run and before Join,
        // since a writer could block on full buffers if nobody read.
        for (int i = 0; i < 2 * perWriter; i++)
        {
            var frame = _peer.ReadFrame()!;
            if (frame.SequenceEqual(bodyA)) a++;
            else if (frame.SequenceEqual(bodyB)) b++;
            else Assert.Fail("a frame was interleaved with another writer's");
        }
        writers.ForEach(t => t.Join());
        // Forty of each means that no frame was lost or sent twice.
        Assert.Equal((perWriter, perWriter), (a, b));
        socket.Close();
    }

    [Fact]
    public void ABurstFromOneWriterArrivesWholeAndInOrderInFewerWritesThanFrames()
    {
        var socket = Connect();
        const int count = 5000;
        // Each frame is 8 bytes, a 4-byte header and a 4-byte number. The number is the frame's
        // index, so a lost or reordered frame shows at once. The bound of count / 2 below asks for
        // at least two frames per send call on average.
        for (int i = 0; i < count; i++) socket.WriteAndFlush(BitConverter.GetBytes(i));
        for (int i = 0; i < count; i++) Assert.Equal(i, BitConverter.ToInt32(_peer.ReadFrame()!));
        // Frames sent back to back were put on the wire together.
        Assert.InRange(socket.SendCalls, 1, count / 2);
        Assert.Equal(0, socket.Ends);

        // A lone frame after a pause leaves at once, on its own.
        Thread.Sleep(50);
        int before = socket.SendCalls;
        socket.WriteAndFlush(new byte[] { 7 });
        // Read without waiting: the send happens before WriteAndFlush returns, and header and body
        // leave in one call, or the count would rise by 2.
        Assert.Equal(before + 1, socket.SendCalls);
        Assert.Equal(new byte[] { 7 }, _peer.ReadFrame());
        socket.Close();
    }

    [Fact]
    public void CloseRightAfterABurstLetsItsTailLeaveFirst()
    {
        var socket = Connect();
        const int count = 3000;
        for (int i = 0; i < count; i++) socket.WriteAndFlush(BitConverter.GetBytes(i));
        // Frames may still be waiting to be sent at this point. Close has to let them out before
        // it shuts the connection, since the peer then expects all 3000.
        socket.Close();
        for (int i = 0; i < count; i++) Assert.Equal(i, BitConverter.ToInt32(_peer.ReadFrame()!));
        // Null marks the end of the connection, unlike the empty array that a frame of length 0
        // gives.
        Assert.Null(_peer.ReadFrame());
        Assert.DoesNotContain(_log.Errors, e => e.StartsWith("发送异常", StringComparison.Ordinal));
    }

    [Fact]
    public void EachMoveOfTheSocketIsTracedWithTheEndsReason()
    {
        // Moves are enqueued on whichever thread makes them, the test thread for connecting and
        // another for the end, so the queue must be thread-safe.
        var moves = new ConcurrentQueue<(string Owner, string Move)>();
        void OnMoved(string owner, string from, string to, string? reason) => moves.Enqueue((owner, StateTrace.Format(owner, from, to, reason)));
        StateTrace.Moved += OnMoved;
        bool traced = StateTrace.Enabled;
        try
        {
            StateTrace.Enabled = true;
            var socket = Connect();
            _peer.CloseConnection();
            // The moves are read as soon as this returns, so the test relies on the socket tracing
            // its Ended move before it reports the end.
            Assert.True(WaitForEnd(socket));
            // The owner's name carries a suffix after #, so it is taken from the first move and
            // then used to filter out the moves of other owners.
            string owner = moves.First().Owner;
            Assert.StartsWith("VantorTcpSocket#", owner);
            Assert.Equal(new[]
            {
                $"[{owner}] 状态: New -> Connecting ({_peer.Url})",
                $"[{owner}] 状态: Connecting -> Connected",
                $"[{owner}] 状态: Connected -> Ended (PeerClosed)",
            }, moves.Where(m => m.Owner == owner).Select(m => m.Move));
            // With tracing on the moves are log lines; without it the socket logs only the lines the other tests name.
            Assert.Contains(_log.Lines, l => l.Text == $"[{owner}] 状态: Connected -> Ended (PeerClosed)");
            socket.Close();
        }
        finally
        {
            // Both the flag and the event are static; left as they are, they would add trace lines
            // to tests that expect an empty log.
            StateTrace.Enabled = traced;
            StateTrace.Moved -= OnMoved;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CloseOfALiveConnectionEndsItWithOneReportAndNoErrorLine(bool manual)
    {
        // The receive loop's end is reported however it ended; a manual close only keeps Close from reporting too.
        VantorTcpSocket.IsManualClose = () => manual;
        var socket = Connect();
        // Fetched before Close, so the thread can be joined whatever Close does with the property.
        var loop = socket.ReceiveThread!;
        socket.Close();
        // Both possible reporters are done once the receive loop has ended: Close itself and the loop.
        Assert.True(loop.Join(5000), "the receive loop kept running after Close");
        Assert.Equal(1, socket.Ends);
        Assert.Equal((SocketState.Ended, SocketEndReason.Closed), (socket.State, socket.EndReason));
        Assert.Null(_peer.ReadFrame()); // the peer sees the connection end
        // Close ends a read that the receive loop is blocked in. The failure of that read is
        // expected and must not be logged as a network error.
        Assert.DoesNotContain(_log.Errors, e => e.StartsWith("网络连接异常", StringComparison.Ordinal));
    }

    [Fact]
    public void WriteToAPeerThatStopsReadingFailsAfterTheWriteTimeoutInsteadOfBlocking()
    {
        var clock = new FakeTimeProvider();
        var socket = Connect(clock);
        var body = new byte[VantorTcpSocket.MaxMessageSize];
        // Writes until an end is reported, so the thread finishes only once the socket gives up.
        // As a background thread it cannot keep the test process alive if a write stays stuck.
        var writer = new Thread(() =>
        {
            while (Volatile.Read(ref socket.Ends) == 0) socket.WriteAndFlush(body);
        }) { IsBackground = true };
        writer.Start();

        // 10 MiB cannot all go into the buffers of a peer that reads nothing: the writer blocks, on the clock.
        Assert.False(writer.Join(300), "the write did not block");
        // The fake clock goes to 9999 ms and then to 10000 ms. The joins wait in real time, which
        // the socket's time-out does not see, so they only give the writer a chance to react.
        clock.Advance(TimeSpan.FromMilliseconds(VantorTcpSocket.WriteTimeoutMs - 1));
        Assert.False(writer.Join(200), "the write gave up before its time-out");
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(writer.Join(TimeSpan.FromSeconds(10)), "the write kept blocking past its time-out");
        Assert.Contains(_log.Errors, e => e.StartsWith("发送异常: ", StringComparison.Ordinal));
        // The literal 10000 also pins the value of WriteTimeoutMs.
        Assert.Contains("发送异常: 发送超时(10000ms)", _log.Errors);
        Assert.Equal(1, socket.Ends);
        Assert.Equal(SocketEndReason.WriteFailed, socket.EndReason);
        socket.Close();
    }

    [Fact]
    public void OnDisconnectedErrorIsLogged()
    {
        var socket = Connect();
        // An exception from the subscriber must end up in the log instead of escaping on the
        // thread that raises the callback.
        socket.OnDisconnected = () => throw new InvalidOperationException("boom");
        _peer.CloseConnection();
        // The dispatcher is not pumped here, so the callback has to run without it; polling the
        // log waits for that.
        Assert.True(SpinWait.SpinUntil(() => _log.Errors.Contains("OnDisconnected 异常: boom"), 5000));
        socket.Close();
    }

    [Fact]
    public void ConnectToAPortThatNeverAnswersGivesUpAfterEightSeconds()
    {
        using var silent = new SilentPort();
        VantorSetting.Url = "127.0.0.1:" + silent.Port;
        int before = VantorTcpSocket.AliveConnectionCount;
        var clock = new FakeTimeProvider();
        var socket = new RecordingSocket(clock);
        // Prepare blocks until it has connected or given up, so it needs a thread of its own while
        // the test moves the clock.
        var connecting = new Thread(socket.Prepare);
        connecting.Start();
        // The time-out is armed before the state says Connecting.
        Assert.True(SpinWait.SpinUntil(() => socket.State == SocketState.Connecting, 5000));
        // At 7999 ms the attempt must still be waiting; one more millisecond reaches the limit of
        // 8000. The join in between waits in real time, so that giving up too early would be
        // noticed.
        clock.Advance(TimeSpan.FromMilliseconds(VantorTcpSocket.ConnectTimeoutMs - 1));
        Assert.False(connecting.Join(300), "the connect gave up before eight seconds");
        Assert.Equal(0, socket.Ends);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(connecting.Join(5000), "the connect kept waiting past eight seconds");

        Assert.Contains("连接超时(8000ms): 127.0.0.1:" + silent.Port, _log.Errors);
        Assert.Equal(SocketEndReason.ConnectTimeout, socket.EndReason);
        Assert.Equal(1, socket.Ends);
        Assert.Equal(0, socket.Connects);
        socket.Close();
        Assert.Equal(before, VantorTcpSocket.AliveConnectionCount);
    }

    [Fact]
    public void CloseWhileConnectingEndsTheAttemptAtOnceAndCountsNothing()
    {
        using var silent = new SilentPort();
        VantorSetting.Url = "127.0.0.1:" + silent.Port;
        int before = VantorTcpSocket.AliveConnectionCount;
        var socket = new RecordingSocket();
        var connecting = new Thread(socket.Prepare);
        connecting.Start();
        // Lets the attempt get under way, so that Close meets a connect in progress.
        Thread.Sleep(300);
        socket.Close();

        // Three seconds is well below the eight-second connect time-out, so finishing in time
        // shows that Close ended the attempt and not the time-out.
        Assert.True(connecting.Join(3000), "the connect kept waiting after Close");
        Assert.Equal(1, socket.Ends);
        Assert.Equal(SocketEndReason.ClosedWhileConnecting, socket.EndReason);
        Assert.Equal(0, socket.Connects);
        Assert.Equal(before, VantorTcpSocket.AliveConnectionCount);
        Assert.False(socket.IsConnected);
    }

    /// <summary>
    /// A loopback port that never answers a connect: its listener's accept queue is full, so the kernel drops further
    /// connection requests and the connecting side waits. Nothing leaves this machine.
    /// </summary>
    private sealed class SilentPort : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly List<Socket> _fillers = new();

        public SilentPort()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Asks for the shortest queue. The system may still accept a few connections, so the
            // constructor finds the real limit by trying.
            _listener.Listen(0);
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
            while (_fillers.Count < 16)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before it connects, so Dispose also covers the last filler, whose attempt
                // is still pending.
                _fillers.Add(filler);
                // The first attempt not finished within 500 ms shows that the queue is full. If
                // all 16 finish, the constructor throws, so a test fails here and not with a
                // misleading result later.
                if (!ConnectsWithin(filler, Port, 500)) return;
            }
            throw new InvalidOperationException("could not fill the accept queue");
        }

        public int Port { get; }

        public void Dispose()
        {
            // The fillers stay open until now because their unaccepted connections are what keeps
            // the queue full.
            _fillers.ForEach(f => f.Dispose());
            _listener.Dispose();
        }
    }

    /// <summary>
    /// True means that the attempt finished, whether it connected or failed: waiting on the handle,
    /// unlike Task.Wait, does not throw the task's exception.
    /// </summary>
    private static bool ConnectsWithin(Socket socket, int port, int ms) =>
        ((IAsyncResult)socket.ConnectAsync(IPAddress.Loopback, port)).AsyncWaitHandle.WaitOne(ms);

    /// <summary>Notes the thread on which the socket's dispatcher work runs.</summary>
    private sealed class RecordingSocketProbe(Action onMain)
    {
        public void Attach(RecordingSocket socket) => socket.BeforeAccept = onMain;
    }
}
