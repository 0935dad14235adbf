namespace Corvane;

/// <summary>
/// A link or body entry the parser refuses, with a reason fit for the log: a fixed text, sometimes with a short
/// token of the input (a transport or plug-in name), never a value that may be a secret or part of the body.
/// </summary>
public sealed class LinkRefusedException : FormatException
{
    public LinkRefusedException(string reason) : base(reason) => Reason = reason;

    /// <summary>Why the line was refused, for example "未知传输 xhttp".</summary>
    public string Reason { get; }

    /// <summary>The reason with a name taken from the input, reduced to a safe token.</summary>
    public static LinkRefusedException WithName(string reason, ReadOnlySpan<char> name) => new(reason + " " + SafeToken(name));

    /// <summary>
    /// A name from the input as it may appear in a log line: up to 24 letters, digits and "._+-"; anything else
    /// (a name that is too long or holds other characters) is shown as "…".
    /// </summary>
    public static string SafeToken(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty) return "\"\"";
        if (name.Length > 24) return "…";
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '_' && c != '+' && c != '-') return "…";
        return new string(name);
    }
}

/// <summary>The reasons a line is refused with, as they appear in the log line of a parse.</summary>
internal static class Refusal
{
    public const string UnknownTransport = "未知传输";
    public const string UnknownPlugin = "未知插件";
    public const string UnknownType = "未知类型";
    public const string UnknownCipher = "未知加密";
    public const string UnknownScheme = "未知协议";
    public const string Unrecognised = "无法识别";
    public const string WireGuard = "WireGuard 需写入 endpoints，暂不支持";
    public const string SocksTls = "socks 不支持 TLS";
    public const string BadAddress = "地址无效";
    public const string NoAddress = "缺少地址";
    public const string BadPort = "端口无效";
    public const string NoPort = "缺少端口";
    public const string BadPortRange = "端口范围无效";
    public const string NoPassword = "缺少密码";
    public const string BadNumber = "数字无效";
    public const string BadBase64 = "Base64 无效";
    public const string BadJson = "JSON 无效";
    public const string BadYaml = "YAML 无效";
    public const string BadEarlyData = "早期数据无效";
    public const string BadEntry = "条目无效";
    public const string UnknownField = "未知字段";
    public const string NoTls = "缺少 TLS";
    public const string RealityNeedsUtls = "reality 需要 utls 且不能关闭 SNI";
    public const string Malformed = "格式错误";

    public static LinkRefusedException Because(string reason) => new(reason);

    public static LinkRefusedException Because(string reason, ReadOnlySpan<char> name) => LinkRefusedException.WithName(reason, name);

    /// <summary>The reason of any failure of a link's parser: its own refusal, else a fixed text by kind.</summary>
    public static string ReasonOf(Exception ex) => ex switch
    {
        LinkRefusedException r => r.Reason,
        System.Text.Json.JsonException => BadJson,
        _ => Malformed,
    };
}
