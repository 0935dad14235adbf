using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane.Tests.CoreStub;
using System.Globalization;

namespace Corvane.Tests.Desktop;

[CollectionDefinition("CoreProcess", DisableParallelization = true)]
public sealed class CoreProcessCollection;

/// <summary>Documents for the stand-in core, its control API, and waiting on a running core's reports.</summary>
internal static partial class CoreProcessSupport
{
    public static string StubPath => StubProcess.DllPath;

    /// <summary>A document the core runs: one socks line behind the "proxy" selector, every listener on a free port.</summary>
    public static string Document(string secret, string lineTag = "line-a", string selectorDefault = "auto-test") => $$"""
        {
          "log": {"level": "info"},
          "inbounds": [ {"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 0} ],
          "outbounds": [
            {"type": "socks", "tag": "{{lineTag}}", "server": "127.0.0.1", "server_port": 9, "version": "5"},
            {"type": "urltest", "tag": "auto-test", "outbounds": ["{{lineTag}}"], "interval": "3m", "tolerance": 50},
            {"type": "selector", "tag": "proxy", "outbounds": ["auto-test", "{{lineTag}}"], "default": "{{selectorDefault}}"},
            {"type": "direct", "tag": "direct"}
          ],
          "route": {"final": "proxy"},
          "experimental": {"clash_api": {"external_controller": "127.0.0.1:0", "secret": "{{secret}}"} }
        }
        """;

    [GeneratedRegex(@"clash api.* listening at 127\.0\.0\.1:(\d+)")]
    private static partial Regex ApiListening();

    /// <summary>The control API's base address the running core reported.</summary>
    public static string ApiBase(SingboxCore core)
    {
        Match? m = null;
        Assert.True(WaitFor(() => (m = core.RecentOutput.Select(l => ApiListening().Match(l)).FirstOrDefault(x => x.Success)) != null),
            "no control API line; core said:\n" + string.Join("\n", core.RecentOutput));
        return "http://127.0.0.1:" + m!.Groups[1].Value;
    }

    /// <summary>Status and body of a control-API request with the bearer secret.</summary>
    public static async Task<(int Status, JsonNode? Body)> GetAsync(string url, string secret)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>Polls until the condition holds; false when it never did (a hang guard, not a speed check).</summary>
    public static bool WaitFor(Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    public static bool IsGone(uint pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById((int)pid);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    /// <summary>Sends a signal to a process through kill(1), as someone outside the client would.</summary>
    public static void Signal(uint pid, string name)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("kill") { UseShellExecute = false };
        psi.ArgumentList.Add("-" + name);
        psi.ArgumentList.Add(pid.ToString(CultureInfo.InvariantCulture));
        using var kill = System.Diagnostics.Process.Start(psi)!;
        Assert.True(kill.WaitForExit(10_000) && kill.ExitCode == 0);
    }
}
