using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;

namespace Vantor.Sdk;

/// <summary>
/// Pending requests by number and broadcast listeners by route; sends requests and dispatches received envelopes.
/// Dispatch runs on the main thread (the channel posts every envelope there). Time-outs run on the process's
/// <see cref="TimeSource"/>, read when a request is sent.
/// </summary>
public static class CommandManager
{
    public static readonly ConcurrentDictionary<int, RequestCommand> CallbackMap = new();

    public static readonly ConcurrentDictionary<int, ListenCommand> ListenMap = new();

    // One static delegate for every time-out timer: a timer costs only its own entry in the runtime's timer queue.
    private static readonly TimerCallback _onTimeout = OnRequestTimeout;

    /// <summary>Sends the request and keeps it pending under its number until answered or timed out.</summary>
    public static void WriteAndFlush(RequestCommand request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var channel = VantorSetting.NetChannel ?? throw new NetChannelMissingException();
        var message = ExternalMessageKit.Of(request);

        // Registered before the frame leaves, so an answer can never be dispatched ahead of its registration.
        CallbackMap[request.MsgId] = request;
        if (VantorSetting.EnableRequestCommandTimeStat) request.Stopwatch = Stopwatch.StartNew();

        try
        {
            channel.WriteAndFlush(message);
        }
        catch
        {
            Forget(request);
            throw;
        }

        // The time-out starts once the frame is out, so making its timer costs the round trip nothing. An answer
        // already taken (a request sent from another thread than the dispatching one) leaves nothing to time out.
        int timeout = VantorSetting.RequestCommandTimeout;
        // 0 keeps the request until answered (a negative value is read the same way).
        if (timeout > 0 && CallbackMap.ContainsKey(request.MsgId))
        {
            request.TimeoutTimer = TimeSource.Current.CreateTimer(_onTimeout, request, TimeSpan.FromMilliseconds(timeout), Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Dispatches one received envelope (main thread).</summary>
    public static void AcceptMessage(ExternalMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var callback = VantorSetting.ListenMessageCallback;
        if (message.CmdCode != ExternalMessageCmdCode.Idle)
        {
            if (CallbackMap.TryRemove(message.MsgId, out var request))
            {
                request.TimeoutTimer?.Dispose();
                request.TimeoutTimer = null;
                ProcessRequestCommand(request, message, callback);
                return;
            }
            if (ListenMap.TryGetValue(message.CmdMerge, out var listener))
            {
                callback.OnListenCallback(message, listener);
                return;
            }
            callback.OnOtherCallback(message);
            return;
        }

        if (message.ResponseStatus != 0) callback.OnErrorCallback(message, null);
        else callback.OnIdleCallback(message);
    }

    public static void ProcessRequestCommand(RequestCommand request, ExternalMessage message, IListenMessageCallback callback)
    {
        if (request.IsExecuteType(RequestExecuteType.ExecuteAwait))
        {
            request.Wakeup(message);
            return;
        }
        if (message.ResponseStatus == 0) callback.OnRequestCallback(message, request);
        else callback.OnErrorCallback(message, request);
    }

    private static void OnRequestTimeout(object? state)
    {
        var request = (RequestCommand)state!;
        // Only this very request: after the numbers wrap, the same number may belong to a newer one.
        if (!CallbackMap.TryRemove(new KeyValuePair<int, RequestCommand>(request.MsgId, request))) return;
        request.TimeoutTimer?.Dispose();
        request.TimeoutTimer = null;
        if (request.IsExecuteType(RequestExecuteType.ExecuteAwait))
        {
            request.Resolve?.TrySetException(new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                "request {0} [{1}] got no answer within {2} ms", request.MsgId, CmdKit.ToString(request.CmdMerge),
                VantorSetting.RequestCommandTimeout)));
        }
    }

    private static void Forget(RequestCommand request)
    {
        CallbackMap.TryRemove(new KeyValuePair<int, RequestCommand>(request.MsgId, request));
        request.TimeoutTimer?.Dispose();
        request.TimeoutTimer = null;
    }
}
