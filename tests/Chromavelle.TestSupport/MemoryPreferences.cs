/*
 * Keeps integers and strings in one dictionary with case-sensitive keys, where a change is visible
 * at once and Save only raises a counter.
 */
using Chromavelle.Engine.Platform;

namespace Chromavelle.TestSupport;

/// <summary>Preferences held in memory, for tests; counts saves.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    /// <summary>
    /// A value of the other type counts as missing: after SetString("a", "5"), GetInt("a") returns
    /// the default, though HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => _values[key] = value ?? throw new ArgumentNullException(nameof(value));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void Save() => SaveCount++;
}
