using My.Operation;

namespace Corvane;

/// <summary>JSON text of account messages for log lines, with the password left out.</summary>
public static class AccountJson
{
    public static string WithoutPassword(UserProto? proto)
    {
        if (proto == null) return "";
        if (proto.Password.Length == 0 && proto.OldPassword.Length == 0) return proto.ToString();
        var copy = proto.Clone();
        copy.Password = "";
        copy.OldPassword = "";
        return copy.ToString();
    }
}
