using System.Globalization;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Clears at start what writes of earlier runs left behind when the process was killed mid-write: the temporary
/// ".NAME.GUID.tmp" files beside the data directory's files (a configuration file each, a megabyte or more) and
/// the credential store's earlier fixed temporary file. Only for a process that holds the single-instance guard,
/// so no other client of the same data directory can be writing one at that moment.
/// </summary>
public static class DataDirectorySweep
{
    /// <summary>The credential store's temporary file of earlier versions, left by an interrupted save.</summary>
    public const string LegacyCredentialsTemp = CredentialStore.FileName + ".tmp";

    public static void Run()
    {
        var data = Paths.DataDirectory;
        var files = Path.Combine(data, Tooll.LogDirectoryName);
        int count = 0;
        long bytes = 0;
        foreach (var dir in new[] { data, files })
        {
            var (names, size) = AtomicFile.SweepOrphans(dir);
            count += names.Count;
            bytes += size;
        }
        var legacy = Path.Combine(files, LegacyCredentialsTemp);
        try
        {
            if (File.Exists(legacy))
            {
                bytes += new FileInfo(legacy).Length;
                File.Delete(legacy);
                count++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (count > 0)
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[Startup] 已清理上次中断写入留下的临时文件: {0} 个, 共 {1} 字节", count, bytes));
    }
}
