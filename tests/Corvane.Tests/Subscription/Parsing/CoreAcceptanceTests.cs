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
}
