/*
 * Settings are looked up by key, and a value can be read back only as the type it was stored with.
 * MemoryStore keeps the value and its type tag in one dictionary entry, so a key has one type at a
 * time and its contents last only as long as the object.
 */
namespace Wembo.Platform;

public enum StoredType { String = 0, Int = 1, Float = 2 }

/// <summary>
/// Persistent settings of strings, ints and floats. A missing key, or a key stored with
/// another type, reads as "", 0 or 0.0.
/// </summary>
public interface IKeyValueStore
{
    string GetString(string key);
    int GetInt(string key);
    float GetFloat(string key);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
}

public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, (StoredType Type, object Value)> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// The tag is tested before the cast: after SetInt("a", 5), GetString("a") gives "" although
    /// HasKey("a") is true.
    /// </summary>
    public string GetString(string key) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.String ? (string)v.Value : "";
    public int GetInt(string key) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.Int ? (int)v.Value : 0;
    public float GetFloat(string key) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.Float ? (float)v.Value : 0f;

    /// <summary>
    /// A null is stored as "", so the key still exists afterwards.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = (StoredType.String, value ?? "");
    public void SetInt(string key, int value) => _values[key] = (StoredType.Int, value);
    public void SetFloat(string key, float value) => _values[key] = (StoredType.Float, value);
    public bool HasKey(string key) => _values.ContainsKey(key);
}
