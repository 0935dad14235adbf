using System.Collections;
using Google.Protobuf;

namespace Vantor.Sdk;

/// <summary>Log formats of requests, answers and broadcasts, written to <see cref="VantorSetting.GameGameConsole"/>.</summary>
public static class Print
{
    private static readonly JsonFormatter _withDefaults = new(JsonFormatter.Settings.Default.WithFormatDefaultValues(true));

    public static void LogReq(RequestCommand request)
    {
        VantorSetting.GameGameConsole.Log(string.Format("[msgId:{0}][{1}][{2}: {3}][{4}] {5}",
            request.MsgId, request.RequestExecuteType, VantorSetting.Locale.RequestName,
            CmdKit.GetRequestTitle(request.CmdMerge), CmdKit.ToString(request.CmdMerge),
            ToString(request.DataSource ?? request.Data)));
    }

    public static void LogRes(ResponseResult result) => LogRes2(result, result.Message);

    public static void LogRes2(ResponseResult result, object? data)
    {
        if (!VantorSetting.EnableDevMode)
        {
            VantorSetting.GameGameConsole.Log(data);
            return;
        }
        var request = result.RequestCommand;
        if (request == null) return;
        VantorSetting.GameGameConsole.Log(string.Format("[msgId:{0}][{1}][{2}: {3}][{4}][{5} {6} ms] {7}",
            result.Message.MsgId, request.RequestExecuteType, VantorSetting.Locale.RequestCallbackName,
            CmdKit.GetRequestTitle(request.CmdMerge), CmdKit.ToString(request.CmdMerge),
            VantorSetting.Locale.TimeName, request.CountTimeConsumer(), ToString(data)));
    }

    public static void LogBroadcast(ListenCommand listener, object? data)
    {
        VantorSetting.GameGameConsole.Log("[" + VantorSetting.Locale.BroadcastName + "] ["
                                          + CmdKit.GetBroadcastTitle(listener.CmdMerge) + "] ["
                                          + CmdKit.ToString(listener.CmdMerge) + "] " + ToString(data));
    }

    /// <summary>Text of a value for the log formats above.</summary>
    public static string ToString(object? value)
    {
        switch (value)
        {
            case null: return "";
            case string s: return s;
            case IMessage message: return _withDefaults.Format(message);
            case int i: return "[int] " + i;
            case long l: return "[long] " + l;
            case bool b: return "[bool] " + b;
            case IEnumerable<int> ints: return "[intList] " + string.Join(",", ints);
            case IEnumerable<long> longs: return "[longList] " + string.Join(",", longs);
            case IEnumerable<bool> bools: return "[boolList] " + string.Join(",", bools);
            case IEnumerable<string> strings: return "[stringList] " + string.Join(",", strings);
            case IEnumerable sequence:
                var parts = new List<string>();
                foreach (var item in sequence)
                {
                    parts.Add(item is IMessage m ? _withDefaults.Format(m) : item?.ToString() ?? "");
                }
                return "[" + string.Join(",\n", parts) + "]";
            default: return "";
        }
    }
}
