/*
 * Turns each kind of received envelope into one delegate call or one console line. Handlers run
 * synchronously on the thread that invoked the hook. Each hook is virtual, so a subclass can
 * replace one route and keep the others.
 */
using System.Globalization;

namespace Vantor.Sdk;

/// <summary>Default dispatch: answers to their callbacks, errors to the error handler or the console, broadcasts to listeners.</summary>
public class SimpleListenMessageCallback : IListenMessageCallback
{
    public virtual void OnErrorCallback(ExternalMessage message, RequestCommand? requestCommand)
    {
        // The request may be null, and then the error is logged below. A handler takes the error
        // over completely: the return keeps it out of the console.
        if (requestCommand?.ErrorDelegate is { } onError)
        {
            onError(new ResponseResult(message, requestCommand));
            return;
        }
        VantorSetting.GameGameConsole.Log(string.Format(CultureInfo.InvariantCulture, "[errorCode: {0}] - [errorMessage: {1}] - [{2}] - [{3}]",
            message.ResponseStatus, ResponseResult.ValidMsgOf(message), CmdKit.ToString(message.CmdMerge), message.CmdCode));
    }

    public virtual void OnIdleCallback(ExternalMessage message)
    {
    }

    public virtual void OnRequestCallback(ExternalMessage message, RequestCommand requestCommand)
    {
        var result = new ResponseResult(message, requestCommand);
        // An awaited request has type ExecuteAwait and is skipped here even if it carries a
        // callback; RequestCommand.Wakeup completes its task instead.
        if (requestCommand.IsExecuteType(RequestExecuteType.Execute) && requestCommand.CallbackDelegate is { } callback)
        {
            callback(result);
        }
    }

    public virtual void OnListenCallback(ExternalMessage message, ListenCommand listenCommand)
    {
        listenCommand.CallbackDelegate(new ResponseResult(message, null, listenCommand));
    }

    public virtual void OnOtherCallback(ExternalMessage message)
    {
        VantorSetting.GameGameConsole.Log(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}",
            VantorSetting.Locale.OtherCallbackName, CmdKit.ToString(message.CmdMerge), Print.EnvelopeText(message)));
    }
}
