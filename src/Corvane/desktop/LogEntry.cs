namespace Corvane;

/// <summary>Severity of a log line as read back from a log file.</summary>
public enum LogLevel
{
    Trace = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Fatal = 5,
}

/// <summary>One line of a log file as a structured entry.</summary>
public sealed class LogEntry
{
    public DateTime Timestamp { get; set; }

    public LogLevel Level { get; set; }

    public string Message { get; set; } = "";

    public override string ToString() => $"{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level} {Message}";
}
