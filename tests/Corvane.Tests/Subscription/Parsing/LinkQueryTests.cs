using CsCheck;
using SingBox.Utils;

namespace Corvane.Tests.Subscription.Parsing;

/// <summary>The in-place query reader agrees with the shared query-string parser on every name.</summary>
public sealed class LinkQueryTests
{
    private static readonly Gen<string> Query =
        Gen.OneOf<string>("a", "b", "sni", "s%6Ei", "=", "&", "?", "%2C", "%E9%A6%99", "%3D", "%26", "%", "x", "1", "+", "")
            .Array[0, 12].Select(parts => string.Concat(parts));

    [Fact]
    public void LinkQuery_AgreesWithParseQueryString()
    {
        Query.Sample(q =>
        {
            var expected = StringUtils.ParseQueryString(q);
            var query = new LinkQuery(q, new QueryEntry[LinkQuery.StackEntries], null);
            foreach (var (name, value) in expected)
                Assert.Equal((string?)value, query.Get(name));
            foreach (var probe in new[] { "a", "b", "sni", "x", "1", "+", "" })
                if (!expected.ContainsKey(probe)) Assert.Null(query.Get(probe));
        }, iter: 20_000);
    }

    [Fact]
    public void LinkQuery_ManyPiecesAreSearchedInPlace()
    {
        var q = string.Concat(Enumerable.Repeat("k=v&", 1000)) + "sni=last&x=a=b";
        var query = new LinkQuery(q, new QueryEntry[LinkQuery.StackEntries], null);
        Assert.Equal("last", query.Get("sni"));
        Assert.Equal("v", query.Get("k"));
        Assert.Null(query.Get("x"));
    }
}
