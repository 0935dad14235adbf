using System.Diagnostics;

namespace Corvane.Tests.Support;

/// <summary>
/// Runs a child process in a mount namespace of its own (util-linux's unshare, as an unprivileged user through a
/// user namespace) with its data directory on a small tmpfs or made read-only by a bind mount, so a test can give
/// the client a full or read-only disk without touching the machine's mounts. The namespace and its mounts end
/// with the process.
/// </summary>
public static class MountNamespace
{
    private static readonly Lazy<string?> Refusal = new(Probe);

    /// <summary>Why these runs cannot be made here, or null when they can.</summary>
    public static string? Unavailable => Refusal.Value;

    // $1 mode (tmpfs | readonly), $2 data directory, $3 folder whose content seeds the tmpfs, $4 folder that gets a
    // copy of the tmpfs after the run; then the command. The exit code is the command's; read-only, the command
    // replaces the shell, so a signal sent to the started process reaches the client itself.
    private const string Script = """
        set -u
        mode=$1; data=$2; seed=$3; out=$4; shift 4
        if [ "$mode" = tmpfs ]; then
            mount -t tmpfs -o size=64k tmpfs "$data" || exit 97
            cp -a "$seed/." "$data/" || exit 96
            # Fill what is left, page by page, until the disk refuses.
            dd if=/dev/zero of="$data/filler" bs=4096 2>/dev/null
        else
            mount --bind "$data" "$data" && mount -o remount,bind,ro "$data" || exit 97
            exec "$@"
        fi
        "$@"
        code=$?
        if [ "$mode" = tmpfs ]; then rm -f "$data/filler"; cp -a "$data/." "$out/"; fi
        exit $code
        """;

    /// <summary>
    /// Wraps a prepared start (<paramref name="client"/>, whose data directory is <paramref name="dataDir"/>) so that
    /// it runs on a 64 KiB tmpfs seeded from <paramref name="seed"/> and filled up (the tmpfs is copied to
    /// <paramref name="copyOut"/> after the run), or, with <paramref name="readOnly"/>, on its data directory made read-only.
    /// </summary>
    public static ProcessStartInfo Wrap(ProcessStartInfo client, string dataDir, bool readOnly, string scriptDir, string seed = "", string copyOut = "")
    {
        var script = Path.Combine(scriptDir, "mount-namespace.sh");
        File.WriteAllText(script, Script.Replace("\r\n", "\n", StringComparison.Ordinal));
        var psi = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = client.RedirectStandardOutput,
            RedirectStandardError = client.RedirectStandardError,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-rm", "sh", script, readOnly ? "readonly" : "tmpfs", dataDir, seed, copyOut, client.FileName })
            psi.ArgumentList.Add(a);
        foreach (var a in client.ArgumentList) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        foreach (var (k, v) in client.Environment) psi.Environment[k] = v;
        return psi;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "mount namespaces are a Linux facility";
        var dir = Directory.CreateTempSubdirectory("corvane-ns-probe-").FullName;
        try
        {
            var psi = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-rm", "sh", "-c", "mount -t tmpfs -o size=64k tmpfs \"$0\" && mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\"", dir })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return "unshare could not be started";
            var err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(true); return "unshare did not answer"; }
            return p.ExitCode == 0 ? null : "no mount namespace with a tmpfs here (unshare -rm: " + err.Trim() + ")";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "unshare is not installed: " + ex.Message;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>A test that needs <see cref="MountNamespace"/>; skipped with the reason where it is not available.</summary>
public sealed class MountNamespaceFactAttribute : FactAttribute
{
    public MountNamespaceFactAttribute()
    {
        if (MountNamespace.Unavailable is { } reason) Skip = reason;
    }
}
