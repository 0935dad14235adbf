/*
 * Turns command-line flags into a running development tenant and keeps the process alive until
 * Ctrl+C or process exit. Main only maps the outcome of Run to an exit code: 0 for success, 2 plus
 * the usage text for an ArgumentException, 1 for file, data, JSON or socket errors; other
 * exceptions pass through. Run parses the flags, loads or builds the data, starts the tenant,
 * prints its ports and then blocks.
 */
using System.Globalization;

namespace Corvane.DevServer;

/// <summary>Runs the development tenant until interrupted: --port, --portal-port, --http-port, --data FILE.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try { return Run(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(UsageText);
            return 2;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("Corvane.DevServer: " + ex.Message);
            return 1;
        }
    }

    private const string UsageText = "Corvane.DevServer [--port N] [--portal-port N] [--http-port N] [--data FILE] | --write-demo-data FILE";

    private static int Run(string[] args)
    {
        int accountPort = 0, portalPort = 0, httpPort = 0;
        string? dataFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Looks one argument ahead without consuming it, and is null after the last one. A
            // case that uses the value skips it with its own i++: for "--port 8080", i goes from 0
            // to 1 and the loop then moves it to 2.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port": accountPort = ParsePort(args[i], value); i++; break;
                case "--portal-port": portalPort = ParsePort(args[i], value); i++; break;
                case "--http-port": httpPort = ParsePort(args[i], value); i++; break;
                case "--data": dataFile = value ?? throw Usage("--data needs a file"); i++; break;
                // Returns at once, so no tenant starts and later arguments are never checked.
                case "--write-demo-data":
                    File.WriteAllText(value ?? throw Usage("--write-demo-data needs a file"), TenantData.Demo().ToJson());
                    return 0;
                case "-h": case "--help":
                    Console.WriteLine(UsageText);
                    return 0;
                default: throw Usage("unknown argument " + args[i]);
            }
        }
        var data = dataFile != null ? TenantData.Load(dataFile) : TenantData.Demo();
        using var tenant = new DevTenant(data);
        var ports = tenant.Start(new DevTenantOptions(accountPort, portalPort, httpPort));
        Console.WriteLine($"account 127.0.0.1:{ports.AccountPort}");
        Console.WriteLine($"portal  http://127.0.0.1:{ports.PortalPort}{HttpTenant.PortalConfigPath}");
        Console.WriteLine($"subs    http://127.0.0.1:{ports.HttpPort}/sub/");
        foreach (var a in data.Accounts) Console.WriteLine($"user    {a.User}");
        foreach (var node in tenant.ProxyNodes)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "node    {0} 127.0.0.1:{1} +{2}ms {3}",
                node.Kind, node.Port, (int)node.Delay.TotalMilliseconds, node.Tag));
        Console.Out.Flush();
        using var stop = new ManualResetEventSlim();
        // Cancelling the event stops the runtime from ending the process on Ctrl+C, so Wait
        // returns and the using declarations dispose the tenant.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        return 0;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+80", " 80" and a missing value are refused; 0 and
    /// 65535 pass, 65536 does not.
    /// </summary>
    private static int ParsePort(string flag, string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535
            ? p : throw Usage(flag + " needs a port number");

    private static ArgumentException Usage(string text) => new(text);
}
