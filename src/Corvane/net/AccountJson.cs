using My.Operation;

namespace Corvane;

/// <summary>
/// JSON text of account messages for log lines: the password left out, and the rest through the masking of
/// logged JSON (secret members such as the token, and the URLs of subscriptions, with their tokens, masked).
/// </summary>
public static class AccountJson
{
    public static string WithoutPassword(UserProto? proto)
    {
        if (proto == null) return "";
        if (proto.Password.Length == 0 && proto.OldPassword.Length == 0) return LogMasking.MaskJson(proto.ToString());
        var copy = proto.Clone();
        copy.Password = "";
        copy.OldPassword = "";
        return LogMasking.MaskJson(copy.ToString());
    }
}
