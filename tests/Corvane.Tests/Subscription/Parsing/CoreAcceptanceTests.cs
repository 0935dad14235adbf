using Corvane.Tests.CoreStub;

namespace Corvane.Tests.Subscription.Parsing;

/// <summary>Every line the parser writes uses only fields the strict core decodes.</summary>
public sealed class CoreAcceptanceTests
{
    private static string Fixture()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "bench", "Corvane.Bench", "Fixtures", "links10k.txt"));
    }

    [Fact]
    public void BenchCorpus_EveryLineParses_AndOnlyCoreFieldsAreWritten()
    {
        var lines = SubscriptionParser.Parse(Fixture(), "203.0.113.1");
        Assert.Equal(10_000, lines.Count);
        var problems = lines.SelectMany(l => CoreFieldSchema.Problems(l).Select(p => l.type + ": " + p)).Distinct().ToList();
        Assert.Empty(problems);
    }

    [Fact]
    public void SchemeTableLinks_OnlyCoreFieldsAreWritten()
    {
        var links = new[]
        {
            SchemeParserTests.VmessCases, SchemeParserTests.ShadowsocksCases, SchemeParserTests.NaiveCases,
        }.SelectMany(d => d.Select(row => (string)row[0])).Concat(ParserPropertyTests.SeedLinks);
        foreach (var link in links)
        {
            var line = SubscriptionParser.ParseLink(link)!;
            Assert.True(CoreFieldSchema.Problems(line).Count == 0, link + ": " + string.Join("; ", CoreFieldSchema.Problems(line)));
        }
    }

    [Fact]
    public async Task FidelityTableAndBodies_TheStandInCoreChecksEveryOutbound()
    {
        var lines = LinkFidelityTests.Accepted.Select(row => LinkFidelityTests.Fill((string)row[0]))
            .SelectMany(link => SubscriptionParser.Parse(link, null))
            .Concat(SubscriptionParser.Parse(LinkFidelityTests.Fill(LinkFidelityTests.ClashProfile), null))
            .Concat(SubscriptionParser.Parse(LinkFidelityTests.Fill(LinkFidelityTests.SingBoxDocument), null))
            .Concat(SubscriptionParser.Parse(LinkFidelityTests.Sip008, null))
            .ToList();
        Assert.Equal(LinkFidelityTests.Accepted.Count + LinkFidelityTests.NodeLinks.Length + 5 + 2, lines.Count);
        for (int i = 0; i < lines.Count; i++) lines[i].tag = "n" + i;
        var dir = Directory.CreateTempSubdirectory("corvane-parser-check-").FullName;
        try
        {
            var file = Path.Combine(dir, "config.json");
            File.WriteAllText(file, """{"outbounds": """ + OutboundConfig.ListToJson(lines) + "}");
            var (code, _, err) = await StubProcess.RunAsync("check", "-c", file);
            Assert.True(code == 0, err);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
