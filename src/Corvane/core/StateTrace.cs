using System.Globalization;

namespace Corvane;

/// <summary>
/// Every move of a <see cref="StateCell{TState}"/> (the account socket, the connection manager): raised to
/// listeners always, and written as an info line "[OWNER] 状态: FROM -> TO (REASON)". A cell made with
/// <c>logged: true</c> writes every move; the others only while tracing is on, which the environment variable
/// CORVANE_TRACE_STATES=1 does at start (the socket's, whose quiet ends are part of its contract).
/// </summary>
public static class StateTrace
{
    public const string EnvironmentVariable = "CORVANE_TRACE_STATES";

    /// <summary>Whether the moves of cells that are not logged by default are written too.</summary>
    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    /// <summary>Raised on the thread that made the move: owner, previous state, new state, reason (may be null).</summary>
    public static event Action<string, string, string, string?>? Moved;

    /// <summary>The line a move is written as.</summary>
    public static string Format(string owner, string from, string to, string? reason) =>
        string.IsNullOrEmpty(reason)
            ? string.Format(CultureInfo.InvariantCulture, "[{0}] 状态: {1} -> {2}", owner, from, to)
            : string.Format(CultureInfo.InvariantCulture, "[{0}] 状态: {1} -> {2} ({3})", owner, from, to, reason);

    internal static void Record(string owner, string from, string to, string? reason, bool logged)
    {
        try { Moved?.Invoke(owner, from, to, reason); }
        catch (Exception ex) { Tooll.LogError("[" + owner + "] 状态监听异常: " + ex.Message); }
        if (logged || Enabled) Tooll.Log(Format(owner, from, to, reason));
    }
}
