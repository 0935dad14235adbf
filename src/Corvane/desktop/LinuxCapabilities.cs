using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Corvane;

/// <summary>
/// Linux capability sets: those of this process (from /proc/self/status) and those a program file carries (its
/// "security.capability" attribute), and what a child started from such a file ends up with. Used to tell whether
/// the core may open a tunnel, and whether the kernel will keep a parent-death signal across the core's start.
/// </summary>
public static partial class LinuxCapabilities
{
    /// <summary>The capability that opening and configuring a tunnel device needs.</summary>
    public const int CapNetAdmin = 12;

    /// <summary>The capability that binding a port below 1024 needs.</summary>
    public const int CapNetBindService = 10;

    private const string XattrName = "security.capability";
    private const uint VfsCapRevisionMask = 0xFF000000;
    private const uint VfsCapRevision1 = 0x01000000;
    private const uint VfsCapFlagsEffective = 0x000001;

    /// <summary>The capability sets of a process, one bit per capability.</summary>
    public readonly record struct ProcessSets(ulong Inheritable, ulong Permitted, ulong Effective, ulong Bounding, ulong Ambient, bool IsRoot);

    /// <summary>What a program file grants: its permitted and inheritable sets and whether they become effective at once.</summary>
    public readonly record struct FileSets(ulong Permitted, ulong Inheritable, bool Effective);

    /// <summary>
    /// The sets a child has after starting <paramref name="file"/> (null: a file without capabilities), following the
    /// kernel's rules for a program that is not set-user-ID: root gets the bounding set (plus what it inherits); a
    /// file with capabilities gets its permitted set within the bounding set, effective when its flag says so;
    /// otherwise only the ambient set passes on.
    /// </summary>
    public static ulong EffectiveAfterExec(ProcessSets parent, FileSets? file)
    {
        ulong fileInheritable = file?.Inheritable ?? 0, filePermitted = file?.Permitted ?? 0;
        bool fileEffective = file?.Effective ?? false;
        if (parent.IsRoot)
        {
            // For root the file sets count as full, and the effective flag as set.
            fileInheritable = ulong.MaxValue;
            filePermitted = ulong.MaxValue;
            fileEffective = true;
        }
        ulong ambient = file != null && !parent.IsRoot ? 0 : parent.Ambient;
        ulong permitted = (parent.Inheritable & fileInheritable) | (filePermitted & parent.Bounding) | ambient;
        return fileEffective ? permitted : ambient;
    }

    /// <summary>True when <paramref name="capability"/> is in the set.</summary>
    public static bool Has(ulong set, int capability) => (set >> capability & 1) == 1;

    /// <summary>This process's sets, or null where they cannot be read (not Linux).</summary>
    public static ProcessSets? ReadOwn()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return ParseStatus(File.ReadAllText("/proc/self/status"), geteuid() == 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The sets named in a /proc/PID/status text ("CapInh:", "CapPrm:", "CapEff:", "CapBnd:", "CapAmb:", hexadecimal).</summary>
    public static ProcessSets ParseStatus(string status, bool isRoot)
    {
        ArgumentNullException.ThrowIfNull(status);
        ulong Field(string name)
        {
            foreach (var line in status.Split('\n'))
            {
                if (!line.StartsWith(name + ":", StringComparison.Ordinal)) continue;
                return ulong.Parse(line[(name.Length + 1)..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            }
            return 0;
        }
        return new ProcessSets(Field("CapInh"), Field("CapPrm"), Field("CapEff"), Field("CapBnd"), Field("CapAmb"), isRoot);
    }

    /// <summary>The capabilities a program file carries; null when it carries none or they cannot be read.</summary>
    public static FileSets? ReadFile(string path)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(path)) return null;
        var buffer = new byte[64];
        long length;
        try
        {
            length = getxattr(path, XattrName, buffer, (nuint)buffer.Length);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return length <= 0 ? null : ParseXattr(buffer.AsSpan(0, (int)length));
    }

    /// <summary>
    /// Decodes a "security.capability" value: a little-endian revision and flags word, then (permitted,
    /// inheritable) pairs of 32-bit words, one pair for revision 1 and two for revisions 2 and 3.
    /// </summary>
    public static FileSets? ParseXattr(ReadOnlySpan<byte> value)
    {
        if (value.Length < 12) return null;
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(value);
        bool effective = (magic & VfsCapFlagsEffective) != 0;
        ulong permitted = BinaryPrimitives.ReadUInt32LittleEndian(value[4..]);
        ulong inheritable = BinaryPrimitives.ReadUInt32LittleEndian(value[8..]);
        if ((magic & VfsCapRevisionMask) != VfsCapRevision1 && value.Length >= 20)
        {
            permitted |= (ulong)BinaryPrimitives.ReadUInt32LittleEndian(value[12..]) << 32;
            inheritable |= (ulong)BinaryPrimitives.ReadUInt32LittleEndian(value[16..]) << 32;
        }
        return new FileSets(permitted, inheritable, effective);
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial long getxattr(string path, string name, byte[] value, nuint size);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
