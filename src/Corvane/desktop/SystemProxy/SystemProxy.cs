using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Points the desktop's proxy settings at the core's mixed inbound and puts them back. Before the first change the
/// settings as they were are saved in the data directory ("SingBox/system_proxy_backup.json"); disabling puts them
/// back and removes the file, and a start that finds the file of a client that is gone (killed before it could
/// clean up) puts them back first, so the desktop never stays pointed at a dead port. Settings the user changed
/// in the meantime are left alone.
/// </summary>
public sealed partial class SystemProxy
{
    internal const string Tag = "[SystemProxy] ";

    public const string BackupFileName = "system_proxy_backup.json";

    /// <summary>Where the mixed inbound listens.</summary>
    public const string LoopbackHost = "127.0.0.1";

    /// <summary>Hosts that never go through the proxy: loopback, private and link-local ranges.</summary>
    public static readonly IReadOnlyList<string> DefaultBypass = new[]
    {
        "localhost", "127.0.0.0/8", "::1", "10.0.0.0/8", "172.16.0.0/12", "192.168.0.0/16", "169.254.0.0/16", "fc00::/7", "fe80::/10",
    };

    private static readonly SemaphoreSlim _gate = new(1, 1);

    /// <summary>The instance the client uses.</summary>
    public static SystemProxy Current { get; set; } = new();

    /// <summary>Runs the settings programs; its environment decides which desktop is found.</summary>
    public ProxyCommandRunner Runner { get; init; } = new();

    /// <summary>The folder of the saved state; default: the client's data folder.</summary>
    public string? StateDirectory { get; init; }

    private string BackupPath => Path.Combine(StateDirectory ?? Path.Combine(Paths.DataDirectory, DataManager.DataFolderName), BackupFileName);

    /// <summary>True while the saved state of a change of ours is on disk.</summary>
    public bool IsEnabled => File.Exists(BackupPath);

    /// <summary>
    /// The method this desktop takes: Windows' own; KDE (kwriteconfig6, else 5) when the session is KDE; GNOME
    /// settings where gsettings is; else KDE's programs when they are there. Null: none.
    /// </summary>
    public ISystemProxyMethod? FindMethod()
    {
        if (OperatingSystem.IsWindows()) return new WindowsProxyMethod();
        var desktop = (Runner.Environment("XDG_CURRENT_DESKTOP") ?? "").ToUpperInvariant();
        var kde = KdeMethod(Runner.Environment("KDE_SESSION_VERSION") == "5");
        if (desktop.Contains("KDE", StringComparison.Ordinal) && kde != null) return kde;
        if (Runner.Find(GnomeProxyMethod.Program) != null) return new GnomeProxyMethod(Runner);
        return kde;
    }

    private static readonly int[] FiveFirst = { 5, 6 };
    private static readonly int[] SixFirst = { 6, 5 };

    private KdeProxyMethod? KdeMethod(bool preferFive)
    {
        foreach (var version in preferFive ? FiveFirst : SixFirst)
        {
            var method = new KdeProxyMethod(Runner, version);
            if (Runner.Find(method.WriteProgram) != null) return method;
        }
        return null;
    }

    private ISystemProxyMethod? MethodNamed(string? name)
    {
        if (name == "windows") return OperatingSystem.IsWindows() ? new WindowsProxyMethod() : null;
        if (name == "gnome") return new GnomeProxyMethod(Runner);
        if (name is "kde5" or "kde6") return new KdeProxyMethod(Runner, name == "kde5" ? 5 : 6);
        return null;
    }

    /// <summary>
    /// The bypass list: the loopback and private ranges, then the caller's entries (separated by commas, semicolons
    /// or blanks). An entry that is not a host name, address, range or pattern is dropped with a warning.
    /// </summary>
    public static List<string> BypassList(string? exceptions)
    {
        var list = new List<string>(DefaultBypass);
        foreach (var entry in (exceptions ?? "").Split(BypassSeparators, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!BypassEntry().IsMatch(entry))
            {
                Tooll.LogWarning(Tag + "忽略无效的代理例外: " + entry);
                continue;
            }
            if (!list.Contains(entry, StringComparer.OrdinalIgnoreCase)) list.Add(entry);
        }
        return list;
    }

    private static readonly char[] BypassSeparators = { ',', ';', ' ', '\t', '\n' };

    [GeneratedRegex(@"^(<local>|[A-Za-z0-9*._:\-\[\]]+(/[0-9]{1,3})?)$")]
    private static partial Regex BypassEntry();

