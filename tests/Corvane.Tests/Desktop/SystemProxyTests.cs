using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Desktop;

/// <summary>The system proxy through fake gsettings and kwriteconfig6 on the PATH it sees: the calls, the saved state and putting it back.</summary>
public sealed class SystemProxyTests : IDisposable
{
    private readonly FakeDesktopPrograms _bin = new();
    private readonly string _state = Directory.CreateTempSubdirectory("corvane-proxystate-").FullName;
    private readonly ConsoleCapture _log = new();

    /// <summary>
    /// A state directory that cannot be deleted is left behind, because an IOException here would
    /// fail a test whose checks had passed.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _bin.Dispose();
        try { Directory.Delete(_state, true); } catch (IOException) { }
    }

    /// <summary>
    /// An explicit environment wins over the desktop name, which is how a test can hide the fake
    /// programs altogether.
    /// </summary>
    private SystemProxy Proxy(string? desktop = null, Func<string, string?>? environment = null)
        => new() { Runner = new ProxyCommandRunner { Environment = environment ?? _bin.Environment(desktop) }, StateDirectory = _state };

    private string Backup => Path.Combine(_state, SystemProxy.BackupFileName);

    /// <summary>
    /// The first nine entries are the built-in local ranges, and the last two come from the user's
    /// text in the GNOME test. The list is compared as one string, so order and spacing count.
    /// </summary>
    private const string Bypass = "['localhost', '127.0.0.0/8', '::1', '10.0.0.0/8', '172.16.0.0/12', '192.168.0.0/16', '169.254.0.0/16', 'fc00::/7', 'fe80::/10', 'intranet.example', '*.corp']";

    [Fact]
    public async Task Gnome_SetsHostsPortsAndBypassThenTheMode_AndDisablingPutsTheOldSettingsBack()
    {
        // The fake starts with mode 'none', so 'auto' shows that disabling brings back what was
        // really there and not a fixed default.
        _bin.SetValue("org.gnome.system.proxy mode", "'auto'");
        var proxy = Proxy("GNOME");

        Assert.True(await proxy.EnableAsync(1080, "intranet.example; *.corp, bad'value"));

        // The order matters: the eight reads come before any write, or the backup would hold the
        // client's own values. The mode is set last, so the desktop does not switch to manual
        // while hosts and ports are half written.
        Assert.Equal(
        [
            "gsettings get org.gnome.system.proxy mode",
            "gsettings get org.gnome.system.proxy ignore-hosts",
            "gsettings get org.gnome.system.proxy.http host",
            "gsettings get org.gnome.system.proxy.http port",
            "gsettings get org.gnome.system.proxy.https host",
            "gsettings get org.gnome.system.proxy.https port",
            "gsettings get org.gnome.system.proxy.socks host",
            "gsettings get org.gnome.system.proxy.socks port",
            "gsettings set org.gnome.system.proxy.http host '127.0.0.1'",
            "gsettings set org.gnome.system.proxy.http port 1080",
            "gsettings set org.gnome.system.proxy.https host '127.0.0.1'",
            "gsettings set org.gnome.system.proxy.https port 1080",
            "gsettings set org.gnome.system.proxy.socks host '127.0.0.1'",
            "gsettings set org.gnome.system.proxy.socks port 1080",
            "gsettings set org.gnome.system.proxy ignore-hosts " + Bypass,
            "gsettings set org.gnome.system.proxy mode 'manual'",
        ], _bin.Calls());
        // The user's text splits on both semicolon and comma. An entry with a quote would break
        // the quoted list, so it is dropped with a warning while the other two still go in.
        Assert.Contains(_log.Lines, l => l.Level == ConsoleLevel.Warning && l.Text == "[SystemProxy] 忽略无效的代理例外: bad'value");
        Assert.Equal("'auto'", (string?)JsonNode.Parse(File.ReadAllText(Backup))!["saved"]!["org.gnome.system.proxy mode"]);
        Assert.True(proxy.IsEnabled);

        _bin.ClearCalls();
        Assert.True(await proxy.DisableAsync());

        Assert.Equal("'auto'", _bin.Value("org.gnome.system.proxy mode"));
        // The test never set these values: they are the fake's starting ones, read by the enable
        // and written back from the backup.
        Assert.Equal("['localhost', '127.0.0.0/8']", _bin.Value("org.gnome.system.proxy ignore-hosts"));
        Assert.Equal("''", _bin.Value("org.gnome.system.proxy.http host"));
        Assert.Equal("0", _bin.Value("org.gnome.system.proxy.socks port"));
        // The calls were cleared before the disable, so index 3 is its fourth call; the mode is
        // not the first thing it touches.
        Assert.Equal("gsettings set org.gnome.system.proxy mode 'auto'", _bin.Calls()[3]);
        Assert.False(File.Exists(Backup));
        // With the backup gone there is nothing to put back, and a repeated disable still counts
        // as success.
        Assert.True(await proxy.DisableAsync());
    }

    [Fact]
    public async Task Kde_WritesKioslavercWithKwriteconfig6AndNotifies_AndPutsBackOrDeletesWhatWasThere()
    {
        // Just two of the five keys exist beforehand, so the disable has to write these two back
        // and delete the other three.
        _bin.SetValue("kioslaverc Proxy Settings ProxyType", "0");
        _bin.SetValue("kioslaverc Proxy Settings NoProxyFor", "localhost");
        var proxy = Proxy("KDE");

        Assert.True(await proxy.EnableAsync(2080, ""));

        var calls = _bin.Calls();
        // Reads are filtered out to compare the writes alone. ProxyType 1 follows the addresses it
        // switches on, and the signal comes last so that listeners reread a finished file.
        Assert.Equal(
        [
            "kwriteconfig6 --file kioslaverc --group Proxy Settings --key httpProxy http://127.0.0.1 2080",
            "kwriteconfig6 --file kioslaverc --group Proxy Settings --key httpsProxy http://127.0.0.1 2080",
            "kwriteconfig6 --file kioslaverc --group Proxy Settings --key socksProxy socks://127.0.0.1 2080",
            "kwriteconfig6 --file kioslaverc --group Proxy Settings --key NoProxyFor localhost,127.0.0.0/8,::1,10.0.0.0/8,172.16.0.0/12,192.168.0.0/16,169.254.0.0/16,fc00::/7,fe80::/10",
            "kwriteconfig6 --file kioslaverc --group Proxy Settings --key ProxyType 1",
            "dbus-send --type=signal /KIO/Scheduler org.kde.KIO.Scheduler.reparseSlaveConfiguration string:",
        ], calls.Where(c => !c.StartsWith("kreadconfig6", StringComparison.Ordinal)));
        // One read for each of the five keys written below, since a key that is not saved could
        // not be put back.
        Assert.Equal(5, calls.Count(c => c.StartsWith("kreadconfig6 --file kioslaverc --group Proxy Settings --key ", StringComparison.Ordinal)));
        Assert.DoesNotContain(calls, c => c.StartsWith("gsettings", StringComparison.Ordinal));

        _bin.ClearCalls();
        Assert.True(await proxy.DisableAsync());
        Assert.Equal("0", _bin.Value("kioslaverc Proxy Settings ProxyType"));
        Assert.Equal("localhost", _bin.Value("kioslaverc Proxy Settings NoProxyFor"));
        // Null means the key is absent; writing an empty value instead would not restore the
        // earlier state.
        Assert.Null(_bin.Value("kioslaverc Proxy Settings httpProxy"));
        Assert.Contains("kwriteconfig6 --file kioslaverc --group Proxy Settings --key socksProxy --delete", _bin.Calls());
        Assert.Equal("dbus-send --type=signal /KIO/Scheduler org.kde.KIO.Scheduler.reparseSlaveConfiguration string:", _bin.Calls()[^1]);
    }

    [Fact]
    public async Task NoMethod_SaysSoAndReportsFalse()
    {
        var empty = Directory.CreateTempSubdirectory("corvane-emptybin-").FullName;
        try
        {
            // PATH leads to an empty directory and every other variable is null, so neither a
            // program nor a desktop name can be found.
            var proxy = Proxy(environment: name => name == "PATH" ? empty : null);
            Assert.False(await proxy.EnableAsync(1080, ""));
            Assert.Contains(_log.Lines, l => l.Level == ConsoleLevel.Warning && l.Text.StartsWith("[SystemProxy] 未找到设置系统代理的方式", StringComparison.Ordinal));
            // Nothing was changed, so no backup may remain for a later start to act on.
            Assert.False(File.Exists(Backup));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public async Task ALeftoverOfAClientThatIsGone_IsPutBackAtStart_ButNotOneOfALiveClient()
    {
        var proxy = Proxy("GNOME");
        Assert.True(await proxy.EnableAsync(1080, ""));

        // Our own (live) state stays.
        Assert.False(await proxy.RestoreLeftoverAsync());
        Assert.Equal("'manual'", _bin.Value("org.gnome.system.proxy mode"));

        // The backup names this test process as owner, which is alive, so the first restore
        // declined. Swapping in the id of a dead process and keeping the saved values makes the
        // same file a leftover.
        var backup = JsonNode.Parse(File.ReadAllText(Backup))!;
        backup["owner"] = FakeDesktopPrograms.DeadPid();
        File.WriteAllText(Backup, backup.ToJsonString());
        Assert.True(await proxy.RestoreLeftoverAsync());
        Assert.Equal("'none'", _bin.Value("org.gnome.system.proxy mode"));
        Assert.False(File.Exists(Backup));
    }

    [Fact]
    public async Task SettingsTheUserChangedSince_AreLeftAlone()
    {
        var proxy = Proxy("GNOME");
        Assert.True(await proxy.EnableAsync(1080, ""));
        // The mode no longer matches the 'manual' that the enable wrote, which is the sign that
        // somebody else has changed it.
        _bin.SetValue("org.gnome.system.proxy mode", "'auto'");

        Assert.True(await proxy.DisableAsync());

        Assert.Equal("'auto'", _bin.Value("org.gnome.system.proxy mode"));
        // The host stays too: once the mode differs nothing is rolled back, yet the backup is
        // dropped so that it cannot overwrite the user's choice later.
        Assert.Equal("'127.0.0.1'", _bin.Value("org.gnome.system.proxy.http host"));
        Assert.False(File.Exists(Backup));
        Assert.Contains(_log.Lines, l => l.Text == "[SystemProxy] 系统代理已被其他程序或用户修改，保留当前设置");
    }

    [Fact]
    public async Task ASecondEnable_KeepsTheFirstSavedState()
    {
        _bin.SetValue("org.gnome.system.proxy mode", "'auto'");
        var proxy = Proxy("GNOME");
        Assert.True(await proxy.EnableAsync(1080, ""));
        // By now the live mode is the client's own 'manual'. Saving again would replace 'auto' in
        // the backup, and the disable would then bring back the client's proxy.
        Assert.True(await proxy.EnableAsync(1081, ""));
        Assert.True(await proxy.DisableAsync());
        Assert.Equal("'auto'", _bin.Value("org.gnome.system.proxy mode"));
    }
}
