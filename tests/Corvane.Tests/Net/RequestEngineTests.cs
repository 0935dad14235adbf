/*
 * Runs requests and listeners through a real VantorTcpSocket connected to a loopback peer,
 * covering replies, errors, time-outs, missing channels and languages. A test executes a request,
 * reads its frame at the peer, sends an envelope back, and steps frames until the main-thread
 * dispatcher has delivered it. Time-outs depend on a fake clock that the test advances, while
 * network waits use real time. VantorSetting and CommandManager are static, so the constructor
 * clears and replaces their state and Dispose restores or clears it again.
 */
using System.Diagnostics;
using Corvane.Engine;
using Corvane.Tests.Support;
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

namespace Corvane.Tests.Net;

/// <summary>Records the request engine's console lines.</summary>
internal sealed class ListConsole : IGameConsole
{
    public readonly List<string> Lines = new();

    public void Log(object? value)
    {
        // Lines can be logged from several threads, so additions and Snapshot take the same lock,
        // and Snapshot hands out a copy that can be examined freely.
        lock (Lines) Lines.Add(value?.ToString() ?? "");
    }

    public string[] Snapshot()
    {
        lock (Lines) return Lines.ToArray();
    }
}

/// <summary>
/// The request engine over a real socket to a loopback peer: requests leave as frames, replies come back through
/// the receive thread and the main-thread dispatcher.
/// </summary>
[Collection("Engine")]
public sealed class RequestEngineTests : IDisposable
{
    /// <summary>
    /// A route holds the command in its upper 16 bits and the sub-command in the lower: 3 * 65536 +
    /// 1 = 196609, which log lines show as cmd:3-1.
    /// </summary>
    private const int Login = 196609;
    /// <summary>
    /// Command 3 with sub-command 50: 3 * 65536 + 50 = 196658.
    /// </summary>
    private const int Broadcast = 196658;

    // Request time-outs run on this clock: a test moves it instead of waiting.
    private readonly FakeTimeScope _time = new();
    private readonly DispatcherWorld _world = new();
    private readonly LoopbackPeer _peer = new();
    private readonly ListConsole _console = new();
    private readonly VantorTcpSocket _socket;

    /// <summary>
    /// Read while the fields are initialised, before the constructor changes the settings. A
    /// setting that a new test alters must be added here and to the assignment in Dispose, or it
    /// carries over into later tests.
    /// </summary>
    private readonly (string Url, INetChannel? Channel, IListenMessageCallback Callback, IGameConsole Console, int Timeout, bool Dev, bool Stat, VantorLocale Locale) _saved =
        (VantorSetting.Url, VantorSetting.NetChannel, VantorSetting.ListenMessageCallback, VantorSetting.GameGameConsole,
         VantorSetting.RequestCommandTimeout, VantorSetting.EnableDevMode, VantorSetting.EnableRequestCommandTimeStat, VantorSetting.Locale);

    public RequestEngineTests()
    {
        // The maps are static, so entries from earlier tests, such as the listener PrintTests
        // registers for 704-50, would otherwise still be present.
        CommandManager.CallbackMap.Clear();
        CommandManager.ListenMap.Clear();
        VantorSetting.GameGameConsole = _console;
        VantorSetting.ListenMessageCallback = new MyListenMessageCallback();
        // The URL has to be set before Prepare so that the socket connects to this test's peer.
        // Accept then waits for that connection, so each test begins with both ends open.
        VantorSetting.Url = _peer.Url;
        _socket = new VantorTcpSocket();
        _socket.Prepare();
        _peer.Accept();
        VantorSetting.NetChannel = _socket;
    }

    public void Dispose()
    {
        // The socket closes first, while the peer, the dispatcher world and the fake clock it may
        // still depend on exist; the clock goes last.
        _socket.Close();
        (VantorSetting.Url, VantorSetting.NetChannel, VantorSetting.ListenMessageCallback, VantorSetting.GameGameConsole,
         VantorSetting.RequestCommandTimeout, VantorSetting.EnableDevMode, VantorSetting.EnableRequestCommandTimeStat, VantorSetting.Locale) = _saved;
        CommandManager.CallbackMap.Clear();
        CommandManager.ListenMap.Clear();
        _peer.Dispose();
        _world.Dispose();
        _time.Dispose();
    }

