/*
 * Measures two local account costs: deserializing a portal reply held in memory, and a credential
 * save followed by a load. Setup runs once before the measured calls, building the JSON text and
 * pointing the static data and key paths at a new temporary directory. Both benchmarks depend on
 * that state, and Cleanup undoes the redirection and deletes the directory.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Bench;

/// <summary>The account side's local costs: reading a portal configuration, saving and loading the credentials.</summary>
[MemoryDiagnoser]
public class AccountBenchmarks
{
    private string _portalBody = "";
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        var plans = new JsonArray();
        for (int i = 0; i < 12; i++)
        {
            plans.Add(new JsonObject
            {
                ["id"] = "plan" + i, ["name"] = "套餐 " + i, ["enabled"] = true, ["visible"] = true, ["popular"] = i == 1,
                ["features"] = new JsonArray("100GB 流量", "智能线路", "客服优先"),
                ["prices"] = new JsonObject { ["1月"] = 15.0, ["3月"] = 40.0, ["1年"] = 150.0 },
                ["traffic"] = 100, ["fixedNodeCount"] = 3, ["dynamicNodeCount"] = 2,
            });
        }
        // The benchmark dereferences data and plans without null checks, so both keys must stay in
        // this envelope; its result is then 12.
        _portalBody = new JsonObject { ["code"] = 200, ["message"] = "success", ["data"] = new JsonObject { ["appName"] = "Corvane", ["plans"] = plans } }.ToJsonString();
        _dir = Directory.CreateTempSubdirectory("corvane-bench-").FullName;
        Paths.OverrideDataDirectory(_dir);
        CredentialStore.OverrideKeyDirectory(Path.Combine(_dir, "keys"));
        EngineConsole.WriteToStandardError = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Overrides are cleared before the delete, so neither path is left pointing into a removed
        // directory.
        Paths.OverrideDataDirectory(null);
        CredentialStore.OverrideKeyDirectory(null);
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public int ReadPortalEnvelopeWithTwelvePlans() =>
        JsonSerializer.Deserialize(_portalBody, PortalJson.Default.PortalConfigWrapper)!.data!.plans!.Count;

    [Benchmark]
    public string? SaveAndLoadProtectedCredentials()
    {
        // One operation is the pair, so the reported time cannot be split between saving and
        // loading.
        CredentialStore.Save("demo", "demo123");
        return CredentialStore.Load().password;
    }
}
