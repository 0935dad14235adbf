using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The single-instance guard where there is no named mutex (Linux, macOS): an exclusive lock on a file in the
/// user's runtime directory, held for the life of the process and released by the system when the process ends,
/// however it ends. Beside it the holder listens on a Unix domain socket, through which a later start asks it to
/// raise its window. One guard per data directory, so two clients with separate data directories do not collide.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    /// <summary>What a later start writes on the socket.</summary>
    public const string RaiseRequest = "raise";

    /// <summary>The holder's answers: its window came to the front, or it runs without a window.</summary>
    public const string RaisedReply = "raised";
    public const string NoWindowReply = "no-window";

    private const int MaxLineBytes = 64;
    // sun_path holds 108 bytes on Linux, 104 on macOS; a longer path cannot be bound.
    private const int MaxSocketPathBytes = 100;

    public enum Outcome { Acquired, HeldElsewhere, Failed }

    private readonly FileStream _lockFile;
    private readonly Socket? _listener;
    private readonly string _socketPath;
    private readonly Func<string> _onRaise;
    private int _disposed;

    private InstanceLock(FileStream lockFile, Socket? listener, string socketPath, Func<string> onRaise, string? pidError)
    {
        _lockFile = lockFile;
        PidError = pidError;
        _listener = listener;
        _socketPath = socketPath;
        _onRaise = onRaise;
        if (_listener != null)
        {
            var thread = new Thread(AcceptLoop) { IsBackground = true, Name = "InstanceLock" };
            thread.Start();
        }
    }

    public string LockPath => _lockFile.Name;

    /// <summary>Why the process id could not be written into the lock file (a full disk), or null. The lock holds all the same.</summary>
    public string? PidError { get; }

    public string SocketPath => _socketPath;

    /// <summary>True while the raise socket is being served.</summary>
    public bool Listening => _listener != null && Volatile.Read(ref _disposed) == 0;

    /// <summary>
    /// Where the lock lives: $XDG_RUNTIME_DIR (per user, private, emptied at log-out) when it is set and exists,
    /// else the data directory, which is per user as well.
    /// </summary>
    public static string RuntimeDirectory(string dataDirectory)
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtime) && Directory.Exists(runtime)) return runtime;
        return dataDirectory;
    }

    /// <summary>
    /// Where the lock goes when the usual place cannot hold it (a read-only data directory and no runtime
    /// directory): a folder of this user's own under the system's temporary directory, "corvane-UID". Its name is
    /// keyed by the user and the lock's name inside it by the data directory, so instances of one user with one
    /// data directory still find each other. Null when no such folder can be made ours (another user owns it, or it
    /// is a symbolic link).
    /// </summary>
    public static string? FallbackDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corvane-" + UserKey());
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(dir);
                return dir;
            }
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var info = new DirectoryInfo(dir);
            if (info.LinkTarget != null) return null;
            // Only the owner may change the mode: this fails on a folder another user put there first.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return dir;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string UserKey()
    {
        if (!OperatingSystem.IsWindows())
        {
            try { return geteuid().ToString(CultureInfo.InvariantCulture); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Environment.UserName));
        return Convert.ToHexString(hash, 0, 6).ToLowerInvariant();
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();

    /// <summary>The file name stem of the guard of one data directory.</summary>
    public static string NameFor(string dataDirectory)
    {
        var full = Path.GetFullPath(dataDirectory).TrimEnd(Path.DirectorySeparatorChar);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(full));
        return "corvane-" + Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>
    /// Takes the guard. <paramref name="onRaise"/> runs on the listener thread for each raise request and returns
    /// the reply (<see cref="RaisedReply"/> or <see cref="NoWindowReply"/>).
    /// </summary>
    public static Outcome TryAcquire(string directory, string name, Func<string> onRaise, out InstanceLock? held, out string? error)
    {
        held = null;
        error = null;
        var lockPath = Path.Combine(directory, name + ".lock");
        var socketPath = Path.Combine(directory, name + ".sock");
        FileStream lockFile;
        try
        {
            Directory.CreateDirectory(directory);
            // FileShare.None is an exclusive, non-blocking flock on Unix: a second holder gets a sharing violation.
            // Unbuffered, so that a write that fails (a full disk) fails once, not again when the lock is let go.
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None, BufferSize = 0,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            lockFile = new FileStream(lockPath, options);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            return Outcome.HeldElsewhere;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return Outcome.Failed;
        }

        string? pidError = null;
        try
        {
            WritePid(lockFile);
        }
        catch (IOException ex)
        {
            pidError = ex.Message;
        }
        Socket? listener = null;
        try
        {
            listener = Listen(socketPath);
        }
        catch (Exception ex) when (ex is IOException or SocketException or UnauthorizedAccessException)
        {
            // The lock alone still keeps a second instance out; it only cannot be asked to raise its window.
            error = "raise socket: " + ex.Message;
            listener?.Dispose();
            listener = null;
        }
        held = new InstanceLock(lockFile, listener, socketPath, onRaise, pidError);
        return Outcome.Acquired;
    }

    /// <summary>
    /// Asks the holder to raise its window. Returns its reply, or null when nobody answered (the holder is still
    /// starting, or serves no socket). Retries briefly, since a holder binds its socket just after taking the lock.
    /// </summary>
    public static string? RequestRaise(string directory, string name, TimeSpan timeout)
    {
        var socketPath = Path.Combine(directory, name + ".sock");
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.SendTimeout = socket.ReceiveTimeout = (int)Math.Max(100, timeout.TotalMilliseconds);
                socket.Connect(new UnixDomainSocketEndPoint(socketPath));
                socket.Send(Encoding.ASCII.GetBytes(RaiseRequest + "\n"));
                return ReadLine(socket);
            }
            catch (SocketException)
            {
                if (DateTime.UtcNow >= deadline) return null;
                Thread.Sleep(100);
            }
        }
    }

    private static Socket Listen(string socketPath)
    {
        if (Encoding.UTF8.GetByteCount(socketPath) > MaxSocketPathBytes)
            throw new IOException("path too long for a Unix socket: " + socketPath);
        // Whoever holds the lock owns the socket path: a file left there belongs to an instance that has ended.
        if (File.Exists(socketPath)) File.Delete(socketPath);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static void WritePid(FileStream lockFile)
    {
        // For people looking at the runtime directory; nobody reads it back.
        lockFile.SetLength(0);
        var bytes = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        try
        {
            lockFile.Write(bytes);
        }
        catch (IOException)
        {
            // Half a number helps nobody: leave the file empty.
            try { lockFile.SetLength(0); } catch (IOException) { }
            throw;
        }
    }

    private void AcceptLoop()
    {
        while (Volatile.Read(ref _disposed) == 0)
        {
            Socket client;
            try { client = _listener!.Accept(); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 1000;
                    client.SendTimeout = 1000;
                    // Anything but the one request is ignored: the socket is private to the user, but stays dumb.
                    if (ReadLine(client) != RaiseRequest) continue;
                    string reply;
                    try { reply = _onRaise(); }
                    catch (Exception ex)
                    {
                        Tooll.ConsoleError("[SingleInstance] 处理唤醒请求失败: " + ex.Message);
                        reply = NoWindowReply;
                    }
                    client.Send(Encoding.ASCII.GetBytes(reply + "\n"));
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
            }
        }
    }

    /// <summary>One short ASCII line, or null when the peer sent none within the limits.</summary>
    private static string? ReadLine(Socket socket)
    {
        var buffer = new byte[MaxLineBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0) break;
            int newline = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (newline >= 0) return Encoding.ASCII.GetString(buffer, 0, newline).TrimEnd('\r');
        }
        return null;
    }

    private static bool IsSharingViolation(IOException ex)
    {
        if (ex.GetType() != typeof(IOException)) return false;
        // On Unix the runtime reports the refused flock with the raw errno EWOULDBLOCK (11 on Linux, 35 on macOS);
        // on Windows with ERROR_SHARING_VIOLATION (32) or ERROR_LOCK_VIOLATION (33) as an HRESULT.
        if (OperatingSystem.IsWindows()) return (ex.HResult & 0xFFFF) is 32 or 33;
        return ex.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);
    }

    /// <summary>Stops serving the socket, removes it and releases the lock. Never throws: it runs at shut-down.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        if (_listener != null)
        {
            _listener.Dispose();
            try { File.Delete(_socketPath); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        try { _lockFile.Dispose(); }
        catch (IOException ex) { Tooll.ConsoleWarning("[SingleInstance] 释放单例锁失败: " + ex.Message); }
    }
}
