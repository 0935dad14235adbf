/*
 * Checks that ToollSingBox.ReplacePaths redirects "path" texts inside the route and experimental
 * objects of a core configuration and leaves those elsewhere alone. The cases supply an input
 * document, a new base, a combine mode and the expected document, and a single test runs them all.
 */
using System.Text.Json.Nodes;

namespace Corvane.Tests.Desktop;

/// <summary>Pointing the file paths of a core configuration at a new directory.</summary>
public sealed class CorePathRewriteTests
{
    /// <summary>
    /// The first value is a label for the test report. KeepFileName joins the base and the old file
    /// name with a slash, so "/opt/core/srss//" and "/old/place/a.srs" give "/opt/core/srss/a.srs";
    /// a backslash in the old path separates folders as well. UseNewPathOnly takes the new path as
    /// it is.
    /// </summary>
    public static TheoryData<string, string, string, PathCombineMode, string> Cases => new()
    {
        {
            "a Windows rule-set path keeps its file name",
            """{"route":{"rule_set":[{"tag":"geoip-cn","path":"rules\\geoip-cn.srs"}]}}""",
            "D:\\app\\bin/srss", PathCombineMode.KeepFileName,
            """{"route":{"rule_set":[{"tag":"geoip-cn","path":"D:\\app\\bin/srss/geoip-cn.srs"}]}}"""
        },
        {
            "trailing separators of the base are dropped",
            """{"route":{"rule_set":[{"path":"/old/place/a.srs"},{"path":"b.srs"}]}}""",
            "/opt/core/srss//", PathCombineMode.KeepFileName,
            """{"route":{"rule_set":[{"path":"/opt/core/srss/a.srs"},{"path":"/opt/core/srss/b.srs"}]}}"""
        },
        {
            "the new path alone",
            """{"experimental":{"cache_file":{"enabled":true,"path":"C:\\x\\cache.db"}}}""",
            "/var/lib/corvane/cache.db", PathCombineMode.UseNewPathOnly,
            """{"experimental":{"cache_file":{"enabled":true,"path":"/var/lib/corvane/cache.db"}}}"""
        },
        {
            "paths outside route and experimental stay (a transport's HTTP path)",
            """{"outbounds":[{"type":"vless","transport":{"type":"ws","path":"/ws"}}],"path":"top.srs","route":{"rule_set":[{"path":"r.srs"}]}}""",
            "/core/srss", PathCombineMode.KeepFileName,
            """{"outbounds":[{"type":"vless","transport":{"type":"ws","path":"/ws"}}],"path":"top.srs","route":{"rule_set":[{"path":"/core/srss/r.srs"}]}}"""
        },
        {
            "a route nested deeper is found, a non-text path is left",
            """{"wrapper":[{"route":{"a":{"path":{"not":"text"}},"b":[[{"path":"x/y/z.srs"}]]}}]}""",
            "/c", PathCombineMode.KeepFileName,
            """{"wrapper":[{"route":{"a":{"path":{"not":"text"}},"b":[[{"path":"/c/z.srs"}]]}}]}"""
        },
        {
            "a route that is not an object is left",
            """{"route":"none","experimental":[{"path":"p"}]}""",
            "/c", PathCombineMode.KeepFileName,
            """{"route":"none","experimental":[{"path":"p"}]}"""
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReplacePaths_RewritesTheFilePathsOfRouteAndExperimental(string _, string input, string newBase, PathCombineMode mode, string expected)
    {
        var doc = JsonNode.Parse(input)!;
        // The document is changed in place, so the parsed input itself is compared afterwards.
        ToollSingBox.ReplacePaths(doc, newBase, mode);
        // The comparison goes by structure, so spacing does not matter; on failure the message
        // shows the rewritten document.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), doc), doc.ToJsonString());
    }
}
