namespace Vantor.Sdk;

/// <summary>
/// Raised when a request is sent or the connection started while no channel is set: a null-reference error of the
/// engine's own, so that callers can tell it from a fault of the runtime.
/// </summary>
public sealed class NetChannelMissingException : NullReferenceException
{
    public const string Text = "NetChannel is null";

    public NetChannelMissingException() : base(Text) { }
}
