/*
 * Checks the one-way folder order on two inputs: the real client library, found from the test's
 * output directory, and a tiny source tree written to a temporary folder. Both are turned into a
 * graph of references between folders, which is then searched for upward references and cycles.
 * The second test backs the first: it shows that an offending reference is found and counted, so
 * an empty result for the real library means something.
 */
using Corvane.Layers;
using Xunit.Abstractions;

namespace Corvane.Tests.Architecture;

/// <summary>The folders of the client library depend on each other one way only, lowest first.</summary>
public sealed class FolderLayersTests(ITestOutputHelper output)
{
    [Fact]
    public void NoFolderOfTheClientLibraryRefersToALaterOneAndThereIsNoCycle()
    {
        var graph = LayerRules.AnalyzeClientLibrary(LayerRules.FindRepositoryRoot(AppContext.BaseDirectory));
        output.WriteLine(graph.ToMarkdown(LayerRules.Order.Where(graph.Folders.Contains).ToList()));

        // Each folder must have a place in the order, so a new folder fails here until it is added
        // to LayerRules.Order.
        Assert.All(graph.Folders, f => Assert.Contains(f, LayerRules.Order));
        var upward = LayerRules.UpwardReferences(graph);
        Assert.True(upward.Count == 0, string.Join("\n", upward.Select(u =>
            $"{u.From} → {u.To} ({u.Count}): " + string.Join("; ", graph.Examples[(u.From, u.To)]))));
        Assert.Empty(graph.Cycles());
    }

    [Fact]
    public void AReferenceFromALowerFolderToAHigherOneIsFoundThroughWhatTheNameBindsTo()
    {
        var root = Directory.CreateTempSubdirectory("corvane-layers-").FullName;
        try
        {
            Write(root, "engine/Clock.cs", "namespace A; public static class Clock { public static int Now => Rules.Limit; }");
            // The using line names nothing of ui; only the bound member counts.
            Write(root, "core/Rules.cs", "using B; namespace A; public static class Rules { public const int Limit = 3; }");
            Write(root, "ui/Screen.cs", "namespace B; public sealed class Screen { public int Shown() => A.Clock.Now; }");
            // Names can be bound only with the framework's assemblies at hand; the runtime lists
            // their paths in this one string, joined by the path separator.
            var framework = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
            var graph = FolderGraph.Analyze(root, [], framework);

            // The type and its member each count once.
            Assert.Equal(2, graph.Count("engine", "core"));
            Assert.Equal(2, graph.Count("ui", "engine"));
            Assert.Equal(0, graph.Count("core", "ui"));
            var upward = LayerRules.UpwardReferences(graph);
            // ui to engine points downward and is not reported; engine to core is the only upward
            // pair, with its count of 2.
            Assert.Equal(("engine", "core", 2), Assert.Single(upward));
            Assert.Empty(graph.Cycles());

            // A back reference makes the two folders one cycle.
            Write(root, "core/Back.cs", "namespace A; public static class Back { public static int Ask() => Clock.Now; }");
            // Engine already uses core through Rules.Limit, and now core uses engine through
            // Clock.Now. The new file is seen only by analysing the tree again.
            Assert.Equal(["core", "engine"], Assert.Single(FolderGraph.Analyze(root, [], framework).Cycles()));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
