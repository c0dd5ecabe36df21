namespace Translation;

/// <summary>A string map that keeps its keys in the order they were first inserted.</summary>
public class Dict
{
    internal readonly OrderedDictionary<string, string> _values = new(StringComparer.Ordinal);

    public int GetCount() => _values.Count;

    /// <summary>The value of a key; a missing key is an error.</summary>
    public string Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var v)) return v;
        throw new KeyNotFoundException("The key \"" + key + "\" is not in the table.");
    }

    /// <summary>Inserts, or overwrites in place: an overwritten key keeps its position.</summary>
    public void Set(string key, string val)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = val ?? "";
    }

    public void Remove(string key)
    {
        if (key != null) _values.Remove(key);
    }

    public bool ContainsKey(string key) => key != null && _values.ContainsKey(key);

    internal bool TryGet(string key, out string value) => _values.TryGetValue(key, out value!);

    public string[] GetKeys()
    {
        var keys = new string[_values.Count];
        int i = 0;
        foreach (var kv in _values) keys[i++] = kv.Key;
        return keys;
    }

    public string[] GetValues()
    {
        var values = new string[_values.Count];
        int i = 0;
        foreach (var kv in _values) values[i++] = kv.Value;
        return values;
    }

    internal string KeyAt(int index) => _values.GetAt(index).Key;
}
