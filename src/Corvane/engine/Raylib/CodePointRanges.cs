namespace Corvane.Engine;

/// <summary>A set of code points kept as sorted runs (a CJK face's 44,000 code points fit in a few hundred).</summary>
public sealed class CodePointRanges
{
    // Run i is [_starts[i], _ends[i]]; runs are sorted, disjoint and not adjacent.
    private readonly int[] _starts;
    private readonly int[] _ends;

    private CodePointRanges(int[] starts, int[] ends)
    {
        _starts = starts;
        _ends = ends;
        for (int i = 0; i < starts.Length; i++) Count += ends[i] - starts[i] + 1;
    }

    public static readonly CodePointRanges Empty = new(Array.Empty<int>(), Array.Empty<int>());

    /// <summary>Code points in the set.</summary>
    public int Count { get; }

    public IEnumerable<(int From, int To)> Ranges
    {
        get
        {
            for (int i = 0; i < _starts.Length; i++) yield return (_starts[i], _ends[i]);
        }
    }

    public bool Contains(int codePoint)
    {
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codePoint < _starts[mid]) hi = mid - 1;
            else if (codePoint > _ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Collects code points and runs in any order; <see cref="Build"/> sorts and merges them.</summary>
    public sealed class Builder
    {
        private readonly List<(int From, int To)> _runs = new();

        public void Add(int codePoint) => Add(codePoint, codePoint);

        public void Add(int from, int to)
        {
            if (from > to) return;
            // Consecutive code points arrive one by one from some tables: extend the last run.
            if (_runs.Count > 0 && _runs[^1].To + 1 == from) _runs[^1] = (_runs[^1].From, to);
            else _runs.Add((from, to));
        }

        public CodePointRanges Build()
        {
            _runs.Sort((a, b) => a.From.CompareTo(b.From));
            var starts = new List<int>(_runs.Count);
            var ends = new List<int>(_runs.Count);
            foreach (var (from, to) in _runs)
            {
                if (ends.Count > 0 && from <= ends[^1] + 1) ends[^1] = Math.Max(ends[^1], to);
                else { starts.Add(from); ends.Add(to); }
            }
            return new CodePointRanges(starts.ToArray(), ends.ToArray());
        }
    }
}
