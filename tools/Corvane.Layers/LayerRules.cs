namespace Corvane.Layers;

/// <summary>The layers of the client library, lowest first, and where the analysis finds its inputs.</summary>
public static class LayerRules
{
    /// <summary>
    /// Each folder may refer to folders before it in this list, never to one after it. The subsystems in the middle
    /// are ordered among themselves so that the few references between them run one way.
    /// </summary>
    public static readonly IReadOnlyList<string> Order =
    [
        "engine", "proto", "core", "portal", "subscription", "proxycore", "net", "latency", "desktop", "facade", "ui", "app",
    ];

    public static string FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + start);
    }

    /// <summary>Analyses src/Corvane with its generated wire classes and the assemblies it is built against.</summary>
    public static FolderGraph AnalyzeClientLibrary(string repositoryRoot)
    {
        var library = Path.Combine(repositoryRoot, "src", "Corvane");
        var generated = Directory.Exists(Path.Combine(library, "obj"))
            ? Directory.EnumerateFiles(Path.Combine(library, "obj"), "*.cs", SearchOption.AllDirectories)
                .Where(f => Path.GetFileName(f) is "Vantor.cs" or "MyOperation.cs")
                .GroupBy(Path.GetFileName).Select(g => g.OrderByDescending(File.GetLastWriteTimeUtc).First())
                .Select(f => (f, "proto")).ToList()
            : [];
        if (generated.Count == 0)
            throw new InvalidOperationException("build src/Corvane first: its generated wire classes are missing");

        var framework = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var packages = Directory.EnumerateFiles(Path.Combine(library, "bin"), "*.dll", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is "Raylib-cs.dll" or "Google.Protobuf.dll")
            .GroupBy(Path.GetFileName).Select(g => g.First());
        return FolderGraph.Analyze(library, generated, framework.Concat(packages));
    }

    /// <summary>Every reference from a folder to one later in <see cref="Order"/> (or to a folder not in it).</summary>
    public static IReadOnlyList<(string From, string To, int Count)> UpwardReferences(FolderGraph graph)
    {
        var result = new List<(string, string, int)>();
        foreach (var (from, row) in graph.Edges)
            foreach (var (to, n) in row)
            {
                var a = IndexOf(from);
                var b = IndexOf(to);
                if (a < 0 || b < 0 || b > a) result.Add((from, to, n));
            }
        return result.OrderBy(r => r.Item1, StringComparer.Ordinal).ThenBy(r => r.Item2, StringComparer.Ordinal).ToList();
    }

    private static int IndexOf(string folder)
    {
        for (var i = 0; i < Order.Count; i++) if (Order[i] == folder) return i;
        return -1;
    }
}
