/*
 * Runs the client as a child process over damaged or unwritable data directories and judges it by
 * its exit code, its standard error and the files left behind. `Seed` lays down an earlier run's
 * files and returns their contents for the comparison afterwards. The two mount tests wrap the
 * start with `MountNamespace.Wrap`, so that only the child sees the full or read-only directory;
 * the last test uses a plain directory and checks which leftovers the start removes. Directories
 * for keys and temporary files lie beside the data directory, so they stay writable while it does
 * not.
 */
using System.Text;
using Corvane.Tests.Support;

namespace Corvane.Tests.App;

/// <summary>
/// The client executable over a data directory that refuses writes (a full 64 KiB tmpfs, a read-only mount) and one
/// that holds what killed writes left behind: the run goes on and ends cleanly, each kind of write that fails says
/// so once, and nothing half-written or temporary stays.
/// </summary>
public sealed class DataDirectoryFaultTests : IDisposable
{
    /// <summary>
    /// Form of a leftover from a killed write: a dot, the target's name, 32 lower-case hex digits,
    /// `.tmp`. The sweep test relies on this exact form.
    /// </summary>
    private const string Orphan = ".prefs.json.0123456789abcdef0123456789abcdef.tmp";
    private const string ConfigOrphan = ".config.json.fedcba9876543210fedcba9876543210.tmp";

    private readonly string _root = Directory.CreateTempSubdirectory("corvane-disk-").FullName;

