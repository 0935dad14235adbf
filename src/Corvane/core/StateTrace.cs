using System.Globalization;

namespace Corvane;

/// <summary>
/// Every move of a <see cref="StateCell{TState}"/> (the socket, the connection manager, the core process): raised to
/// listeners always, and written as an info line ("[state] OWNER FROM -> TO (REASON)") when tracing is on, which
/// the environment variable CORVANE_TRACE_STATES=1 does at start. Off by default, so the log keeps its usual lines.
/// </summary>
public static class StateTrace
{
    public const string EnvironmentVariable = "CORVANE_TRACE_STATES";

    /// <summary>Whether moves are written to the log.</summary>
    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    /// <summary>Raised on the thread that made the move: owner, previous state, new state, reason (may be null).</summary>
    public static event Action<string, string, string, string?>? Moved;

    /// <summary>The line a move is written as.</summary>
    public static string Format(string owner, string from, string to, string? reason) =>
        string.IsNullOrEmpty(reason)
            ? string.Format(CultureInfo.InvariantCulture, "[state] {0} {1} -> {2}", owner, from, to)
            : string.Format(CultureInfo.InvariantCulture, "[state] {0} {1} -> {2} ({3})", owner, from, to, reason);

    internal static void Record(string owner, string from, string to, string? reason)
    {
        try { Moved?.Invoke(owner, from, to, reason); }
        catch (Exception ex) { Tooll.LogError("[state] listener failed: " + ex.Message); }
        if (Enabled) Tooll.Log(Format(owner, from, to, reason));
    }
}