    private ExternalMessage ReadRequest() => ExternalMessage.Parser.ParseFrom(_peer.ReadFrame()!);

    /// <summary>
    /// Copying the request's MsgId is what pairs the reply with its callback; the route alone would
    /// not do that. Status 0 is a success and another value an error. Without a payload the Data
    /// field stays empty.
    /// </summary>
    private void Reply(ExternalMessage request, int status = 0, IMessage? payload = null)
    {
        var reply = new ExternalMessage { CmdCode = 1, CmdMerge = request.CmdMerge, MsgId = request.MsgId, ResponseStatus = status };
        if (payload != null) reply.Data = payload.ToByteString();
        _peer.SendFrame(reply);
    }

    /// <summary>
    /// True when 300 ms pass without a byte (the read then throws IOException) or when the
    /// connection has ended. It leaves the short read time-out on the stream and consumes a byte if
    /// one arrives, so use it as the last read of a test.
    /// </summary>
    private bool PeerReceivesNothingMore()
    {
        _peer.Stream.ReadTimeout = 300;
        try { return _peer.Stream.ReadByte() < 0; }
        catch (IOException) { return true; }
    }

    [Fact]
    public void ReplyReachesTheCallbackOnTheMainThreadAndLeavesNothingPending()
    {
        // The test thread steps the frames and is therefore the main thread. The callback records
        // its own thread id to prove that it did not run on the receive thread.
        int mainThread = Environment.CurrentManagedThreadId;
        ResponseResult? got = null;
        int thread = 0;
        var request = RequestCommand.Of(Login, new UserProto { User = "u" })
            .OnCallback(r => { got = r; thread = Environment.CurrentManagedThreadId; })
            .Execute();
        // The request is registered under its MsgId as soon as Execute returns, and the entry must
        // be gone once the reply has been delivered.
        Assert.True(CommandManager.CallbackMap.ContainsKey(request.MsgId));

        var sent = ReadRequest();
        Assert.Equal((1, Login, request.MsgId), (sent.CmdCode, sent.CmdMerge, sent.MsgId));
        Assert.Equal("u", UserProto.Parser.ParseFrom(sent.Data).User);
        Reply(sent, payload: new UserProto { Msg = "登录成功" });

        Assert.True(_world.PumpUntil(() => got != null));
        Assert.Equal(mainThread, thread);
        Assert.Same(request, got!.RequestCommand);
        Assert.Equal("登录成功", got.GetValue<UserProto>().Msg);
        Assert.Empty(CommandManager.CallbackMap);
    }

    [Fact]
    public void ExecuteTwiceSendsOneFrame()
    {
        var request = RequestCommand.Of(Login);
        // Execute returns the request itself both to allow chaining and on a repeated call, but
        // only the first call may send. The peer therefore reads one frame and then finds nothing
        // more.
        Assert.Same(request, request.Execute());
        request.Execute();
        Assert.Equal(request.MsgId, ReadRequest().MsgId);
        Assert.True(PeerReceivesNothingMore());
        Assert.True(request.IsExecuteType(RequestExecuteType.Execute));
    }

    [Fact]
    public void RequestNumbersRiseByOneAcrossThreads()
    {
        // If this number is 10, the 4000 parallel requests must hold exactly 11 to 4010, with no
        // gap or duplicate. A request created elsewhere in the meantime would break the sequence.
        int first = RequestCommand.Of(0).MsgId;
        var numbers = new System.Collections.Concurrent.ConcurrentBag<int>();
        Parallel.For(0, 4000, _ => numbers.Add(RequestCommand.Of(0).MsgId));
        Assert.Equal(Enumerable.Range(first + 1, 4000), numbers.OrderBy(n => n));
    }

    [Fact]
    public void OnlyTheListenerRegisteredLastIsCalled()
    {
        var calls = new List<string>();
        ListenCommand.Of(Broadcast, _ => calls.Add("first"));
        var last = ListenCommand.Of(Broadcast, r => calls.Add("last:" + r.GetValue<UserProto>().User));
        _peer.SendFrame(new ExternalMessage { CmdCode = 1, CmdMerge = Broadcast, Data = new UserProto { User = "b" }.ToByteString() });

        Assert.True(_world.PumpUntil(() => calls.Count > 0));
        // Extra frames give a wrongly kept first listener the chance to run; stopping at the first
        // call could miss it.
        _world.Harness.Step(3);
        Assert.Equal(new[] { "last:b" }, calls);
        Assert.Same(last, CommandManager.ListenMap[Broadcast]);
    }

