using System.Text;
using System.Threading.Channels;

namespace Corvane;

/// <summary>
/// One background writer for the log file: callers hand over formatted lines and go on; lines land in the file
/// in the order they were handed over.
/// </summary>
internal sealed class LogFileWriter
{
    private readonly Channel<(string Path, string Line, TaskCompletionSource? Marker)> _channel =
        Channel.CreateUnbounded<(string, string, TaskCompletionSource?)>(new UnboundedChannelOptions { SingleReader = true });

    private readonly object _fileLock;

    public LogFileWriter(object fileLock)
    {
        _fileLock = fileLock;
        var thread = new Thread(Drain) { IsBackground = true, Name = "LogFileWriter" };
        thread.Start();
        // The writer thread is a background thread: give it a moment at exit so the last lines reach the file
        // even when a command ends without the engine's shut-down.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
    }

    public void Append(string path, string line) => _channel.Writer.TryWrite((path, line, null));

    public void Flush(TimeSpan timeout)
    {
        var marker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_channel.Writer.TryWrite(("", "", marker))) return;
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
                if (path != null && path != item.Path) { Write(path, batch); batch.Clear(); }
                path = item.Path;
                batch.Append(item.Line);
            }
            if (path != null) Write(path, batch);
            batch.Clear();
            foreach (var m in markers) m.TrySetResult();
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
