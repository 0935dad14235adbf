/*
 * Builds log lines for requests, answers and broadcasts and writes them to the console held in
 * VantorSetting. The log methods take titles from CmdKit and labels from the locale, and turn the
 * payload into text through ToString. A protobuf payload goes through Redact while it is still a
 * message, then its JSON goes through LogMasking.MaskJson. EnvelopeText only returns its text, and
 * the caller decides where it goes.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using System.Globalization;

namespace Vantor.Sdk;

/// <summary>Log formats of requests, answers and broadcasts, written to <see cref="VantorSetting.GameGameConsole"/>.</summary>
public static class Print
{
    /// <summary>
    /// Writes fields that hold their default too, so a 0 or false shows up in the line instead of
    /// being left out.
    /// </summary>
    private static readonly JsonFormatter _withDefaults = new(JsonFormatter.Settings.Default.WithFormatDefaultValues(true));

    /// <summary>Text fields whose values never reach a log line.</summary>
    private static readonly string[] _secretFields = { "password", "old_password", "token" };

    public const string Masked = "***";

    public static void LogReq(RequestCommand request)
    {
        // DataSource is preferred; Data is formatted only when DataSource is null.
        VantorSetting.GameGameConsole.Log(string.Format(CultureInfo.InvariantCulture, "[msgId:{0}][{1}][{2}: {3}][{4}] {5}",
            request.MsgId, request.RequestExecuteType, VantorSetting.Locale.RequestName,
            CmdKit.GetRequestTitle(request.CmdMerge), CmdKit.ToString(request.CmdMerge),
            ToString(request.DataSource ?? request.Data)));
    }

    public static void LogRes(ResponseResult result) => LogRes2(result, result.Message);

    public static void LogRes2(ResponseResult result, object? data)
    {
        // Outside dev mode the line is the bare payload, without id, title or timing. A message
        // uses its own ToString, which omits default values, and other data goes to the console as
        // it is.
        if (!VantorSetting.EnableDevMode)
        {
            VantorSetting.GameGameConsole.Log(data is IMessage message ? Corvane.LogMasking.MaskJson(Redact(message).ToString()) : data);
            return;
        }
        var request = result.RequestCommand;
        // The dev line takes its type, title and elapsed time from the request, so an answer
        // without one is not logged here.
        if (request == null) return;
        VantorSetting.GameGameConsole.Log(string.Format(CultureInfo.InvariantCulture, "[msgId:{0}][{1}][{2}: {3}][{4}][{5} {6} ms] {7}",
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
        // Order matters: a string is also a sequence of characters, and the typed lists would also
        // match the plain IEnumerable case. The ints 1 and 2 give "[intList] 1,2".
        switch (value)
        {
            case null: return "";
            case string s: return s;
            case IMessage message: return Corvane.LogMasking.MaskJson(_withDefaults.Format(Redact(message)));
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
                    // Messages inside a sequence are redacted one by one; a null item becomes
                    // empty text but keeps its place.
                    parts.Add(item is IMessage m ? Corvane.LogMasking.MaskJson(_withDefaults.Format(Redact(m))) : item?.ToString() ?? "");
                }
                return "[" + string.Join(",\n", parts) + "]";
            default: return "";
        }
    }

    /// <summary>
    /// The message itself, or a copy whose secret text fields (password, old password, token) read
    /// <see cref="Masked"/> when they hold anything.
    /// </summary>
    public static IMessage Redact(IMessage message)
    {
        // Stays null until a secret with content is found, so a message without one is returned as
        // the same instance, not a copy.
        IMessage? copy = null;
        foreach (var name in _secretFields)
        {
            var field = message.Descriptor.FindFieldByName(name);
            if (field == null || field.IsRepeated || field.FieldType != FieldType.String) continue;
            if (string.IsNullOrEmpty(field.Accessor.GetValue(message) as string)) continue;
            // Serializing and parsing gives a separate message of the same type, so masking leaves
            // the caller's object, which may still be in use, unchanged. Later hits reuse this
            // copy.
            copy ??= message.Descriptor.Parser.ParseFrom(message.ToByteString());
            field.Accessor.SetValue(copy, Masked);
        }
        return copy ?? message;
    }

    /// <summary>
    /// JSON text of a received envelope for log lines. The payload bytes are left out and only their size shown:
    /// an unsolicited payload's type is unknown, and it may carry account secrets.
    /// </summary>
    public static string EnvelopeText(ExternalMessage message)
    {
        if (!message.HasData) return message.ToString();
        // Clearing the data on a clone keeps the received envelope intact; the size is then read
        // from the original, so 12 payload bytes add " [data: 12 bytes]".
        var copy = message.Clone();
        copy.ClearData();
        return copy + string.Format(CultureInfo.InvariantCulture, " [data: {0} bytes]", message.Data.Length);
    }
}
