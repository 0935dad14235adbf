using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Corvane;

/// <summary>
/// A small insertion-ordered map from option names to values, used for a line's extra core options and for
/// their nested objects. Values are strings, integers, booleans, doubles, lists (of strings or values) and
/// nested <see cref="OptionMap"/>s. Lookups are linear: option maps hold a handful of keys. Names and values sit
/// in one array, so a map is two objects however many lines of a large subscription carry one.
/// </summary>
public sealed class OptionMap : IEnumerable<KeyValuePair<string, object?>>
{
    private KeyValuePair<string, object?>[] _entries;
    private int _count;
    private bool _readOnly;

    public OptionMap() : this(4) { }

    public OptionMap(int capacity)
    {
        _entries = capacity == 0 ? Array.Empty<KeyValuePair<string, object?>>() : new KeyValuePair<string, object?>[capacity];
    }

    public int Count => _count;

    /// <summary>
    /// True for a map shared by several lines (the parser shares equal "tls" and "transport" objects within one
    /// body). Changing it throws; <see cref="Clone"/> gives a changeable copy.
    /// </summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>Makes this map and the maps inside it read-only; returns it.</summary>
    internal OptionMap MakeReadOnly()
    {
        _readOnly = true;
        for (int i = 0; i < _count; i++)
            if (_entries[i].Value is OptionMap inner) inner.MakeReadOnly();
        return this;
    }

    private void ThrowIfReadOnly()
    {
        if (_readOnly) throw new InvalidOperationException("this option map is shared by several lines; change a Clone() of it");
    }

    public IEnumerable<string> Keys
    {
        get { for (int i = 0; i < _count; i++) yield return _entries[i].Key; }
    }

    /// <summary>Gets a value or null; setting replaces in place or appends.</summary>
    public object? this[string key]
    {
        get => TryGetValue(key, out var v) ? v : null;
        set => Set(key, value);
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        int i = IndexOf(key);
        if (i < 0) { value = null; return false; }
        value = _entries[i].Value;
        return true;
    }

    /// <summary>Stores a value, replacing a previous one under the same key at its old position.</summary>
    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfReadOnly();
        int i = IndexOf(key);
        if (i >= 0) { _entries[i] = new(key, value); return; }
        if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(4, _entries.Length * 2));
        _entries[_count++] = new(key, value);
    }

    /// <summary>Alias of <see cref="Set"/> that reads like a collection initialiser.</summary>
    public void Add(string key, object? value) => Set(key, value);

    public bool Remove(string key)
    {
        ThrowIfReadOnly();
        int i = IndexOf(key);
        if (i < 0) return false;
        Array.Copy(_entries, i + 1, _entries, i, _count - i - 1);
        _count--;
        _entries[_count] = default;
        return true;
    }

    public void Clear()
    {
        ThrowIfReadOnly();
        Array.Clear(_entries, 0, _count);
        _count = 0;
    }

    /// <summary>A deep copy: nested maps and lists are copied too; the copy can be changed.</summary>
    public OptionMap Clone()
    {
        var copy = new OptionMap(_count);
        for (int i = 0; i < _count; i++) copy.Set(_entries[i].Key, CloneValue(_entries[i].Value));
        return copy;
    }

    internal static object? CloneValue(object? v) => v switch
    {
        OptionMap m => m.Clone(),
        string[] a => (string[])a.Clone(),
        List<string> l => new List<string>(l),
        List<object?> l => l.Select(CloneValue).ToList(),
        System.Text.Json.Nodes.JsonNode n => n.DeepClone(),
        _ => v,
    };

    private int IndexOf(string key)
    {
        for (int i = 0; i < _count; i++)
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Enumerates in insertion order without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<KeyValuePair<string, object?>>
    {
        private readonly OptionMap _map;
        private int _index;

        internal Enumerator(OptionMap map)
        {
            _map = map;
            _index = -1;
        }

        public readonly KeyValuePair<string, object?> Current => _map._entries[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _map._count;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
