using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Waits for asynchronous code that runs on the main thread: each check happens once per frame (the main-thread
/// context runs a continuation in the next pump) and pauses follow the engine's real-time clock, so a test's
/// manual clock drives them. Off the main thread (a command-line verb) they fall back to ordinary task waits.
/// </summary>
internal static class MainThreadWait
{
    /// <summary>The caller runs on the main thread under its context (where each await resumes one frame later).</summary>
    internal static bool OnMainThread => SynchronizationContext.Current is MainThreadContext;

    /// <summary>Completes once the request has finished, checking once per frame on the main thread.</summary>
    public static async Task UntilDoneAsync(WebRequest request)
    {
        if (!OnMainThread)
        {
            await request.Completion.ConfigureAwait(false);
            return;
        }
        while (!request.IsDone) await Task.Yield();
    }

    /// <summary>
    /// Waits this many real seconds of the engine clock (a plain delay off the main thread). On the main thread it
    /// resumes in the first frame at or after the time, and the loop may rest until then.
    /// </summary>
    public static async Task RealSecondsAsync(double seconds)
    {
        if (seconds <= 0) return;
        if (SynchronizationContext.Current is not MainThreadContext context)
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
            return;
        }
        double end = Time.RealTimeSinceStartup + seconds;
        var due = new TaskCompletionSource();
        context.PostAt(end, _ => due.TrySetResult(), null);
        await due.Task;
    }
}
