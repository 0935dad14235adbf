using System.Globalization;
using Corvane.DevServer;
using Corvane.Engine;
using SingBox.UI;

namespace Corvane.App.Verbs;

/// <summary>--demo: start the development tenant on loopback and point the client at it.</summary>
public sealed class DemoOption : IRunOption
{
    public string Flag => "--demo";
    public string? ValueName => null;
    public string Summary => "start the development tenant on loopback (account demo / demo123) and connect to it";

    public string? Apply(string? value, RunSettings settings)
    {
        settings.BeforeStart.Add(() =>
        {
            var tenant = new DevTenant();
            var ports = tenant.Start();
            settings.AfterStop.Add(tenant.Dispose);
            // Rule sets that are missing or unreadable are fetched from the tenant too, so the demo needs no internet.
            ProxyCoreSettings.ruleSetDownloadBase = tenant.RuleSetBaseUrl;
            ProxyCoreSettings.geoipRuleSetDownloadBase = tenant.RuleSetBaseUrl;
            // The core's delay tests and URL test group fetch the tenant's own check page through the demo nodes, so
            // they measure each node's added delay without the internet (a real sing-box swaps an http:// test URL
            // of a delay test for its own https one, which needs the internet).
            ProxyCoreSettings.connectivityCheckUrl = tenant.ConnectivityCheckUrl;
            EngineConsole.Info(string.Format(CultureInfo.InvariantCulture, "[Demo] 开发租户已启动 | 账号服务=127.0.0.1:{0} | 门户=127.0.0.1:{1} | 订阅=127.0.0.1:{2} | 账号=demo",
                ports.AccountPort, ports.PortalPort, ports.HttpPort));
            // The lines that carry traffic: a browser may use them directly as well, with the line's credentials.
            foreach (var node in tenant.ProxyNodes)
                EngineConsole.Info(string.Format(CultureInfo.InvariantCulture, "[Demo] 演示节点 | {0} | {1} 127.0.0.1:{2} | 附加延迟={3}ms",
                    node.Tag, node.Kind, node.Port, (int)node.Delay.TotalMilliseconds));
            bool pointed = false;
            // The connection manager exists once the main scene is built; its start-up has not run yet then.
            settings.AfterFrame.Add(() =>
            {
                if (pointed || NetMain.Instance is not { } net) return;
                pointed = true;
                PointAt(net, ports);
            });
            var demo = tenant.Data.Accounts.FirstOrDefault();
            if (Environment.GetEnvironmentVariable(DemoAutopilot.EnvironmentVariable) == "1")
                AddAutopilot(settings, tenant, ports);
            else if (demo != null)
                settings.AfterFrame.Add(SignInOnce(demo.User, demo.Password));
        });
        return null;
    }

    /// <summary>
    /// The autopilot walks the road on the main scene once it exists; the run's exit code says whether every step
    /// worked. A run that ends before the walk does (--quit-after, Ctrl+C) names the step under way.
    /// </summary>
    private static void AddAutopilot(RunSettings settings, DevTenant tenant, DevTenantPorts ports)
    {
        var account = tenant.Data.Accounts.FirstOrDefault();
        var carrying = tenant.ProxyNodes.Select(n => n.Tag).ToList();
        var road = new DemoRoad(account?.User ?? "", account?.Password ?? "", TenantData.DemoRedeemCode, tenant.DemoPageUrl,
            HttpTenant.DemoPageHeading, carrying, tag => tenant.NodeFor(tag)?.CarriedTo("127.0.0.1", ports.HttpPort) ?? 0);
        var shots = Environment.GetEnvironmentVariable(DemoAutopilot.ScreenshotsVariable);
        DemoAutopilot? pilot = null;
        settings.AfterFrame.Add(() =>
        {
            if (pilot != null || NetMain.Instance == null) return;
            pilot = new SceneObject("DemoAutopilot").AddComponent<DemoAutopilot>(a =>
            {
                a.road = road;
                a.screenshotDirectory = string.IsNullOrEmpty(shots) ? null : Path.GetFullPath(shots);
            });
        });
        settings.AfterStop.Add(() =>
        {
            var outcome = pilot?.Outcome;
            if (outcome is { Succeeded: true }) return;
            settings.ExitCode = 1;
            if (outcome is { Finished: true }) return;
            Tooll.LogError(DemoAutopilot.Tag + "演示流程未完成: 运行在" + (outcome?.Step != null ? "第" + (outcome.StepsDone + 1).ToString(CultureInfo.InvariantCulture) + "步 " + outcome.Step + " 进行时" : "开始前") + "结束");
        });
    }

    /// <summary>
    /// Signs the demo account in through the login form, once, when the login screen has come up with an empty
    /// account field (no stored credentials to sign in with). Stored credentials are left to the normal start-up.
    /// </summary>
    internal const int StartUpFrames = 10;

    internal static Action SignInOnce(string user, string password)
    {
        bool done = false;
        int framesOpen = 0;
        return () =>
        {
            if (done || UIManager.instance?.currentUI is not UILogin { isOpen: true } login) return;
            // The connection manager applies the tenant settings (the demo address) and looks for stored
            // credentials in its first frames; a sign-in sent before that would dial the build's own server. The
            // frames are asked for, since a login screen with nothing to do would rest.
            if (++framesOpen < StartUpFrames)
            {
                World.RequestFrame();
                return;
            }
            done = true;
            if (ToollNet.IsLoggedIn || login.user == null || login.pass == null || login.user.text.Length > 0) return;
            EngineConsole.Info("[Demo] 使用演示账号登录: " + user);
            login.user.text = user;
            login.pass.text = password;
            login.Login();
        };
    }

    /// <summary>Keeps the build's branding but swaps the server address for the demo tenant's.</summary>
    internal static void PointAt(NetMain net, DevTenantPorts ports)
    {
        var config = net.tenantConfig != null ? TenantConfig.FromJson(net.tenantConfig.ToJson()) : new TenantConfig { productName = "Corvane" };
        config.ip = "127.0.0.1";
        config.port = ports.AccountPort;
        config.domainNames ??= new List<string>();
        net.tenantConfig = config;
        net.httpPort = ports.PortalPort;
    }
}
