using System.Diagnostics;
using System.Globalization;

namespace Corvane.CoreStub;

/// <summary>The document's "log" object: level, output file, timestamps, or no log at all.</summary>
internal sealed record LogOptions(string Level = "info", string? Output = null, bool Timestamp = false, bool Disabled = false);

/// <summary>
/// Log lines in the real core's plain forms: "LEVEL[seconds] message" on standard error, or, with "log.output", lines
/// appended to that file ("+0000 2026-01-02 15:04:05 LEVEL message" when "timestamp" is on). A fatal line always
/// reaches standard error too.
/// </summary>
internal static class StubLog
{
    private static readonly string[] Levels = { "trace", "debug", "info", "warn", "error", "fatal", "panic" };
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly object Gate = new();
    private static LogOptions _options = new();

    public static void Configure(LogOptions options)
    {
        lock (Gate) _options = options;
    }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);
    public static void Fatal(string message) => Write("fatal", message);

    private static void Write(string level, string message)
    {
        lock (Gate)
        {
            var o = _options;
            bool fatal = level == "fatal";
            bool wanted = !o.Disabled && Array.IndexOf(Levels, level) >= Math.Max(0, Array.IndexOf(Levels, o.Level.ToLowerInvariant()));
            var plain = $"{level.ToUpperInvariant()}[{(long)Clock.Elapsed.TotalSeconds:0000}] {message}";
            if (o.Output != null && wanted && TryAppend(o, level, message)) wanted = false;
            if (wanted || fatal)
            {
                Console.Error.WriteLine(plain);
                Console.Error.Flush();
            }
        }
    }

    private static bool TryAppend(LogOptions o, string level, string message)
    {
        var line = o.Timestamp
            ? DateTimeOffset.Now.ToString("zzz", CultureInfo.InvariantCulture).Replace(":", "", StringComparison.Ordinal) + " "
              + DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + level.ToUpperInvariant() + " " + message
            : $"{level.ToUpperInvariant()}[{(long)Clock.Elapsed.TotalSeconds:0000}] {message}";
        try
        {
            File.AppendAllText(o.Output!, line + Environment.NewLine);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
