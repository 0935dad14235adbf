using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The remembered account name and password in "SingBox/user_credentials.dat". The record is protected: on
/// Windows with the user's data protection, elsewhere with AES-GCM under a per-user key file kept outside the
/// data directory (readable by the user alone). The earlier plain "name|password" file is still read and is
/// replaced by the protected form at the next save. Main thread; log lines go to the engine console only.
/// </summary>
public static partial class CredentialStore
{
    public const string FileName = "user_credentials.dat";
    public const string KeyFileName = "credentials.key";

    /// <summary>Environment variable that moves the key directory (tests and portable set-ups).</summary>
    public const string KeyDirVariable = "CORVANE_KEY_DIR";

    private static readonly byte[] Magic = { (byte)'C', (byte)'V', (byte)'C', 0 };
    private const byte SchemeWindows = 1;
    private const byte SchemeAesGcm = 2;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;

    private static string? _keyDirOverride;

    /// <summary>Tests point the key directory at a temporary folder.</summary>
    internal static void OverrideKeyDirectory(string? path) => _keyDirOverride = path;

    public static string GetPath()
    {
        var dir = Path.Combine(Paths.DataDirectory, Tooll.LogDirectoryName);
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, FileName);
    }

    /// <summary>Where the AES key lives: the user's configuration folder, never the data directory.</summary>
    public static string KeyPath()
    {
        string? dir = _keyDirOverride;
        if (string.IsNullOrEmpty(dir)) dir = Environment.GetEnvironmentVariable(KeyDirVariable);
        if (string.IsNullOrWhiteSpace(dir))
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrWhiteSpace(config))
                config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            dir = Path.Combine(config, "Corvane");
        }
        return Path.Combine(dir, KeyFileName);
    }

    public static void Save(string? username, string? password)
    {
        if (string.IsNullOrEmpty(username) || string.IsNullOrEmpty(password)) return;
        try
        {
            var plain = JsonSerializer.SerializeToUtf8Bytes(new Record { u = username, p = password }, RecordJson.Default.Record);
            byte[] record;
            try { record = Protect(plain); }
            finally { CryptographicOperations.ZeroMemory(plain); }
            // Replaced in one step and readable by the user alone from the first byte; a write that fails (a full
            // disk) leaves the earlier file and no temporary one.
            AtomicFile.WriteAllBytes(GetPath(), record, ownerOnly: true);
            EngineConsole.Info("[CredentialStore] 凭证已保存");
        }
        catch (Exception ex)
        {
            EngineConsole.Error("[CredentialStore] 保存失败: " + ex.Message);
        }
    }

    /// <summary>The stored pair; both null when nothing usable is stored.</summary>
    public static (string? username, string? password) Load()
    {
        try
        {
            var path = GetPath();
            if (!File.Exists(path)) return (null, null);
            var bytes = File.ReadAllBytes(path);
            if (bytes.AsSpan().StartsWith(Magic)) return LoadProtected(bytes);
            return LoadLegacy(Encoding.UTF8.GetString(bytes));
        }
        catch (Exception ex)
        {
            EngineConsole.Error("[CredentialStore] 读取失败: " + ex.Message);
            return (null, null);
        }
    }

    public static void Clear()
    {
        try
        {
            var path = GetPath();
            if (File.Exists(path)) File.Delete(path);
            EngineConsole.Info("[CredentialStore] 凭证已清除");
        }
        catch (Exception ex)
        {
            EngineConsole.Error("[CredentialStore] 清除失败: " + ex.Message);
        }
    }

    /// <summary>
    /// Runs the record's JSON and, off Windows, an AES-GCM round trip under a throwaway key, so that their first use
    /// (serializer metadata, the native crypto library) is paid before a save needs them. Reads and writes no file.
    /// </summary>
    internal static void WarmUp()
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(new Record { u = "warm-up", p = "warm-up" }, RecordJson.Default.Record);
        _ = JsonSerializer.Deserialize(plain, RecordJson.Default.Record);
        if (OperatingSystem.IsWindows()) return;
        var key = RandomNumberGenerator.GetBytes(KeySize);
        try { _ = Open(key, Seal(key, plain)); }
        finally { CryptographicOperations.ZeroMemory(key); }
    }

    private sealed class Record
    {
        public string? u { get; set; }
        public string? p { get; set; }
    }

    [JsonSerializable(typeof(Record))]
    private sealed partial class RecordJson : JsonSerializerContext;

    private static (string?, string?) LoadLegacy(string text)
    {
        var parts = text.Split('|');
        if (parts.Length == 2 && parts[0].Length > 0 && parts[1].Length > 0) return (parts[0], parts[1]);
        return (null, null);
    }

    private static (string?, string?) LoadProtected(byte[] bytes)
    {
        byte[]? plain = null;
        try
        {
            plain = Unprotect(bytes);
            if (plain == null)
            {
                EngineConsole.Warning("[CredentialStore] 读取失败: 凭证文件无法解密，需要重新登录");
                return (null, null);
            }
            var record = JsonSerializer.Deserialize(plain, RecordJson.Default.Record);
            if (string.IsNullOrEmpty(record?.u) || string.IsNullOrEmpty(record.p)) return (null, null);
            return (record.u, record.p);
        }
        catch (JsonException)
        {
            EngineConsole.Warning("[CredentialStore] 读取失败: 凭证文件内容无效");
            return (null, null);
        }
        finally
        {
            if (plain != null) CryptographicOperations.ZeroMemory(plain);
        }
    }

    // ---- protection ------------------------------------------------------------------------------------------

    private static byte[] Protect(byte[] plain)
    {
        if (OperatingSystem.IsWindows())
            return Concat(Header(SchemeWindows), WindowsDataProtection.Protect(plain));
        var key = LoadOrCreateKey();
        try { return Seal(key, plain); }
        finally { CryptographicOperations.ZeroMemory(key); }
    }

    /// <summary>The AES-GCM record: header, nonce, tag, cipher text; the header is authenticated with it.</summary>
    private static byte[] Seal(byte[] key, byte[] plain)
    {
        var header = Header(SchemeAesGcm);
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var cipher = new byte[plain.Length];
        var tag = new byte[TagSize];
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, header);
        return Concat(header, nonce, tag, cipher);
    }

    /// <summary>The plain text of an AES-GCM record; throws <see cref="CryptographicException"/> when it does not verify.</summary>
    private static byte[] Open(byte[] key, byte[] record)
    {
        var header = record.AsSpan(0, Magic.Length + 1);
        var body = record.AsSpan(Magic.Length + 1);
        var cipher = body[(NonceSize + TagSize)..];
        var plain = new byte[cipher.Length];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(body[..NonceSize], cipher, body.Slice(NonceSize, TagSize), plain, header);
        return plain;
    }

    /// <summary>The plain record, or null when the file cannot be decrypted here (other user, lost key, damage).</summary>
    private static byte[]? Unprotect(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + 1) return null;
        byte scheme = bytes[Magic.Length];
        var body = bytes.AsSpan(Magic.Length + 1);
        if (scheme == SchemeWindows)
            return OperatingSystem.IsWindows() ? WindowsDataProtection.Unprotect(body.ToArray()) : null;
        if (scheme != SchemeAesGcm || body.Length < NonceSize + TagSize) return null;
        var key = ReadKey();
        if (key == null) return null;
        try { return Open(key, bytes); }
        catch (CryptographicException) { return null; }
        finally { CryptographicOperations.ZeroMemory(key); }
    }

    private static byte[]? ReadKey()
    {
        var path = KeyPath();
        if (!File.Exists(path)) return null;
        KeepKeyPrivate(path);
        var key = File.ReadAllBytes(path);
        return key.Length == KeySize ? key : null;
    }

    /// <summary>
    /// A key file others may read (copied or unpacked with a loose mode) is still used, but first made the user's
    /// alone again, with a warning: whoever can read it can read the stored password.
    /// </summary>
    private static void KeepKeyPrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~ownerOnly) == 0) return;
        var shown = Convert.ToString((int)mode, 8).PadLeft(4, '0');
        try
        {
            File.SetUnixFileMode(path, ownerOnly);
            EngineConsole.Warning("[CredentialStore] 密钥文件权限为 " + shown + "，其他用户可读，已改为 0600: " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning("[CredentialStore] 密钥文件权限为 " + shown + "，其他用户可读，且无法改为 0600: " + ex.Message);
        }
    }

    private static byte[] LoadOrCreateKey()
    {
        var existing = ReadKey();
        if (existing != null) return existing;
        var path = KeyPath();
        var dir = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.WriteAllBytes(path, key, ownerOnly: true);
        return key;
    }

    private static byte[] Header(byte scheme) => Concat(Magic, new[] { scheme });

    private static byte[] Concat(params byte[][] parts)
    {
        var result = new byte[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(result, at); at += p.Length; }
        return result;
    }

    /// <summary>The Windows user's data protection (DPAPI) through crypt32.</summary>
    private static class WindowsDataProtection
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct DataBlob
        {
            public int cbData;
            public IntPtr pbData;
        }

        private const int UiForbidden = 0x1;

        [DllImport("crypt32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
        private static extern bool CryptProtectData(ref DataBlob dataIn, string? description, IntPtr entropy, IntPtr reserved,
            IntPtr prompt, int flags, ref DataBlob dataOut);

        [DllImport("crypt32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
        private static extern bool CryptUnprotectData(ref DataBlob dataIn, IntPtr description, IntPtr entropy, IntPtr reserved,
            IntPtr prompt, int flags, ref DataBlob dataOut);

        [DllImport("kernel32.dll")]
        private static extern IntPtr LocalFree(IntPtr mem);

        public static byte[] Protect(byte[] plain) =>
            Run(plain, (ref DataBlob i, ref DataBlob o) => CryptProtectData(ref i, "Corvane", IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, UiForbidden, ref o))
            ?? throw new CryptographicException("CryptProtectData failed: " + Marshal.GetLastWin32Error());

        public static byte[]? Unprotect(byte[] cipher) =>
            Run(cipher, (ref DataBlob i, ref DataBlob o) => CryptUnprotectData(ref i, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, UiForbidden, ref o));

        private delegate bool Call(ref DataBlob input, ref DataBlob output);

        private static byte[]? Run(byte[] data, Call call)
        {
            var handle = GCHandle.Alloc(data, GCHandleType.Pinned);
            try
            {
                var input = new DataBlob { cbData = data.Length, pbData = handle.AddrOfPinnedObject() };
                var output = new DataBlob();
                if (!call(ref input, ref output)) return null;
                try
                {
                    var result = new byte[output.cbData];
                    Marshal.Copy(output.pbData, result, 0, output.cbData);
                    return result;
                }
                finally { LocalFree(output.pbData); }
            }
            finally { handle.Free(); }
        }
    }
}
