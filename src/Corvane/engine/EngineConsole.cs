namespace Corvane.Engine;

public enum ConsoleLevel { Info, Warning, Error }

/// <summary>
/// The engine console. Writes to standard error (standard output stays free for the machine-readable output of
/// command verbs) and raises <see cref="Logged"/> for every line, which tests use to read the log back.
/// Thread-safe.
/// </summary>
public static class EngineConsole
{
    private static readonly object _writeLock = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<ConsoleLevel, string>? Logged;

    /// <summary>When false nothing is written to standard error (listeners still get every line).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string text) => Write(ConsoleLevel.Info, text);

    public static void Warning(string text) => Write(ConsoleLevel.Warning, text);

    public static void Error(string text) => Write(ConsoleLevel.Error, text);

    public static void Write(ConsoleLevel level, string text)
    {
        if (WriteToStandardError)
        {
            string prefix = level switch { ConsoleLevel.Warning => "[WARN] ", ConsoleLevel.Error => "[ERROR] ", _ => "" };
            lock (_writeLock)
            {
                try { Console.Error.WriteLine(prefix + text); }
                catch (IOException) { /* a closed standard error must not break the caller */ }
            }
        }
        Logged?.Invoke(level, text);
    }
}
