using System.Diagnostics;
using Google.Protobuf;

namespace Vantor.Sdk;

/// <summary>
/// One request: route, payload, number and either a callback or an awaitable result. Build it with a factory,
/// chain <see cref="OnCallback"/>/<see cref="OnError"/>, then <see cref="Execute"/>; or use an <c>OfAwait...</c> form.
/// </summary>
public sealed class RequestCommand
{
    public int MsgId { get; }

    public int CmdMerge { get; }

    /// <summary>The payload message, when the request has one.</summary>
    public object? DataSource { get; private set; }

    /// <summary>The payload serialized.</summary>
    public ByteString? Data { get; private set; }

    private CallbackDelegate? _callbackDelegate;

    public ErrorDelegate? ErrorDelegate { get; private set; }

    public RequestExecuteType RequestExecuteType { get; internal set; } = RequestExecuteType.None;

    public Stopwatch? Stopwatch { get; internal set; }

    /// <summary>Completed by the answer of an awaited request (or faulted by its time-out).</summary>
    public TaskCompletionSource<ResponseResult>? Resolve { get; internal set; }

    /// <summary>The pending time-out; kept here so it lives as long as the request is pending.</summary>
    internal ITimer? TimeoutTimer;

    private RequestCommand(int cmdMerge)
    {
        MsgId = Interlocked.Increment(ref VantorSetting.MsgIdSeq);
        CmdMerge = cmdMerge;
    }

    internal CallbackDelegate? CallbackDelegate => _callbackDelegate;

    // ---- factories -----------------------------------------------------------------------------------------

    public static RequestCommand Of(int cmdMerge) => new(cmdMerge);

    public static RequestCommand Of(int cmdMerge, IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return new RequestCommand(cmdMerge) { DataSource = message, Data = message.ToByteString() };
    }

    public static RequestCommand OfInt(int cmdMerge, int value) => Of(cmdMerge, new IntValue { Value = value });

    public static RequestCommand OfIntList(int cmdMerge, IEnumerable<int> values) => Of(cmdMerge, new IntValueList { Values = { values } });

    public static RequestCommand OfLong(int cmdMerge, long value) => Of(cmdMerge, new LongValue { Value = value });

    public static RequestCommand OfLongList(int cmdMerge, IEnumerable<long> values) => Of(cmdMerge, new LongValueList { Values = { values } });

    public static RequestCommand OfBool(int cmdMerge, bool value) => Of(cmdMerge, new BoolValue { Value = value });

    public static RequestCommand OfBoolList(int cmdMerge, IEnumerable<bool> values) => Of(cmdMerge, new BoolValueList { Values = { values } });

    public static RequestCommand OfString(int cmdMerge, string value) => Of(cmdMerge, new StringValue { Value = value });

    public static RequestCommand OfStringList(int cmdMerge, IEnumerable<string> values) => Of(cmdMerge, new StringValueList { Values = { values } });

    public static RequestCommand OfValueList<T>(int cmdMerge, IEnumerable<T> messages) where T : IMessage
    {
        var list = new ByteValueList();
        foreach (var m in messages) list.Values.Add(m.ToByteString());
        return Of(cmdMerge, list);
    }

    // ---- use -----------------------------------------------------------------------------------------------

    public RequestCommand OnCallback(CallbackDelegate callback)
    {
        _callbackDelegate = callback;
        return this;
    }

    public RequestCommand OnError(ErrorDelegate handler)
    {
        ErrorDelegate = handler;
        return this;
    }

    /// <summary>Sends the request with callback delivery; a request is sent at most once this way.</summary>
    public RequestCommand Execute()
    {
        if (RequestExecuteType == RequestExecuteType.None)
        {
            RequestExecuteType = RequestExecuteType.Execute;
            CommandManager.WriteAndFlush(this);
        }
        return this;
    }

    public bool IsExecuteType(RequestExecuteType type) => RequestExecuteType == type;

    /// <summary>Stops the stopwatch and returns the elapsed whole milliseconds; 0 without one.</summary>
    public long CountTimeConsumer()
    {
        var watch = Stopwatch;
        if (watch == null) return 0;
        watch.Stop();
        return watch.ElapsedMilliseconds;
    }

    /// <summary>Completes the awaited result with the answer.</summary>
    internal void Wakeup(ExternalMessage message) => Resolve?.TrySetResult(new ResponseResult(message, this, null));

    // ---- awaitable forms -----------------------------------------------------------------------------------

    /// <summary>
    /// Sends the request and resolves to its answer, error replies included (check <see cref="ResponseResult.Success"/>).
    /// When no answer comes within <see cref="VantorSetting.RequestCommandTimeout"/> the task faults with a
    /// <see cref="TimeoutException"/>, so the caller's wait always ends.
    /// </summary>
    public static Task<ResponseResult> OfAwaitRequestCommand(RequestCommand request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.RequestExecuteType = RequestExecuteType.ExecuteAwait;
        var source = new TaskCompletionSource<ResponseResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Resolve = source;
        try
        {
            CommandManager.WriteAndFlush(request);
        }
        catch (Exception ex)
        {
            source.TrySetException(ex);
        }
        return source.Task;
    }

    public static Task<ResponseResult> OfAwait(int cmdMerge) => OfAwaitRequestCommand(Of(cmdMerge));

    public static Task<ResponseResult> OfAwait(int cmdMerge, IMessage message) => OfAwaitRequestCommand(Of(cmdMerge, message));

    public static Task<ResponseResult> OfAwaitInt(int cmdMerge, int value) => OfAwaitRequestCommand(OfInt(cmdMerge, value));

    public static Task<ResponseResult> OfAwaitLong(int cmdMerge, long value) => OfAwaitRequestCommand(OfLong(cmdMerge, value));

    public static Task<ResponseResult> OfAwaitBool(int cmdMerge, bool value) => OfAwaitRequestCommand(OfBool(cmdMerge, value));

    public static Task<ResponseResult> OfAwaitString(int cmdMerge, string value) => OfAwaitRequestCommand(OfString(cmdMerge, value));

    public static Task<ResponseResult> OfAwaitIntList(int cmdMerge, IEnumerable<int> values) => OfAwaitRequestCommand(OfIntList(cmdMerge, values));

    public static Task<ResponseResult> OfAwaitLongList(int cmdMerge, IEnumerable<long> values) => OfAwaitRequestCommand(OfLongList(cmdMerge, values));

    public static Task<ResponseResult> OfAwaitBoolList(int cmdMerge, IEnumerable<bool> values) => OfAwaitRequestCommand(OfBoolList(cmdMerge, values));

    public static Task<ResponseResult> OfAwaitStringList(int cmdMerge, IEnumerable<string> values) => OfAwaitRequestCommand(OfStringList(cmdMerge, values));

    public static Task<ResponseResult> OfAwaitValueList<T>(int cmdMerge, IEnumerable<T> messages) where T : IMessage =>
        OfAwaitRequestCommand(OfValueList(cmdMerge, messages));
}
