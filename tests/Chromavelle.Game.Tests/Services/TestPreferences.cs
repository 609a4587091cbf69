using Chromavelle.Engine.Platform;

namespace Chromavelle.Game.Tests.Services;

/// <summary>An in-memory store that several runtimes can share, standing in for the file on disk.</summary>
internal sealed class TestPreferences : IPreferences
{
    private readonly Dictionary<string, object> _values = [];

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void Save()
    {
    }
}
