/*
 * Checks how CredentialStore keeps one user name and password on disk: the protected form, the
 * older plain "user|password" form, and its behaviour when files are damaged, exposed or cannot be
 * written. Each test gets a fresh data directory and a separate key directory, which the
 * constructor hands to the store's static override and Dispose takes back. Most tests save through
 * the store, tamper with the record or key file directly, and then compare what Load returns and
 * what was logged.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Net;

[Collection("Engine")]
public sealed class CredentialStoreTests : IDisposable
{
    private readonly TempDataDirectory _data = new();
    private readonly ConsoleCapture _log = new();
    /// <summary>
    /// A sibling of the data directory, not a child, so the tests can tell the key's place from the
    /// record's.
    /// </summary>
    private string KeyDir => _data.Path + "-keys";

    public CredentialStoreTests() => CredentialStore.OverrideKeyDirectory(KeyDir);

    public void Dispose()
    {
        CredentialStore.OverrideKeyDirectory(null);
        _log.Dispose();
        _data.Dispose();
        // A test that never made a key has no such directory; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(KeyDir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_data.Path, "SingBox", "user_credentials.dat");

    [Fact]
    public void ProtectedFileHoldsNoPlainPasswordAndReadsBack()
    {
        // The password contains the legacy separator '|', a colon and a non-ASCII letter, so a
        // protected form that split or re-encoded its text carelessly would not read back equal.
        CredentialStore.Save("alice", "p|ss:wörd-123");
        var bytes = File.ReadAllBytes(FilePath);
        Assert.DoesNotContain("p|ss:wörd-123", Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain("alice", Encoding.UTF8.GetString(bytes));
        Assert.Equal(("alice", "p|ss:wörd-123"), CredentialStore.Load());
        Assert.Single(_log.Starting("[CredentialStore] 凭证已保存"));

        // The key lives outside the data directory and only its owner may read it.
        var key = CredentialStore.KeyPath();
        // The separator matters: the key directory is the data path plus "-keys", so a bare prefix
        // test would match it although it lies outside.
        Assert.False(key.StartsWith(_data.Path + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.True(File.Exists(key));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("p|ss:wörd-123"));
    }

    /// <summary>
    /// Only the first row has exactly two non-empty parts. A third part makes the record ambiguous
    /// and is refused, not joined to the password, so "bob|se|cret" gives nulls.
    /// </summary>
    [Theory]
    [InlineData("bob|secret", "bob", "secret")]
    [InlineData("bob|", null, null)]
    [InlineData("|secret", null, null)]
    [InlineData("bob|se|cret", null, null)]
    [InlineData("", null, null)]
    public void LegacyPlainFileIsReadOnlyAsExactlyTwoNonEmptyParts(string content, string? user, string? pass)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        Assert.Equal((user, pass), CredentialStore.Load());
    }

    [Fact]
    public void LegacyPlainFileIsReplacedByTheProtectedFormAtTheNextSave()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "bob|secret");
        var (user, pass) = CredentialStore.Load();
        CredentialStore.Save(user, pass);
        Assert.DoesNotContain("secret", Encoding.UTF8.GetString(File.ReadAllBytes(FilePath)));
        Assert.Equal(("bob", "secret"), CredentialStore.Load());
    }

    [Theory]
    [InlineData("flip a byte")]
    [InlineData("truncate")]
    [InlineData("lose the key")]
    public void ProtectedFileThatDoesNotDecryptGivesNoCredentialsAndALogLine(string damage)
    {
        CredentialStore.Save("alice", "secret");
        var bytes = File.ReadAllBytes(FilePath);
        switch (damage)
        {
            // Changes the last byte only, so the length and the beginning of the record stay
            // intact and the damage has to be found while decrypting.
            case "flip a byte": bytes[^1] ^= 0x5A; File.WriteAllBytes(FilePath, bytes); break;
            case "truncate": File.WriteAllBytes(FilePath, bytes[..6]); break;
            case "lose the key": File.Delete(CredentialStore.KeyPath()); break;
        }
        Assert.Equal((null, null), CredentialStore.Load());
        Assert.Single(_log.Starting("[CredentialStore] 读取失败"));
    }

    [Fact]
    public void EmptyValuesAreNotSavedAndClearRemovesTheFile()
    {
        // Either value being empty or null is enough to refuse the save, and no file is created
        // for it.
        CredentialStore.Save("", "x");
        CredentialStore.Save("x", null);
        Assert.False(File.Exists(FilePath));
        CredentialStore.Save("alice", "secret");
        CredentialStore.Clear();
        Assert.False(File.Exists(FilePath));
        Assert.Equal((null, null), CredentialStore.Load());
        Assert.Single(_log.Starting("[CredentialStore] 凭证已清除"));
    }

    [Fact]
    public void KeyFileOthersCanRead_IsMadePrivateWithAWarning_AndStillOpensTheRecord()
    {
        if (OperatingSystem.IsWindows()) return; // the key file exists off Windows only
        CredentialStore.Save("alice", "secret-1");
        var key = CredentialStore.KeyPath();
        // Read and write for the owner plus read for group and others is 0644, the mode the
        // warning must name.
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(("alice", "secret-1"), CredentialStore.Load());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        var warning = Assert.Single(_log.Starting("[CredentialStore] 密钥文件权限为 0644", ConsoleLevel.Warning));
        Assert.EndsWith("已改为 0600: " + key, warning);
        // Once private, later reads say nothing more.
        Assert.Equal(("alice", "secret-1"), CredentialStore.Load());
        Assert.Single(_log.Starting("[CredentialStore] 密钥文件权限为", ConsoleLevel.Warning));
    }

    [Fact]
    public void SaveThatCannotLand_SaysSoOnceAndLeavesNoTemporaryFile()
    {
        CredentialStore.Save("alice", "secret-1");
        // A directory in the record's place: the written temporary file cannot be moved over it.
        var files = Path.GetDirectoryName(FilePath)!;
        // The first save created the folder; swapping its record for a directory lets the
        // temporary file be written and makes only the final move fail.
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        CredentialStore.Save("bob", "secret-2");
        Assert.Single(_log.Starting("[CredentialStore] 保存失败: ", ConsoleLevel.Error));
        // Leftovers are sought both by the .tmp ending and by a leading dot. GetFiles lists no
        // directories, so the obstacle itself does not count.
        Assert.Empty(Directory.GetFiles(files, "*.tmp"));
        Assert.DoesNotContain(Directory.GetFiles(files), f => Path.GetFileName(f).StartsWith('.'));
    }
}
