using System.Diagnostics;

namespace Corvane.Tests.Desktop;

/// <summary>
/// Fake settings programs in a folder of their own: gsettings, kwriteconfig6, kreadconfig6 and dbus-send as shell
/// scripts that keep their values in files beside them and note every call (one line, arguments separated by
/// tabs) in calls.log. Put the folder on the PATH the system proxy sees.
/// </summary>
internal sealed class FakeDesktopPrograms : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("corvane-fakebin-").FullName;

    private string Values => Path.Combine(Dir, "values");

    private const string Log = """
        d=$(dirname "$0"); n=$(basename "$0")
        line="$n"; for a in "$@"; do line="$line	$a"; done
        printf '%s\n' "$line" >> "$d/calls.log"
        """;

    public FakeDesktopPrograms(params string[] programs)
    {
        Directory.CreateDirectory(Values);
        foreach (var program in programs.Length == 0 ? new[] { "gsettings", "kwriteconfig6", "kreadconfig6", "dbus-send" } : programs)
            Write(program, program switch
            {
                "gsettings" => Log + """

                    f="$d/values/$2 $3"
                    case "$1" in
                      get) if [ -f "$f" ]; then cat "$f"; else case "$3" in mode) echo "'none'";; ignore-hosts) echo "['localhost', '127.0.0.0/8']";; host) echo "''";; port) echo 0;; esac; fi;;
                      set) printf '%s\n' "$4" > "$f";;
                      reset) rm -f "$f";;
                    esac
                    """,
                "kwriteconfig6" => Log + """

                    f="$d/values/$2 $4 $6"
                    if [ "$7" = "--delete" ]; then rm -f "$f"; else printf '%s\n' "$7" > "$f"; fi
                    """,
                "kreadconfig6" => Log + """

                    f="$d/values/$2 $4 $6"
                    [ -f "$f" ] && cat "$f"
                    exit 0
                    """,
                _ => Log,
            });
    }

    private void Write(string name, string script)
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + script + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>A value as a program stores it (GNOME: "SCHEMA KEY"; KDE: "FILE GROUP KEY"), or null when unset.</summary>
    public string? Value(string name)
    {
        var path = Path.Combine(Values, name);
        return File.Exists(path) ? File.ReadAllText(path).TrimEnd('\n') : null;
    }

    public void SetValue(string name, string value) => File.WriteAllText(Path.Combine(Values, name), value + "\n");

    /// <summary>The calls so far, arguments separated by blanks.</summary>
    public List<string> Calls()
    {
        var path = Path.Combine(Dir, "calls.log");
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => l.Replace('\t', ' ')).ToList() : new List<string>();
    }

    public void ClearCalls() => File.Delete(Path.Combine(Dir, "calls.log"));

    /// <summary>An environment whose PATH holds only these programs (and the shell's own tools), with the given desktop.</summary>
    public Func<string, string?> Environment(string? desktop = null) => name => name switch
    {
        "PATH" => Dir + ":/usr/bin:/bin",
        "XDG_CURRENT_DESKTOP" => desktop,
        _ => null,
    };

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>A process id that belonged to a process that has ended.</summary>
    public static int DeadPid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }
}
