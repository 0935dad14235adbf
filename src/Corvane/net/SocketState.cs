namespace Vantor.Sdk;

/// <summary>Where one <see cref="VantorTcpSocket"/> is in its life; it only ever moves forward.</summary>
public enum SocketState
{
    /// <summary>Made, not prepared yet.</summary>
    New,
    /// <summary>In <see cref="VantorTcpSocket.Prepare"/>, waiting for the connect.</summary>
    Connecting,
    /// <summary>Connected, the receive thread running.</summary>
    Connected,
    /// <summary>Closed by the client while the manual-close mark was set: the end is not reported (yet).</summary>
    Closed,
    /// <summary>The end has been reported (<see cref="VantorTcpSocket.OnDisconnected"/> ran or is running).</summary>
    Ended,
}

/// <summary>Why a socket's connection ended, carried by its end report (<see cref="VantorTcpSocket.EndReason"/>).</summary>
public enum SocketEndReason
{
    /// <summary>Not ended.</summary>
    None,
    /// <summary>The address was not "host:port".</summary>
    InvalidAddress,
    /// <summary>The connect did not finish within 8000 ms.</summary>
    ConnectTimeout,
    /// <summary>The connect failed (refused, unreachable, name not found).</summary>
    ConnectFailed,
    /// <summary>Some other error while connecting.</summary>
    ConnectError,
    /// <summary>The client closed the socket while it was connecting.</summary>
    ClosedWhileConnecting,
    /// <summary>A frame header announced a length outside 1 to 10485760.</summary>
    BadFrameLength,
    /// <summary>The peer closed the connection (at a frame boundary or inside a frame).</summary>
    PeerClosed,
    /// <summary>Reading failed with an error.</summary>
    ReceiveError,
    /// <summary>A write failed or could not leave within the write time-out.</summary>
    WriteFailed,
    /// <summary>The client closed the connection.</summary>
    Closed,
}
