/*
 * Separates received envelopes by kind, handing over the request or listener that belongs to the
 * message where there is one.
 */
namespace Vantor.Sdk;

/// <summary>Where the request engine dispatches received envelopes (main thread).</summary>
public interface IListenMessageCallback
{
    /// <summary>
    /// requestCommand may be null here, so implementations must check it before use.
    /// </summary>
    void OnErrorCallback(ExternalMessage message, RequestCommand? requestCommand);

    void OnIdleCallback(ExternalMessage message);

    void OnRequestCallback(ExternalMessage message, RequestCommand requestCommand);

    void OnListenCallback(ExternalMessage message, ListenCommand listenCommand);

    void OnOtherCallback(ExternalMessage message);
}
