/*
 * Connects the request engine to a transport: envelopes leave as byte arrays through an override
 * of WriteAndFlush, and received ones go to CommandManager.
 */
using Google.Protobuf;

namespace Vantor.Sdk;

/// <summary>Base channel: serializes envelopes and hands received ones to the request engine.</summary>
public class SimpleNetChannel : INetChannel
{
    public virtual void Prepare() => throw new NotImplementedException("Prepare is not implemented by this channel");

    /// <summary>
    /// Ends in the byte[] overload, which throws until a subclass overrides it.
    /// </summary>
    public void WriteAndFlush(ExternalMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        WriteAndFlush(message.ToByteArray());
    }

    public virtual void WriteAndFlush(byte[] bytes) =>
        throw new NotImplementedException("WriteAndFlush is not implemented by this channel");

    public virtual void AcceptMessage(ExternalMessage message) => CommandManager.AcceptMessage(message);
}