    [Fact]
    public async Task ErrorReplyCompletesTheAwaitWithThatReply()
    {
        var pending = RequestCommand.OfAwait(Login, new UserProto { User = "u" });
        var sent = ReadRequest();
        Reply(sent, status: 1003);
        Assert.True(_world.PumpUntil(() => pending.IsCompleted));
        var result = await pending;
        // An error status does not fault the task: the await completes normally, so code that
        // awaits has to check HasError before using the value.
        Assert.True(result.HasError());
        Assert.Equal(1003, result.GetResponseStatus());
        Assert.Equal(sent.MsgId, result.RequestCommand!.MsgId);
        Assert.True(result.RequestCommand.IsExecuteType(RequestExecuteType.ExecuteAwait));
    }

    [Fact]
    public void ErrorReplyToCallbackRequestGivesOneConsoleLineAndNoCallback()
    {
        // The reply carries no message text of its own, so the console line has to take it from
        // this mapping.
        CmdKit.MappingErrorCode(-703001, "账号不存在");
        bool called = false;
        RequestCommand.Of(Login).OnCallback(_ => called = true).Execute();
        Reply(ReadRequest(), status: -703001);
        Assert.True(_world.PumpUntil(() => _console.Snapshot().Length > 0));
        // Further frames would reveal a late callback or a second console line.
        _world.Harness.Step(2);

        Assert.False(called);
        var line = Assert.Single(_console.Snapshot());
        Assert.Equal("[errorCode: -703001] - [errorMessage: 账号不存在] - [cmd:3-1] - [1]", line);
    }

    [Fact]
    public void ErrorReplyGoesToTheErrorHandlerInsteadOfTheConsole()
    {
        ResponseResult? error = null;
        bool called = false;
        RequestCommand.Of(Login).OnCallback(_ => called = true).OnError(r => error = r).Execute();
        var sent = ReadRequest();
        // Built by hand because Reply has no parameter for ValidMsg, the text that GetValidMsg
        // must return to the error handler.
        _peer.SendFrame(new ExternalMessage { CmdCode = 1, MsgId = sent.MsgId, CmdMerge = Login, ResponseStatus = 1001, ValidMsg = "密码错误" });
        Assert.True(_world.PumpUntil(() => error != null));
        Assert.False(called);
        Assert.Equal("密码错误", error!.GetValidMsg());
        Assert.Empty(_console.Snapshot());
    }

    [Fact]
    public void LateReplyGoesToTheOtherCallbackOrAListenerNeverTheRequest()
    {
        // Set before Execute, since the request's time-out starts there. At 49 ms the request must
        // still be pending; one more millisecond reaches the limit of 50.
        VantorSetting.RequestCommandTimeout = 50;
        bool called = false;
        var request = RequestCommand.Of(Login).OnCallback(_ => called = true).Execute();
        var sent = ReadRequest();
        _time.Time.Advance(TimeSpan.FromMilliseconds(49));
        Assert.True(CommandManager.CallbackMap.ContainsKey(request.MsgId));
        _time.Time.Advance(TimeSpan.FromMilliseconds(1));
        // Waits in real time because the removal may finish on another thread after Advance has
        // returned.
        Assert.True(SpinWait.SpinUntil(() => !CommandManager.CallbackMap.ContainsKey(request.MsgId), 5000));

        // The request has left the map, so its MsgId matches nothing and the envelope is treated
        // as unsolicited.
        Reply(sent, payload: new UserProto { Msg = "迟到" });
        Assert.True(_world.PumpUntil(() => _console.Snapshot().Length > 0));
        Assert.False(called);
        // The payload of an unsolicited envelope is shown by size only: it may be an account answer with secrets.
        Assert.Equal($"其他回调 cmd:3-1 {{ \"cmdCode\": 1, \"cmdMerge\": 196609, \"responseStatus\": 0, \"msgId\": {sent.MsgId} }} [data: {new UserProto { Msg = "迟到" }.CalculateSize()} bytes]",
            _console.Snapshot()[0]);

        // With a listener on the route, the late reply reaches the listener instead.
        ResponseResult? heard = null;
        ListenCommand.Of(Login, r => heard = r);
        var second = RequestCommand.Of(Login).OnCallback(_ => called = true).Execute();
        var sentSecond = ReadRequest();
        _time.Time.Advance(TimeSpan.FromMilliseconds(50));
        Assert.True(SpinWait.SpinUntil(() => !CommandManager.CallbackMap.ContainsKey(second.MsgId), 5000));
        Reply(sentSecond);
        Assert.True(_world.PumpUntil(() => heard != null));
        Assert.False(called);
        // The listener gets the reply without a request attached, which shows that it was handled
        // as a broadcast rather than as an answer.
        Assert.Null(heard!.RequestCommand);
    }

