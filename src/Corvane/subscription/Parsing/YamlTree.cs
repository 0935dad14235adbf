using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Corvane;

/// <summary>
/// A YAML document read into plain values: a mapping is a <see cref="YamlMap"/>, a sequence a list of values, a
/// scalar its text (null for a plain "null", "~" or nothing). Built from the YAML library's event stream with an
/// explicit stack, so depth is bounded (no deep recursion on hostile input); aliases point at the node their anchor
/// names (never copied) and merge keys ("&lt;&lt;") fill in the keys a mapping does not set itself, within a budget.
/// </summary>
internal static class YamlTree
{
    public const int MaxDepth = 64;

    /// <summary>Reads the first document of <paramref name="text"/>; throws <see cref="YamlException"/> when it is not YAML.</summary>
    public static object? Load(string text)
    {
        var parser = new Parser(new StringReader(text));
        var anchors = new Dictionary<string, object?>(StringComparer.Ordinal);
        var stack = new Stack<Frame>();
        // Merged entries copied in total: a chain of merges cannot multiply a small text into a huge tree.
        long mergeBudget = 100_000 + text.Length;
        object? root = null;
        bool done = false;

        while (!done && parser.MoveNext())
        {
            var ev = parser.Current!;
            object? value;
            string? anchor = null;
            switch (ev)
            {
                case StreamStart or DocumentStart or Comment:
                    continue;
                case DocumentEnd or StreamEnd:
                    done = true;
                    continue;
                case MappingStart ms:
                    if (stack.Count >= MaxDepth) throw new YamlException("YAML nested too deep");
                    stack.Push(new Frame(new YamlMap(), AnchorOf(ms.Anchor)));
                    continue;
                case SequenceStart ss:
                    if (stack.Count >= MaxDepth) throw new YamlException("YAML nested too deep");
                    stack.Push(new Frame(new List<object?>(), AnchorOf(ss.Anchor)));
                    continue;
                case MappingEnd or SequenceEnd:
                {
                    var frame = stack.Pop();
                    if (frame.Node is YamlMap map) mergeBudget = map.ApplyMerges(mergeBudget);
                    value = frame.Node;
                    anchor = frame.Anchor;
                    break;
                }
                case Scalar sc:
                    value = sc.Style == ScalarStyle.Plain && sc.Value is "" or "~" or "null" or "Null" or "NULL" ? null : sc.Value;
                    anchor = AnchorOf(sc.Anchor);
                    break;
                case AnchorAlias alias:
                    if (!anchors.TryGetValue(alias.Value.Value, out value)) throw new YamlException("YAML alias to an unknown anchor");
                    break;
                default:
                    continue;
            }
            if (anchor != null) anchors[anchor] = value;
            if (stack.Count == 0)
            {
                root = value;
                done = true;
                continue;
            }
            var top = stack.Peek();
            if (top.Node is List<object?> list)
            {
                list.Add(value);
            }
            else
            {
                var map = (YamlMap)top.Node;
                if (!top.HasKey)
                {
                    // A key that is not a scalar has no name; its entry is read and dropped.
                    top.Key = value as string;
                    top.HasKey = true;
                }
                else
                {
                    if (top.Key != null) map.Add(top.Key, value);
                    top.HasKey = false;
                    top.Key = null;
                }
            }
        }
        return root;
    }

    private static string? AnchorOf(AnchorName name) => name.IsEmpty ? null : name.Value;

    private sealed class Frame
    {
        public readonly object Node;
        public readonly string? Anchor;
        public string? Key;
        public bool HasKey;

        public Frame(object node, string? anchor)
        {
            Node = node;
            Anchor = anchor;
        }
    }
}

/// <summary>A YAML mapping with scalar keys; the first value of a repeated key wins, as in the profile's own tools.</summary>
internal sealed class YamlMap
{
    private readonly Dictionary<string, object?> _entries = new(StringComparer.Ordinal);
    private List<object?>? _merges;

    public int Count => _entries.Count;

    public bool TryGetValue(string key, out object? value) => _entries.TryGetValue(key, out value);

    public object? this[string key] => _entries.TryGetValue(key, out var v) ? v : null;

    internal void Add(string key, object? value)
    {
        if (key == "<<")
        {
            (_merges ??= new List<object?>()).Add(value);
            return;
        }
        _entries.TryAdd(key, value);
    }

    /// <summary>Copies the keys of merged mappings that this one does not set; returns the budget left.</summary>
    internal long ApplyMerges(long budget)
    {
        if (_merges == null) return budget;
        foreach (var merge in _merges)
        {
            IEnumerable<object?> sources = merge is List<object?> many ? many : new[] { merge };
            foreach (var source in sources)
            {
                if (source is not YamlMap from) continue;
                budget -= from._entries.Count;
                if (budget < 0) throw new YamlException("YAML merges too large");
                foreach (var (k, v) in from._entries) _entries.TryAdd(k, v);
            }
        }
        _merges = null;
        return budget;
    }
}