    public void Dispose()
    {
        // A failed clean-up must not hide the test's own result, so both errors a delete can raise
        // here are dropped.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Creating a directory that exists does nothing, so asking twice for one name is harmless.
    /// </summary>
    private string Dir(string name)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>An earlier run's files: the remembered account (plain form), a log and orphans of killed writes.</summary>
    private static (string Log, string Credentials) Seed(string data)
    {
        var files = Path.Combine(data, "SingBox");
        Directory.CreateDirectory(files);
        const string credentials = "demo|demo123";
        File.WriteAllText(Path.Combine(files, "user_credentials.dat"), credentials);
        // 4070 bytes (ASCII): the start banner no longer fits in the log's last 4 KiB page.
        var log = new StringBuilder();
        while (log.Length < 4070) log.Append("[2026-01-01 00:00:00.000] [INFO] earlier run\n");
        // Each line is 45 characters, so the loop stops at 91 lines or 4095 characters. Cutting to
        // 4069 and adding the line break gives exactly 4070, which leaves 26 bytes in the page.
        var text = log.ToString()[..4069] + "\n";
        File.WriteAllText(Path.Combine(files, "singbox.log"), text, Encoding.ASCII);
        // Left empty: removing them frees no space on the full disk.
        File.WriteAllBytes(Path.Combine(data, Orphan), Array.Empty<byte>());
        File.WriteAllBytes(Path.Combine(files, ConfigOrphan), Array.Empty<byte>());
        // The log is read back from disk, so later comparisons are against what was really stored.
        return (File.ReadAllText(Path.Combine(files, "singbox.log")), credentials);
    }

    /// <summary>
    /// The runtime directory is null on purpose: the instance lock then has to find another place.
    /// `TMPDIR` is the same for every client of one test, so two clients meet on the same fallback
    /// lock.
    /// </summary>
    private Dictionary<string, string?> Environment(string keys) => new()
    {
        ["CORVANE_KEY_DIR"] = keys,
        ["XDG_RUNTIME_DIR"] = null,
        ["TMPDIR"] = Dir("tmp"),
    };

    private static void AssertOneLineEach(string err, params string[] texts)
    {
        foreach (var text in texts)
            Assert.True(CountOf(err, text) == 1, $"\"{text}\" logged {CountOf(err, text)} times:\n{err}");
    }

    /// <summary>
    /// Counts lines, not occurrences: a line that holds the text twice still counts once.
    /// </summary>
    private static int CountOf(string err, string text) => err.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Exit code 0 alone is not enough. The three spaces and `at` are how .NET prints a stack
    /// frame, and the last three texts show that the scene started, the login worked and both
    /// subscriptions were updated despite the failed writes.
    /// </summary>
    private static void AssertRanOnCleanly(int exit, string err)
    {
        Assert.True(exit == 0, $"exit {exit}:\n{err}");
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("[Corvane] 运行失败", err);
        Assert.Contains("[SceneInitializer] 启动场景开始", err);
        Assert.Contains("success=True | msg=登录成功", err);
        Assert.Contains("所有订阅更新完成: 成功 2, 失败 0", err);
    }

    [MountNamespaceFact]
    public void FullDisk_EachKindOfWriteFailsOnce_TheRunGoesOnAndEndsWith0_NothingHalfWrittenOrTemporaryStays()
    {
        // The seed lies outside `data` because the mount covers that directory. The outcome is
        // read from `after` for the same reason.
        var seed = Dir("seed");
        var (log, credentials) = Seed(seed);
        var data = Dir("data");
        var after = Dir("after");
        var client = AppProcess.StartInfo(data, new[] { "--headless", "--demo", "--quit-after", "4" }, Environment(Dir("keys")));
        var run = AppProcess.Run(MountNamespace.Wrap(client, data, readOnly: false, _root, seed, after));

        AssertRanOnCleanly(run.Exit, run.Err);
        AssertOneLineEach(run.Err,
            "[SingleInstance] 无法在锁文件中写入进程号: No space left on device",
            "[Tooll] InitLogFile failed: No space left on device",
            "[KeyValueStore] flush failed: No space left on device",
            "[CredentialStore] 保存失败: No space left on device");
        Assert.DoesNotContain("raise socket", run.Err);
        Assert.DoesNotContain("InstanceLock.Dispose", run.Err);

        // The old files are as they were: no half banner at the end of the log, the account still remembered.
        Assert.Equal(log, File.ReadAllText(Path.Combine(after, "SingBox", "singbox.log")));
        Assert.Equal(credentials, File.ReadAllText(Path.Combine(after, "SingBox", "user_credentials.dat")));
        // The seeded orphans must be gone as well as any new temporary file. The second pattern
        // also catches dot files with another ending.
        Assert.Empty(Directory.GetFiles(after, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(after, ".*", SearchOption.AllDirectories));
    }

    [MountNamespaceFact]
    public void ReadOnlyDataDirectoryWithoutRuntimeDirectory_EachKindFailsOnce_AndTheGuardStillKeepsASecondStartOut()
    {
        var data = Dir("data");
        var (log, credentials) = Seed(data);
        // The list includes the two seeded orphans: on a read-only mount they cannot be removed,
        // so the same list is expected at the end.
        var before = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order().ToArray();
        var environment = Environment(Dir("keys"));

        using var first = new LiveClient(MountNamespace.Wrap(AppProcess.StartInfo(data, new[] { "--headless", "--demo" }, environment), data, readOnly: true, _root));
        // The second client starts only when the first has finished its updates, so the first
        // surely holds the lock by then.
        Assert.True(first.WaitForLine("所有订阅更新完成", 60_000), first.Err);

        using var second = new LiveClient(MountNamespace.Wrap(AppProcess.StartInfo(data, new[] { "--headless", "--demo", "--quit-after", "20" }, environment), data, readOnly: true, _root));
        Assert.True(second.Process.WaitForExit(30_000), "the second start ran beside the first:\n" + second.Err);
        // The wait with a time-out returns at the exit, before the standard error read in the background is drained.
        second.Process.WaitForExit();
        Assert.Equal(0, second.Process.ExitCode);
        Assert.Contains("[SingleInstance] 程序已在运行中，正在尝试唤醒旧窗口...", second.Err);
        // A second client that really ran would also end within the 30 s, through its own
        // `--quit-after 20`. The missing scene line is what shows that it was turned away.
        Assert.DoesNotContain("启动场景开始", second.Err);

        // The first client has no time limit of its own, so it is ended from here and must still
        // exit with 0.
        Assert.NotNull(first.Terminate(10_000));
        AssertRanOnCleanly(first.Process.ExitCode, first.Err);
        // Unlike on the full disk, the lock is not reported as a failed write but as moved to the
        // temporary directory.
        AssertOneLineEach(first.Err,
            "[SingleInstance] 单例锁改用临时目录",
            "[Tooll] InitLogFile failed: Read-only file system",
            "[KeyValueStore] flush failed: Read-only file system",
            "[CredentialStore] 保存失败: Read-only file system");
        Assert.DoesNotContain("单例锁不可用", first.Err);

        Assert.Equal(before, Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order().ToArray());
        Assert.Equal(log, File.ReadAllText(Path.Combine(data, "SingBox", "singbox.log")));
        Assert.Equal(credentials, File.ReadAllText(Path.Combine(data, "SingBox", "user_credentials.dat")));
    }

    [Fact]
    public void OrphansOfKilledWritesAreSweptAtStart_OtherFilesStay()
    {
        var data = Dir("data");
        Seed(data);
        var files = Path.Combine(data, "SingBox");
        File.WriteAllBytes(Path.Combine(files, ".config.json.00112233445566778899aabbccddeeff.tmp"), new byte[300_000]);
        // An older form of leftover, without dot and digits, accepted for this file name;
        // `config.json.tmp` below has the same shape and must stay.
        File.WriteAllText(Path.Combine(files, "user_credentials.dat.tmp"), "");
        // Look-alikes that are not ours to remove.
        File.WriteAllText(Path.Combine(files, ".notes.tmp"), "mine");
        File.WriteAllText(Path.Combine(files, "config.json.tmp"), "mine");
        // The same name as the orphan but with upper-case digits, which the sweep must not match.
        File.WriteAllText(Path.Combine(data, ".prefs.json.0123456789ABCDEF0123456789ABCDEF.tmp"), "mine");

        var run = AppProcess.Run(data, new[] { "--headless", "--quit-after", "2" },
            new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = _root, ["CORVANE_KEY_DIR"] = Dir("keys") });

        Assert.True(run.Exit == 0, run.Err);
        // The four are the two empty orphans from `Seed`, the 300000-byte one and the empty
        // `user_credentials.dat.tmp`, so the byte total comes from one file alone.
        Assert.Contains("[Startup] 已清理上次中断写入留下的临时文件: 4 个, 共 300000 字节", run.Err);
        Assert.False(File.Exists(Path.Combine(data, Orphan)));
        Assert.False(File.Exists(Path.Combine(files, ConfigOrphan)));
        Assert.False(File.Exists(Path.Combine(files, "user_credentials.dat.tmp")));
        Assert.Equal(new[] { ".notes.tmp", "config.json.tmp" },
            Directory.GetFiles(files, "*.tmp").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Looks at the top directory only: what remains there is the upper-case look-alike.
        Assert.Single(Directory.GetFiles(data, "*.tmp"));
        Assert.True(File.Exists(Path.Combine(files, "user_credentials.dat")));
    }
}
