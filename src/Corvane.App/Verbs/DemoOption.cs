using Corvane.DevServer;
using Corvane.Engine;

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
            EngineConsole.Info(string.Format("[Demo] 开发租户已启动 | 账号服务=127.0.0.1:{0} | 门户=127.0.0.1:{1} | 订阅=127.0.0.1:{2} | 账号=demo",
                ports.AccountPort, ports.PortalPort, ports.HttpPort));
            bool pointed = false;
            // The connection manager exists once the main scene is built; its start-up has not run yet then.
            settings.AfterFrame.Add(() =>
            {
                if (pointed || NetMain.Instance is not { } net) return;
                pointed = true;
                PointAt(net, ports);
            });
        });
        return null;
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