    [Fact]
    public void TimeoutZeroKeepsTheRequestUntilAnswered()
    {
        VantorSetting.RequestCommandTimeout = 0;
        bool called = false;
        var request = RequestCommand.Of(Login).OnCallback(_ => called = true).Execute();
        var sent = ReadRequest();
        // Zero means no time-out at all, not an immediate one: no timer is created. The real sleep
        // that follows would expose an expiry that did not use the fake clock.
        Assert.Null(request.TimeoutTimer);
        Thread.Sleep(300);
        Assert.True(CommandManager.CallbackMap.ContainsKey(request.MsgId));
        Reply(sent);
        Assert.True(_world.PumpUntil(() => called));
    }

    [Fact]
    public async Task AwaitedRequestWithoutAnswerFaultsWithTimeoutAfterTheTimeout()
    {
        VantorSetting.RequestCommandTimeout = 100;
        var pending = RequestCommand.OfAwaitString(Login, "x");
        ReadRequest();
        _time.Time.Advance(TimeSpan.FromMilliseconds(99));
        // Frames are stepped at 99 ms so that a completion posted too early would have run before
        // the check.
        _world.Harness.Step(3);
        Assert.False(pending.IsCompleted, "the awaited request gave up before its time-out");
        _time.Time.Advance(TimeSpan.FromMilliseconds(1));
        // Awaits resume through the main-thread context, so frames run while waiting.
        Assert.True(_world.PumpUntil(() => pending.IsCompleted));
        var error = await Assert.ThrowsAsync<TimeoutException>(() => pending);
        // The exception names the route, so a failed await can be traced to its command.
        Assert.Contains("cmd:3-1", error.Message);
        Assert.Empty(CommandManager.CallbackMap);
    }

    [Fact]
    public async Task SendingWithoutChannelFailsAndRegistersNothing()
    {
        VantorSetting.NetChannel = null;
        var request = RequestCommand.Of(Login);
        // The channel is checked before the request is registered; the empty map at the end proves
        // that neither the callback form nor the awaited form leaves an entry behind.
        var error = Assert.ThrowsAny<NullReferenceException>(() => request.Execute());
        Assert.Equal("NetChannel is null", error.Message);
        await Assert.ThrowsAnyAsync<NullReferenceException>(() => RequestCommand.OfAwait(Login));
        Assert.Empty(CommandManager.CallbackMap);
    }

    [Fact]
    public void StartNetWithoutChannelFailsAfterTheVersionLine()
    {
        VantorSetting.NetChannel = null;
        VantorSetting.EnableDevMode = false;
        // Starts as true so that the last check can show StartNet overwriting it with the value of
        // EnableDevMode, which is false here. The assignment happens even though the call then
        // fails for lack of a channel.
        VantorSetting.EnableRequestCommandTimeStat = true;
        var error = Assert.ThrowsAny<NullReferenceException>(VantorSetting.StartNet);
        Assert.Equal("NetChannel is null", error.Message);
        Assert.Equal(new[] { "vantorSdkVersion: " + VantorSetting.SdkVersion }, _console.Snapshot());
        Assert.False(VantorSetting.EnableRequestCommandTimeStat);
    }

    [Fact]
    public void StartNetPreparesTheChannel()
    {
        // A second peer is needed because the constructor's socket already occupies the first one.
        // The new URL is set before the socket is created and started.
        using var other = new LoopbackPeer();
        VantorSetting.Url = other.Url;
        var socket = new VantorTcpSocket();
        VantorSetting.NetChannel = socket;
        VantorSetting.EnableDevMode = true;
        VantorSetting.StartNet();
        other.Accept();
        Assert.True(socket.IsConnected);
        Assert.True(VantorSetting.EnableRequestCommandTimeStat);
        socket.Close();
    }

