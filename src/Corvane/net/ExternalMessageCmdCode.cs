namespace Vantor.Sdk;

/// <summary>Values of the envelope's <c>cmd_code</c>.</summary>
public static class ExternalMessageCmdCode
{
    /// <summary>Heartbeat and heartbeat-level errors.</summary>
    public const int Idle = 0;

    /// <summary>Requests, replies and broadcasts.</summary>
    public const int Biz = 1;
}
