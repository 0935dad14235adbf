using Google.Protobuf;
using System.Globalization;

namespace Vantor.Sdk;

/// <summary>What every handler receives: the envelope, the request it answers or the listener it reached, and readers.</summary>
public sealed class ResponseResult
{
    public ExternalMessage Message { get; }

    public RequestCommand? RequestCommand { get; }

    public ListenCommand? ListenCommand { get; }

    private object? _data;

    public ResponseResult(ExternalMessage message, RequestCommand? requestCommand = null, ListenCommand? listenCommand = null)
    {
        Message = message ?? throw new ArgumentNullException(nameof(message));
        RequestCommand = requestCommand;
        ListenCommand = listenCommand;
    }

    public int GetCmdMerge() => Message.CmdMerge;

    public int GetMsgId() => Message.MsgId;

    public int GetResponseStatus() => Message.ResponseStatus;

    public bool Success() => Message.ResponseStatus == 0;

    public bool HasError() => Message.ResponseStatus != 0;

    /// <summary>The envelope's error text, or the registered title of the status when that text is empty.</summary>
    public string GetValidMsg() => ValidMsgOf(Message);

    public string GetErrorInfo() => string.Format(CultureInfo.InvariantCulture, "[errorCode: {0}] - [errorMessage: {1}] - [{2}] - [CmdCode: {3}]",
        Message.ResponseStatus, GetValidMsg(), CmdKit.ToString(Message.CmdMerge), Message.CmdCode);

    /// <summary>
    /// The payload decoded as <typeparamref name="T"/>, decoded once and kept. No payload gives a message with all
    /// fields at their defaults. Asking again for another type fails with <see cref="InvalidCastException"/>;
    /// malformed data raises <see cref="InvalidProtocolBufferException"/>.
    /// </summary>
    public T GetValue<T>() where T : IMessage<T>, new()
    {
        if (_data == null)
        {
            var value = new T();
            if (Message.HasData) value.MergeFrom(Message.Data);
            _data = value;
        }
        return (T)_data;
    }

    public int GetInt() => GetValue<IntValue>().Value;

    public long GetLong() => GetValue<LongValue>().Value;

    public string GetString() => GetValue<StringValue>().Value;

    public bool GetBool() => GetValue<BoolValue>().Value;

    public List<int> ListInt() => GetValue<IntValueList>().Values.ToList();

    public List<long> ListLong() => GetValue<LongValueList>().Values.ToList();

    public List<string> ListString() => GetValue<StringValueList>().Values.ToList();

    public List<bool> ListBool() => GetValue<BoolValueList>().Values.ToList();

    /// <summary>A <see cref="ByteValueList"/> payload whose elements are each decoded as <typeparamref name="T"/>.</summary>
    public List<T> ListValue<T>() where T : IMessage<T>, new()
    {
        var list = GetValue<ByteValueList>();
        var result = new List<T>(list.Values.Count);
        foreach (var bytes in list.Values)
        {
            var item = new T();
            item.MergeFrom(bytes);
            result.Add(item);
        }
        return result;
    }

    /// <summary>Logs <paramref name="data"/> in the answer or broadcast format.</summary>
    public void Log(object? data)
    {
        if (RequestCommand != null) Print.LogRes2(this, data);
        else if (ListenCommand != null) Print.LogBroadcast(ListenCommand, data);
    }

    internal static string ValidMsgOf(ExternalMessage message) =>
        string.IsNullOrEmpty(message.ValidMsg) ? CmdKit.GetErrorCodeTitle(message.ResponseStatus) : message.ValidMsg;
}
