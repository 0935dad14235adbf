using System.Text;

namespace Corvane;

/// <summary>
/// What one parse skipped: the refused lines and entries counted by scheme (or body entry type) and reason, in the
/// order first seen. Filled by <see cref="SubscriptionParser.Parse(string?, string?, My.Operation.SubUrlData?, ParseReport?)"/>.
/// </summary>
public sealed class ParseReport
{
    private readonly List<(string Scheme, string Reason)> _order = new();
    private readonly Dictionary<(string Scheme, string Reason), int> _counts = new();

    /// <summary>The body format the parse recognised: "links", "sing-box", "sip008" or "clash".</summary>
    public string Format { get; internal set; } = "links";

    /// <summary>Lines and entries skipped in total.</summary>
    public int Skipped { get; private set; }

    /// <summary>The counts by scheme and reason, most frequent first (ties in the order first seen).</summary>
    public IReadOnlyList<(string Scheme, string Reason, int Count)> Counts
        => _order.Select((key, i) => (key.Scheme, key.Reason, Count: _counts[key], i))
            .OrderByDescending(e => e.Count).ThenBy(e => e.i)
            .Select(e => (e.Scheme, e.Reason, e.Count)).ToList();

    internal void Add(string scheme, string reason)
    {
        var key = (scheme, reason);
        if (_counts.TryGetValue(key, out int n)) _counts[key] = n + 1;
        else
        {
            // A hostile body could hold endless distinct reasons; past this many the rest share one bucket.
            if (_order.Count >= 64) key = ("其他", "其他原因");
            if (!_counts.TryGetValue(key, out n)) _order.Add(key);
            _counts[key] = n + 1;
        }
        Skipped++;
    }

    /// <summary>"跳过 N 行: vless 3 (未知传输 xhttp), ss 1 (未知插件 kcptun)", or null when nothing was skipped.</summary>
    public string? Summary()
    {
        if (Skipped == 0) return null;
        var text = new StringBuilder("跳过 ").Append(Skipped).Append(" 行: ");
        bool first = true;
        foreach (var (scheme, reason, count) in Counts)
        {
            if (!first) text.Append(", ");
            first = false;
            text.Append(scheme).Append(' ').Append(count).Append(" (").Append(reason).Append(')');
        }
        return text.ToString();
    }
}
