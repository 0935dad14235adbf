namespace Corvane;

/// <summary>Where the connection manager (<see cref="NetMain"/>) stands with the account server.</summary>
public enum ConnectionState
{
    /// <summary>Not connected and nothing under way: no stored account yet, a loss before sign-in, or reconnecting off.</summary>
    Idle,
    /// <summary>The start-up connection (with its retries while the stored account waits) or the account switch's.</summary>
    Starting,
    /// <summary>Lost while signed in; the reconnect routine starts on the next frame.</summary>
    ReconnectDue,
    /// <summary>The reconnect routine runs.</summary>
    Reconnecting,
    /// <summary>A connection stands.</summary>
    Connected,
    /// <summary>The attempt limit was reached; only the user's way back or a parked request starts again.</summary>
    GivenUp,
}
