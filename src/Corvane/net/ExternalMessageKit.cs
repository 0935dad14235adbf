/*
 * Turns a request command into a business envelope, carrying over its message id and route and
 * serialising its payload.
 */
using Google.Protobuf;

namespace Vantor.Sdk;

/// <summary>Builds the envelopes of requests.</summary>
public static class ExternalMessageKit
{
    public static ExternalMessage Of(RequestCommand request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var message = new ExternalMessage
        {
            CmdCode = ExternalMessageCmdCode.Biz,
            MsgId = request.MsgId,
            CmdMerge = request.CmdMerge,
        };
        // A data source that is null or no protobuf message leaves Data at its default, without an
        // error.
        if (request.DataSource is IMessage payload) message.Data = payload.ToByteString();
        return message;
    }
}