    /// <summary>
    /// Points the desktop at 127.0.0.1:<paramref name="port"/>. The settings as they were are saved first (once: a
    /// second call while enabled keeps the first state). False, with a log line, where this desktop has no method
    /// or a setting did not take (what was changed is put back then).
    /// </summary>
    public async Task<bool> EnableAsync(int port, string? exceptions)
    {
        if (port is < 1 or > 65535)
        {
            Tooll.LogError(Tag + "代理端口无效: " + port.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var state = ReadState();
            var method = state != null ? MethodNamed(state.Method) : FindMethod();
            if (method == null)
            {
                Tooll.LogWarning(Tag + "未找到设置系统代理的方式（需要 gsettings、kwriteconfig5/6 或 Windows），请手动设置代理 " + LoopbackHost + ":" + port.ToString(CultureInfo.InvariantCulture));
                return false;
            }
            if (state == null)
            {
                var saved = await method.SaveAsync().ConfigureAwait(false);
                if (saved == null)
                {
                    Tooll.LogError(Tag + "读取当前系统代理设置失败 (" + method.Name + ")，未做更改");
                    return false;
                }
                WriteState(new State(method.Name, LoopbackHost, port, Environment.ProcessId, saved));
            }
            else if (state.Port != port)
            {
                WriteState(state with { Port = port, Owner = Environment.ProcessId });
            }
            if (await method.EnableAsync(LoopbackHost, port, BypassList(exceptions)).ConfigureAwait(false))
            {
                Tooll.Log(Tag + "系统代理已设置为 " + LoopbackHost + ":" + port.ToString(CultureInfo.InvariantCulture) + " (" + method.Name + ")");
                return true;
            }
            Tooll.LogError(Tag + "设置系统代理失败 (" + method.Name + ")，恢复原设置");
            await RestoreLockedAsync(force: true).ConfigureAwait(false);
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or PlatformNotSupportedException)
        {
            Tooll.LogError(Tag + "设置系统代理失败: " + ex.Message);
            return false;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Puts back the settings saved before our change; true when nothing of ours is left in place.</summary>
    public async Task<bool> DisableAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await RestoreLockedAsync(force: false).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The blocking form for shut-down paths that cannot wait asynchronously.</summary>
    public bool Disable() => Task.Run(DisableAsync).GetAwaiter().GetResult();

    /// <summary>
    /// At start: settings a client that is gone left pointing at its core are put back. True when there was such a
    /// state. Another running client's state is left alone.
    /// </summary>
    public async Task<bool> RestoreLeftoverAsync()
    {
        var state = ReadStateSafe();
        if (state == null || state.Owner == Environment.ProcessId || CorePidFile.IsAlive(state.Owner)) return false;
        Tooll.LogWarning(Tag + "发现上次运行遗留的系统代理设置，正在恢复");
        await DisableAsync().ConfigureAwait(false);
        return true;
    }

    private async Task<bool> RestoreLockedAsync(bool force)
    {
        State? state;
        try { state = ReadState(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Tooll.LogError(Tag + "读取保存的系统代理设置失败: " + ex.Message);
            return false;
        }
        if (state == null) return true;
        var method = MethodNamed(state.Method);
        bool restored = false;
        if (method == null)
        {
            Tooll.LogWarning(Tag + "无法恢复系统代理设置：此系统没有 " + state.Method);
        }
        else if (!force && !await method.IsPointingAtAsync(state.Host, state.Port).ConfigureAwait(false))
        {
            Tooll.Log(Tag + "系统代理已被其他程序或用户修改，保留当前设置");
            restored = true;
        }
        else
        {
            restored = await method.RestoreAsync(state.Saved).ConfigureAwait(false);
            if (restored) Tooll.Log(Tag + "系统代理已恢复为连接前的设置 (" + method.Name + ")");
            else Tooll.LogError(Tag + "恢复系统代理设置失败 (" + method.Name + ")");
        }
        if (restored || method == null)
        {
            try { File.Delete(BackupPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Tooll.LogWarning(Tag + "删除系统代理备份失败: " + ex.Message); }
        }
        return restored;
    }

    // ---- saved state ---------------------------------------------------------------------------------------

    private sealed record State(string Method, string Host, int Port, int Owner, JsonObject Saved);

    private State? ReadStateSafe()
    {
        try { return ReadState(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Tooll.LogWarning(Tag + "读取保存的系统代理设置失败: " + ex.Message);
            return null;
        }
    }

    private State? ReadState()
    {
        var path = BackupPath;
        if (!File.Exists(path)) return null;
        if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o) throw new JsonException("not an object");
        string? S(string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        int I(string name) => o[name] is JsonValue v && v.TryGetValue<int>(out var i) ? i : 0;
        return new State(S("method") ?? "", S("host") ?? LoopbackHost, I("port"), I("owner"), o["saved"] as JsonObject ?? new JsonObject());
    }

    private void WriteState(State state)
    {
        var o = new JsonObject
        {
            ["method"] = state.Method,
            ["host"] = state.Host,
            ["port"] = state.Port,
            ["owner"] = state.Owner,
            ["saved"] = state.Saved.DeepClone(),
        };
        var path = BackupPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
