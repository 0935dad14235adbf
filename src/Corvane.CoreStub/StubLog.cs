using System.Diagnostics;

namespace Corvane.CoreStub;

/// <summary>Log lines on standard error in the real core's plain form: "LEVEL[seconds] message".</summary>
internal static class StubLog
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly object Gate = new();

    public static void Info(string message) => Write("INFO", message);
    public static void Warn(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);
    public static void Fatal(string message) => Write("FATAL", message);

    private static void Write(string level, string message)
    {
        var line = $"{level}[{(long)Clock.Elapsed.TotalSeconds:0000}] {message}";
        lock (Gate)
        {
            Console.Error.WriteLine(line);
            Console.Error.Flush();
        }
    }
}
