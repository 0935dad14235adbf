namespace Vantor.Sdk;

/// <summary>How a request was sent.</summary>
public enum RequestExecuteType
{
    /// <summary>Built, not sent.</summary>
    None = 0,

    /// <summary>Sent; the answer goes to the callback.</summary>
    Execute = 1,

    /// <summary>Sent; the answer completes an awaitable result.</summary>
    ExecuteAwait = 2,
}

public delegate void CallbackDelegate(ResponseResult result);

public delegate void ErrorDelegate(ResponseResult result);
