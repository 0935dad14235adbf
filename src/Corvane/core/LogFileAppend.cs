using System.Text;

namespace Corvane;

/// <summary>
/// Appends to the log file whole or not at all: text that only partly fits (a full disk) is cut off again, so the
/// file never ends in half a line or half a banner. The file is created readable by its owner alone (0600).
/// </summary>
internal static class LogFileAppend
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void Append(string path, string text)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite | FileShare.Delete,
            // Unbuffered: a write that fails fails here, not again when the stream is closed.
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using var stream = new FileStream(path, options);
        long before = stream.Seek(0, SeekOrigin.End);
        if (text.Length == 0) return;
        try
        {
            stream.Write(Utf8.GetBytes(text));
        }
        catch (IOException)
        {
            try { stream.SetLength(before); }
            catch (IOException) { }
            throw;
        }
    }

    /// <summary>Takes group and other access away from a log file that has them (one written by an earlier version).</summary>
    public static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly & (UnixFileMode)0x1FF) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }
}
