using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

namespace Corvane.DevServer;

/// <summary>A fault the server puts on the wire in place of (or besides) a reply.</summary>
public enum WireFault
{
    /// <summary>Header of a whole frame, half of its body, then the connection is closed.</summary>
    CloseMidFrame,
    /// <summary>A header announcing 0 bytes.</summary>
    ZeroLength,
    /// <summary>A header announcing more than 10 MiB.</summary>
    OversizeLength,
    /// <summary>A frame whose body is not an envelope.</summary>
    MalformedBody,
}

/// <summary>A request as the server received it.</summary>
public sealed record ReceivedRequest(int Route, int MsgId, ExternalMessage Envelope, IMessage? Payload, DateTime At)
{
    public UserProto? User => Payload as UserProto;
    public LinkProtos? Links => Payload as LinkProtos;
}

/// <summary>
/// The development account server: length-prefixed envelopes over TCP on 127.0.0.1, the account requests of
/// command 3 answered from <see cref="TenantData"/>, broadcasts on demand and fault switches for tests.
/// Thread-safe; every connection is served by its own task.
/// </summary>
public sealed partial class AccountServer : IDisposable
{
    private readonly TenantData _data;
    private readonly object _stateLock = new();
    private readonly ConcurrentDictionary<int, Connection> _connections = new();
    private readonly ConcurrentDictionary<int, int> _errorStatus = new();
    private readonly ConcurrentDictionary<int, Func<ReceivedRequest, UserProto?>> _replyOverrides = new();
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private readonly ConcurrentQueue<WireFault> _nextReplyFaults = new();
    private TcpListener? _listener;

    // While refusing or stopped, the port stays bound without listening: connects are refused as if nothing were
    // there, yet no other listener on this machine can take the port before the server comes back on it.
    private Socket? _portHold;
    private CancellationTokenSource _cts = new();
    private int _connectionSeq;
    private int _heartbeats;
    private int _accepted;
    private int _dropNext;
    private readonly ConcurrentDictionary<int, int> _dropNextOn = new();
    private bool _disposed;

    public AccountServer(TenantData data) => _data = data;

    /// <summary>The bound port (the OS picks it when started with 0; restarts keep it).</summary>
    public int Port { get; private set; }

    /// <summary>Builds the download address of a subscription; the tenant sets it to its HTTP server.</summary>
    public Func<DevSubscription, string> SubscriptionUrl { get; set; } = s => "http://127.0.0.1/sub/" + s.Id;

    public TenantData Data => _data;

    /// <summary>True while the listener accepts connections.</summary>
    public bool IsListening => _listener != null;

    // ---- switches ----------------------------------------------------------------------------------------

    /// <summary>Accept connections and read requests but never answer anything.</summary>
    public bool Mute { get; set; }

    /// <summary>Every reply waits this long before it is written.</summary>
    public TimeSpan ReplyDelay { get; set; }

    /// <summary>The clock <see cref="ReplyDelay"/> runs on; a test's fake clock lets a delayed reply follow its frames.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Every reply is dropped (requests are still recorded).</summary>
    public bool DropReplies { get; set; }

    /// <summary>The next <paramref name="count"/> replies are dropped.</summary>
    public void DropNextReplies(int count) => Interlocked.Exchange(ref _dropNext, count);

    /// <summary>The next <paramref name="count"/> replies on <paramref name="route"/> are dropped; other routes are answered.</summary>
    public void DropNextReplies(int count, int route) => _dropNextOn[route] = count;

    /// <summary>The next reply is replaced by <paramref name="fault"/>.</summary>
    public void FaultNextReply(WireFault fault) => _nextReplyFaults.Enqueue(fault);

    /// <summary>Requests on <paramref name="route"/> are answered with the error status (1000 to 1008).</summary>
    public void SetErrorStatus(int route, int status) => _errorStatus[route] = status;

    public void ClearErrorStatus(int route) => _errorStatus.TryRemove(route, out _);

    /// <summary>Replaces the reply payload of a route; returning null answers with the normal handler.</summary>
    public void OverrideReply(int route, Func<ReceivedRequest, UserProto?> reply) => _replyOverrides[route] = reply;

    public void ClearOverride(int route) => _replyOverrides.TryRemove(route, out _);

    /// <summary>Refuse new connections (the listener is closed) or accept them again on the same port.</summary>
    public bool RefuseConnections
    {
        get => _listener == null;
        set
        {
            if (value) StopListening();
            else if (_listener == null) Listen(Port);
        }
    }

    // ---- observation ---------------------------------------------------------------------------------------

    public IReadOnlyList<ReceivedRequest> Requests => _requests.ToArray();

    public IEnumerable<ReceivedRequest> RequestsOn(int route) => _requests.Where(r => r.Route == route);

    public int HeartbeatCount => Volatile.Read(ref _heartbeats);

    public int ConnectionsAccepted => Volatile.Read(ref _accepted);

    public int OpenConnections => _connections.Count;

