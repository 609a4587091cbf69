/*
 * Keeps preferences in a dictionary for the life of the instance, with ints stored as text beside
 * strings under one set of keys.
 */
using Chromavelle.Engine.Platform;

namespace Chromavelle.Engine.Tests.UI;

internal sealed class FakePreferences : IPreferences
{
    private readonly Dictionary<string, string> _values = [];

    /// <summary>
    /// Text that does not parse, such as "abc", gives the default just as a missing key does.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && int.TryParse(v, out var i) ? i : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string GetString(string key, string defaultValue = "") => _values.GetValueOrDefault(key, defaultValue);

    public void SetString(string key, string value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void Save()
    {
    }
}
