using Corvane.Layers;

// Prints the reference table between the folders of src/Corvane and the cycles among them.
//   dotnet run --project tools/Corvane.Layers [-- REPO_ROOT] [--examples]
var args2 = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var repo = args2.Length > 0 ? args2[0] : LayerRules.FindRepositoryRoot(Directory.GetCurrentDirectory());
var graph = LayerRules.AnalyzeClientLibrary(repo);
Console.WriteLine(graph.ToMarkdown(LayerRules.Order.Where(graph.Folders.Contains).ToList()));
var cycles = graph.Cycles();
Console.WriteLine(cycles.Count == 0 ? "no cycles" : "cycles: " + string.Join("; ", cycles.Select(c => string.Join(" ↔ ", c))));
var upward = LayerRules.UpwardReferences(graph);
foreach (var (from, to, n) in upward)
{
    Console.WriteLine($"upward: {from} → {to} ({n})");
    if (args.Contains("--examples"))
        foreach (var e in graph.Examples[(from, to)]) Console.WriteLine("    " + e);
}
return cycles.Count == 0 && upward.Count == 0 ? 0 : 1;