    [Fact]
    public void HeartbeatLevelErrorGoesToTheConsoleAndIdleIsSilent()
    {
        // An empty envelope would be a zero-length frame, which the channel refuses; an idle reply carries a field.
        _peer.SendFrame(new ExternalMessage { MsgId = 0 });
        _peer.SendFrame(new ExternalMessage { ResponseStatus = 1008, ValidMsg = "心跳错误" });
        Assert.True(_world.PumpUntil(() => _console.Snapshot().Length > 0));
        // Both envelopes have CmdCode 0 and arrive in the order sent. Once the error line is there
        // the idle envelope has already been handled, so a single line proves that it was silent.
        _world.Harness.Step(2);
        Assert.Equal(new[] { "[errorCode: 1008] - [errorMessage: 心跳错误] - [cmd:0-0] - [0]" }, _console.Snapshot());
    }

    [Fact]
    public void TenThousandPendingRequestsAddNoThreadsAndAllTimeOut()
    {
        VantorSetting.RequestCommandTimeout = 1000;
        // Reads until the connection ends; an end by a reset or by the peer's disposal must not escape the thread
        // (an exception there would end the whole test process).
        var drain = new Thread(() =>
        {
            try { while (_peer.ReadFrame() != null) { } }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            catch (InvalidOperationException) { }
        }) { IsBackground = true };
        // Reading must begin before the requests are sent: with nobody taking bytes at the peer,
        // 10,000 frames could fill the connection's buffers and stall the sending.
        drain.Start();
        int threadsBefore = Process.GetCurrentProcess().Threads.Count;
        // ToArray forces the lazy query to run here, so all requests are sent between the two
        // thread counts.
        var pending = Enumerable.Range(0, 10_000).Select(_ => RequestCommand.OfAwait(Login)).ToArray();
        Assert.True(CommandManager.CallbackMap.Count >= 9_000);
        int threadsDuring = Process.GetCurrentProcess().Threads.Count;

        // At 999 of 1000 ms the requests must still be waiting; the last millisecond then expires
        // them together.
        _time.Time.Advance(TimeSpan.FromMilliseconds(999));
        Assert.True(CommandManager.CallbackMap.Count >= 9_000, "requests were forgotten before their time-out");
        _time.Time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(SpinWait.SpinUntil(() => CommandManager.CallbackMap.IsEmpty, 10_000));
        Assert.True(SpinWait.SpinUntil(() => pending.All(t => t.IsFaulted), 5_000));
        // Up to eight new threads are allowed for the runtime's own needs, far below one for each
        // request. There is no lower limit because the number may also fall.
        Assert.InRange(threadsDuring - threadsBefore, int.MinValue, 8);
        // Closing the socket ends the peer's stream, so ReadFrame returns null or throws one of
        // the caught exceptions and the drain thread can be joined.
        _socket.Close();
        Assert.True(drain.Join(10_000), "the drain thread outlived the connection");
    }

    [Fact]
    public void SetLanguageUsSwitchesTheWordsAndChinaKeepsThem()
    {
        VantorSetting.Locale = new VantorLocale();
        var chinese = VantorSetting.Locale;
        VantorSetting.SetLanguage(VantorLanguage.China);
        // A fresh locale already holds the Chinese words, so choosing China must keep the same
        // object.
        Assert.Same(chinese, VantorSetting.Locale);
        Assert.Equal(("请求", "请求回调", "广播监听回调", "耗时", "其他回调", "心跳回调"),
            (chinese.RequestName, chinese.RequestCallbackName, chinese.BroadcastName, chinese.TimeName, chinese.OtherCallbackName, chinese.IdleCallbackName));
        VantorSetting.SetLanguage(VantorLanguage.Us);
        // Read again instead of reusing the earlier variable, because switching to Us may put
        // another locale object in place.
        var us = VantorSetting.Locale;
        Assert.Equal(("Request", "RequestCallback", "BroadcastCallback", "Time", "OtherCallback", "IdleCallback"),
            (us.RequestName, us.RequestCallbackName, us.BroadcastName, us.TimeName, us.OtherCallbackName, us.IdleCallbackName));
    }
}