    /// <summary>Raised on the connection's task for every request (heartbeats excluded).</summary>
    public event Action<ReceivedRequest>? RequestReceived;

    /// <summary>Waits for the first request on a route arriving after <paramref name="afterCount"/> such requests.</summary>
    public async Task<ReceivedRequest?> WaitForRequestAsync(int route, TimeSpan timeout, int afterCount = 0)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var found = RequestsOn(route).Skip(afterCount).FirstOrDefault();
            if (found != null) return found;
            await Task.Delay(5).ConfigureAwait(false);
        }
        return null;
    }

    // ---- life ------------------------------------------------------------------------------------------------

    /// <summary>Starts listening on 127.0.0.1; returns the bound port.</summary>
    public int Start(int port = 0)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Listen(port);
        return Port;
    }

    /// <summary>The server goes down: the listener closes and every connection is dropped.</summary>
    public void Stop()
    {
        StopListening();
        DropConnections();
    }

    /// <summary>Goes down and comes back on the same port.</summary>
    public void Restart()
    {
        Stop();
        Listen(Port);
    }

    /// <summary>Closes every open connection at once (the client sees the peer close).</summary>
    public void DropConnections()
    {
        foreach (var c in _connections.Values) c.Close();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop();
        lock (_stateLock) ReleasePortHold();
        _cts.Cancel();
        _cts.Dispose();
    }

    private void Listen(int port)
    {
        lock (_stateLock)
        {
            if (_listener != null) return;
            ReleasePortHold();
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _listener = listener;
            _ = AcceptLoopAsync(listener);
        }
    }

    private void StopListening()
    {
        lock (_stateLock)
        {
            var listener = _listener;
            _listener = null;
            if (listener == null) return;
            listener.Stop();
            if (!_disposed) HoldPort();
        }
    }

    private void HoldPort()
    {
        var hold = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            hold.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            hold.Bind(new IPEndPoint(IPAddress.Loopback, Port));
            _portHold = hold;
        }
        catch (SocketException)
        {
            hold.Dispose(); // the port is simply not held; coming back may then find it taken
        }
    }

    private void ReleasePortHold()
    {
        _portHold?.Dispose();
        _portHold = null;
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(_cts.Token).ConfigureAwait(false); }
            catch (Exception) { return; } // listener stopped or server disposed
            client.NoDelay = true;
            Interlocked.Increment(ref _accepted);
            var connection = new Connection(Interlocked.Increment(ref _connectionSeq), client);
            _connections[connection.Id] = connection;
            _ = ServeAsync(connection);
        }
    }

    // ---- one connection ----------------------------------------------------------------------------------------

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
        "No wait handle is ever asked of the write lock, and a write in flight may still release it after the close.")]
    private sealed class Connection
    {
        private readonly SemaphoreSlim _writeLock = new(1, 1);
        private int _closed;

        public Connection(int id, TcpClient client)
        {
            Id = id;
            Client = client;
            Stream = client.GetStream();
        }

        public int Id { get; }
        public TcpClient Client { get; }
        public NetworkStream Stream { get; }
        public bool IsClosed => Volatile.Read(ref _closed) == 1;

        public async Task WriteAsync(byte[] bytes, bool closeAfter = false)
        {
            await _writeLock.WaitAsync().ConfigureAwait(false);
            try
            {
                if (IsClosed) return;
                await Stream.WriteAsync(bytes).ConfigureAwait(false);
                await Stream.FlushAsync().ConfigureAwait(false);
            }
            catch (Exception) { Close(); }
            finally { _writeLock.Release(); }
            if (closeAfter) Close();
        }

        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) == 1) return;
            try { Client.Client.Shutdown(SocketShutdown.Both); } catch (Exception) { /* already gone */ }
            Client.Close();
        }
    }

    private async Task ServeAsync(Connection connection)
    {
        try
        {
            while (!connection.IsClosed)
            {
                byte[]? body = await Framing.ReadFrameAsync(connection.Stream, _cts.Token).ConfigureAwait(false);
                if (body == null) break;
                if (body.Length == 0)
                {
                    Interlocked.Increment(ref _heartbeats);
                    continue;
                }
                ExternalMessage envelope;
                try { envelope = ExternalMessage.Parser.ParseFrom(body); }
                catch (InvalidProtocolBufferException) { continue; }
                if (envelope.CmdCode == 0)
                {
                    Interlocked.Increment(ref _heartbeats);
                    continue;
                }
                HandleEnvelope(connection, envelope);
            }
        }
        catch (Exception) { /* the client went away or sent a bad header */ }
        finally
        {
            connection.Close();
            _connections.TryRemove(connection.Id, out _);
        }
    }

    private void HandleEnvelope(Connection connection, ExternalMessage envelope)
    {
        int route = envelope.CmdMerge;
        IMessage? payload = null;
        try
        {
            payload = route == Routes.LinkFailure
                ? LinkProtos.Parser.ParseFrom(envelope.Data)
                : UserProto.Parser.ParseFrom(envelope.Data);
        }
        catch (InvalidProtocolBufferException) { /* answered below as a validation error */ }
        var request = new ReceivedRequest(route, envelope.MsgId, envelope, payload, DateTime.UtcNow);
        _requests.Enqueue(request);
        RequestReceived?.Invoke(request);

        if (Mute) return;
        ExternalMessage reply = BuildReply(request);
        _ = SendReplyAsync(connection, reply);
    }

    private ExternalMessage BuildReply(ReceivedRequest request)
    {
        var reply = new ExternalMessage { CmdCode = 1, CmdMerge = request.Route, MsgId = request.MsgId };
        int status = 0;
        if (_errorStatus.TryGetValue(request.Route, out var forced)) status = forced;
        else if (request.Payload == null) status = 1001;
        if (status != 0)
        {
            reply.ResponseStatus = status;
            reply.ValidMsg = Routes.ErrorTexts.TryGetValue(status, out var text) ? text : "错误";
            return reply;
        }
        UserProto? answer = null;
        if (_replyOverrides.TryGetValue(request.Route, out var custom)) answer = custom(request);
        if (answer == null)
        {
            lock (_data) answer = Answer(request);
        }
        if (answer == null)
        {
            reply.ResponseStatus = 1002;
            reply.ValidMsg = Routes.ErrorTexts[1002];
            return reply;
        }
        reply.ResponseStatus = 0;
        reply.Data = answer.ToByteString();
        return reply;
    }

    private bool TakeRouteDrop(int route)
    {
        while (_dropNextOn.TryGetValue(route, out int left) && left > 0)
            if (_dropNextOn.TryUpdate(route, left - 1, left)) return true;
        return false;
    }

    private async Task SendReplyAsync(Connection connection, ExternalMessage reply)
    {
        if (ReplyDelay > TimeSpan.Zero)
        {
            try { await Task.Delay(ReplyDelay, Time, _cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
        if (DropReplies) return;
        if (Volatile.Read(ref _dropNext) > 0 && Interlocked.Decrement(ref _dropNext) >= 0) return;
        if (TakeRouteDrop(reply.CmdMerge)) return;
        if (_nextReplyFaults.TryDequeue(out var fault))
        {
            await SendFaultAsync(connection, fault, reply).ConfigureAwait(false);
            return;
        }
        await connection.WriteAsync(Framing.Frame(reply)).ConfigureAwait(false);
    }

    private static Task SendFaultAsync(Connection connection, WireFault fault, ExternalMessage? reply)
    {
        switch (fault)
        {
            case WireFault.CloseMidFrame:
                var body = (reply ?? new ExternalMessage { CmdCode = 1, CmdMerge = Routes.InfoBroadcast, Data = new UserProto { Msg = "半帧" }.ToByteString() }).ToByteArray();
                var frame = Framing.Frame(body);
                return connection.WriteAsync(frame.AsSpan(0, Framing.HeaderSize + Math.Max(1, body.Length / 2)).ToArray(), closeAfter: true);
            case WireFault.ZeroLength:
                return connection.WriteAsync(Framing.Header(0));
            case WireFault.OversizeLength:
                return connection.WriteAsync(Framing.Header(Framing.MaxMessageSize + 1u));
            default:
                return connection.WriteAsync(Framing.Frame(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x0A }));
        }
    }

    /// <summary>Puts a fault on every open connection now.</summary>
    public Task SendFaultToAllAsync(WireFault fault) =>
        Task.WhenAll(_connections.Values.Select(c => SendFaultAsync(c, fault, null)));

    // ---- broadcasts ------------------------------------------------------------------------------------------

    /// <summary>Sends broadcast 3-50 (subscription refresh) with the account's current lists to every connection.</summary>
    public Task BroadcastSubscriptionsAsync(string user)
    {
        UserProto payload;
        lock (_data)
        {
            var account = _data.FindAccount(user) ?? throw new ArgumentException("no account " + user, nameof(user));
            payload = AccountProto(account, "订阅已更新");
        }
        return BroadcastAsync(Routes.InfoBroadcast, payload);
    }

    /// <summary>Sends a broadcast envelope on <paramref name="route"/> to every open connection.</summary>
    public Task BroadcastAsync(int route, IMessage payload)
    {
        var envelope = new ExternalMessage { CmdCode = 1, CmdMerge = route, ResponseStatus = 0, Data = payload.ToByteString() };
        var frame = Framing.Frame(envelope);
        return Task.WhenAll(_connections.Values.Select(c => c.WriteAsync(frame)));
    }

    /// <summary>Sends a heartbeat-level envelope carrying an error status (for example 1003) to every connection.</summary>
    public Task SendIdleErrorAsync(int status)
    {
        var envelope = new ExternalMessage { CmdCode = 0, ResponseStatus = status, ValidMsg = Routes.ErrorTexts.GetValueOrDefault(status, "错误") };
        var frame = Framing.Frame(envelope);
        return Task.WhenAll(_connections.Values.Select(c => c.WriteAsync(frame)));
    }
}
