using System.Text;
using System.Text.RegularExpressions;

namespace Corvane.Engine;

/// <summary>
/// Replaces a file in one step: the new content goes to a temporary file beside it (".NAME.GUID.tmp"), is flushed
/// to disk and then moved over the old one, so a crash mid-write leaves either the old or the new file, never half
/// of one. A write that fails (a full or read-only disk) removes its temporary file and names the file it was for.
/// A process killed mid-write can still leave one behind: <see cref="SweepOrphans"/> clears them at start-up.
/// </summary>
internal static partial class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    /// <summary>Replaces the file with <paramref name="bytes"/>; with <paramref name="ownerOnly"/> no one else may read it, at any moment (0600).</summary>
    public static void WriteAllBytes(string path, byte[] bytes, bool ownerOnly = false)
    {
        var tmp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(tmp, CreateOptions(ownerOnly, asynchronous: false)))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex)
        {
            TryDelete(tmp);
            ThrowNamed(ex, tmp, path);
            throw;
        }
    }

    public static async Task WriteAllTextAsync(string path, string text, CancellationToken cancellationToken = default)
    {
        var tmp = TempPathFor(path);
        try
        {
            await using (var fs = new FileStream(tmp, CreateOptions(ownerOnly: false, asynchronous: true)))
            {
                await fs.WriteAsync(Utf8.GetBytes(text), cancellationToken);
                await fs.FlushAsync(cancellationToken);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex)
        {
            TryDelete(tmp);
            ThrowNamed(ex, tmp, path);
            throw;
        }
    }

    /// <summary>A file-system failure is raised again as one that names the file being written; others as they are.</summary>
    private static void ThrowNamed(Exception ex, string tmp, string path)
    {
        if (ex is not (IOException or UnauthorizedAccessException)) return;
        var named = Named(ex, tmp, path);
        if (!ReferenceEquals(named, ex)) throw named;
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes left in <paramref name="directory"/> (not below it) and
    /// returns their names and total size. Only for a directory no other process is writing to at the moment.
    /// </summary>
    public static (List<string> Names, long Bytes) SweepOrphans(string directory)
    {
        var names = new List<string>();
        long bytes = 0;
        if (!Directory.Exists(directory)) return (names, bytes);
        foreach (var file in new DirectoryInfo(directory).EnumerateFiles(".*.tmp"))
        {
            if (!OrphanName().IsMatch(file.Name)) continue;
            try
            {
                long length = file.Length;
                file.Delete();
                names.Add(file.Name);
                bytes += length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return (names, bytes);
    }

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex OrphanName();

    private static FileStreamOptions CreateOptions(bool ownerOnly, bool asynchronous)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = asynchronous ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        return options;
    }

    private static string TempPathFor(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
    }

    /// <summary>The failure with the file it was meant for in its message, in place of the temporary one.</summary>
    private static Exception Named(Exception ex, string tmp, string path)
    {
        if (!ex.Message.Contains(tmp, StringComparison.Ordinal)) return ex;
        var message = ex.Message.Replace(tmp, path, StringComparison.Ordinal);
        return ex is UnauthorizedAccessException ? new UnauthorizedAccessException(message, ex) : new IOException(message, ex);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
