namespace Vantor.Sdk;

/// <summary>The transport the request engine writes to and receives from.</summary>
public interface INetChannel
{
    void Prepare();

    void WriteAndFlush(ExternalMessage message);

    void WriteAndFlush(byte[] bytes);

    void AcceptMessage(ExternalMessage message);
}
