using System.Text;
using System.Threading.Channels;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// One background writer for the log file and for console lines too long to write on the caller's thread: callers
/// hand over lines and go on; file lines land in the file, console lines on standard error, each in the order they
/// were handed over.
/// </summary>
internal sealed class LogFileWriter
{
    /// <summary>A file line (Path and Line), a console line (Console), or a flush marker (Marker).</summary>
    private readonly record struct Item(string Path, string Line, ConsoleLevel Level, ConsoleLine? Console, TaskCompletionSource? Marker);

    private readonly Channel<Item> _channel =
        Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });

    private readonly object _fileLock;
    // Console lines handed over and not yet written.
    private int _consolePending;

    public LogFileWriter(object fileLock)
    {
        _fileLock = fileLock;
        var thread = new Thread(Drain) { IsBackground = true, Name = "LogFileWriter" };
        thread.Start();
        // The writer thread is a background thread: give it a moment at exit so the last lines reach the file
        // even when a command ends without the engine's shut-down.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
    }

    public void Append(string path, string line) => _channel.Writer.TryWrite(new Item(path, line, default, null, null));

    /// <summary>
    /// True while console lines handed over are still unwritten: a later line of the same thread must then be
    /// handed over too, so it cannot overtake them.
    /// </summary>
    public bool ConsolePending => Volatile.Read(ref _consolePending) > 0;

    /// <summary>Queues a line for standard error (see <see cref="EngineConsole.WriteStandardError"/>).</summary>
    public void AppendConsole(ConsoleLevel level, ConsoleLine line)
    {
        Interlocked.Increment(ref _consolePending);
        if (!_channel.Writer.TryWrite(new Item("", "", level, line, null))) Interlocked.Decrement(ref _consolePending);
    }

    public void Flush(TimeSpan timeout)
    {
        var marker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_channel.Writer.TryWrite(new Item("", "", default, null, marker))) return;
        marker.Task.Wait(timeout);
    }

    private void Drain()
    {
        var reader = _channel.Reader;
        var batch = new StringBuilder();
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            string? path = null;
            var markers = new List<TaskCompletionSource>();
            while (reader.TryRead(out var item))
            {
                if (item.Marker != null) { markers.Add(item.Marker); continue; }
                if (item.Console != null)
                {
                    WriteConsole(item.Level, item.Console);
                    continue;
                }
                if (path != null && path != item.Path) { Write(path, batch); batch.Clear(); }
                path = item.Path;
                batch.Append(item.Line);
            }
            if (path != null) Write(path, batch);
            batch.Clear();
            foreach (var m in markers) m.TrySetResult();
        }
    }

    private void WriteConsole(ConsoleLevel level, ConsoleLine line)
    {
        try
        {
            EngineConsole.WriteStandardError(level, line, static (writer, l) => l.WriteTo(writer));
        }
        catch (Exception)
        {
            // A console that cannot be written must not stop the writer; listeners already had the line.
        }
        finally
        {
            Interlocked.Decrement(ref _consolePending);
        }
    }

    // Set while appends fail (a full or read-only disk): the console says so once, not for every line.
    private bool _failing;

    private void Write(string path, StringBuilder text)
    {
        try
        {
            lock (_fileLock) LogFileAppend.Append(path, text.ToString());
            _failing = false;
        }
        catch (Exception ex)
        {
            // A failed append is dropped whole; the console already has the lines.
            if (_failing) return;
            _failing = true;
            Corvane.Engine.EngineConsole.Error("[Tooll] 日志文件写入失败: " + ex.Message);
        }
    }
}
