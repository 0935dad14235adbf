using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Corvane.Layers;

/// <summary>
/// Counts the references between the top-level folders of a source tree, read from what each name in the code binds
/// to (types, members, constructors, extension calls), not from using lines. A member counts for the folder of the
/// file that declares it, so a class split over several folders shows up as references to each of them.
/// </summary>
public sealed class FolderGraph
{
    /// <summary>Folder of the referring file → folder of the referred declaration → number of references.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, int>> Edges { get; }

    /// <summary>Every folder seen, sorted.</summary>
    public IReadOnlyList<string> Folders { get; }

    /// <summary>For each pair, a few of the referring places ("file:line → symbol"), to tell a reader where to look.</summary>
    public IReadOnlyDictionary<(string From, string To), IReadOnlyList<string>> Examples { get; }

    private FolderGraph(Dictionary<string, Dictionary<string, int>> edges, IEnumerable<string> folders,
        Dictionary<(string, string), List<string>> examples)
    {
        Edges = edges.ToDictionary(e => e.Key, e => (IReadOnlyDictionary<string, int>)e.Value);
        Folders = folders.Distinct().Order(StringComparer.Ordinal).ToList();
        Examples = examples.ToDictionary(e => e.Key, e => (IReadOnlyList<string>)e.Value);
    }

    public int Count(string from, string to) =>
        Edges.TryGetValue(from, out var row) && row.TryGetValue(to, out var n) ? n : 0;

    /// <summary>
    /// Reads every .cs file under <paramref name="sourceRoot"/> (bin/ and obj/ left out) and the extra generated
    /// files (given with the folder they count for), binds them against the reference assemblies and counts.
    /// </summary>
    public static FolderGraph Analyze(string sourceRoot, IEnumerable<(string Path, string Folder)> generated,
        IEnumerable<string> referencePaths)
    {
        sourceRoot = Path.GetFullPath(sourceRoot);
        var folderOfTree = new Dictionary<SyntaxTree, string>();
        var trees = new List<SyntaxTree>();
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);

        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(sourceRoot, file);
            var first = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)[0];
            if (first is "bin" or "obj" || first == relative) continue;
            var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file), options, file);
            folderOfTree[tree] = first;
            trees.Add(tree);
        }
        foreach (var (path, folder) in generated)
        {
            var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(path), options, path);
            folderOfTree[tree] = folder;
            trees.Add(tree);
        }

        var references = referencePaths.Distinct().Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("FolderGraph", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));

        var edges = new Dictionary<string, Dictionary<string, int>>();
        var examples = new Dictionary<(string, string), List<string>>();
        foreach (var tree in trees)
        {
            var from = folderOfTree[tree];
            var model = compilation.GetSemanticModel(tree, ignoreAccessibility: true);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                ISymbol? symbol = node switch
                {
                    SimpleNameSyntax name => Bind(model, name),
                    ImplicitObjectCreationExpressionSyntax creation => model.GetSymbolInfo(creation).Symbol,
                    _ => null,
                };
                if (symbol is null) continue;
                foreach (var to in FoldersOf(symbol, folderOfTree))
                {
                    if (to == from) continue;
                    if (!edges.TryGetValue(from, out var row)) edges[from] = row = new Dictionary<string, int>();
                    row[to] = row.GetValueOrDefault(to) + 1;
                    if (!examples.TryGetValue((from, to), out var list)) examples[(from, to)] = list = new List<string>();
                    if (list.Count < 5)
                    {
                        var line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                        list.Add($"{Path.GetRelativePath(sourceRoot, tree.FilePath)}:{line} → {symbol.ToDisplayString()}");
                    }
                }
            }
        }
        return new FolderGraph(edges, folderOfTree.Values, examples);
    }

    private static ISymbol? Bind(SemanticModel model, SimpleNameSyntax name)
    {
        var info = model.GetSymbolInfo(name);
        var symbol = info.Symbol ?? (info.CandidateSymbols.Length == 1 ? info.CandidateSymbols[0] : null);
        // A type name in "new T()" binds to the type; the constructor is what runs, and it lives with the type.
        return symbol switch
        {
            IMethodSymbol { ReducedFrom: { } extension } => extension,
            IAliasSymbol alias => alias.Target,
            INamespaceSymbol => null,
            _ => symbol,
        };
    }

    private static IEnumerable<string> FoldersOf(ISymbol symbol, Dictionary<SyntaxTree, string> folderOfTree)
    {
        symbol = symbol.OriginalDefinition;
        if (symbol is IMethodSymbol { PartialImplementationPart: { } impl }) symbol = impl;
        ImmutableArray<SyntaxReference> refs = symbol.DeclaringSyntaxReferences;
        var seen = new HashSet<string>();
        foreach (var r in refs)
            if (folderOfTree.TryGetValue(r.SyntaxTree, out var folder) && seen.Add(folder))
                yield return folder;
        // A partial method's declaring part and its implementing part may sit in different folders.
        if (symbol is IMethodSymbol { PartialDefinitionPart: { } def })
            foreach (var r in def.DeclaringSyntaxReferences)
                if (folderOfTree.TryGetValue(r.SyntaxTree, out var folder) && seen.Add(folder))
                    yield return folder;
    }

    /// <summary>Groups of folders that reach each other (strongly connected components of two or more).</summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var onStack = new HashSet<string>();
        var stack = new Stack<string>();
        var result = new List<IReadOnlyList<string>>();
        var counter = 0;

        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            if (Edges.TryGetValue(v, out var row))
                foreach (var w in row.Keys)
                {
                    if (!index.TryGetValue(w, out var seen)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                    else if (onStack.Contains(w)) low[v] = Math.Min(low[v], seen);
                }
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            if (component.Count > 1) result.Add(component.Order(StringComparer.Ordinal).ToList());
        }

        foreach (var f in Folders) if (!index.ContainsKey(f)) Visit(f);
        return result;
    }

    /// <summary>The table as Markdown: one row per referring folder, one column per referred folder.</summary>
    public string ToMarkdown(IReadOnlyList<string>? order = null)
    {
        var folders = order ?? Folders;
        var sb = new System.Text.StringBuilder();
        sb.Append("| from \\ to |");
        foreach (var f in folders) sb.Append(' ').Append(f).Append(" |");
        sb.AppendLine();
        sb.Append("|---|");
        foreach (var _ in folders) sb.Append("---:|");
        sb.AppendLine();
        foreach (var from in folders)
        {
            sb.Append("| ").Append(from).Append(" |");
            foreach (var to in folders)
            {
                var n = Count(from, to);
                sb.Append(' ').Append(from == to ? "·" : n == 0 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" |");
            }
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
