namespace Chromavelle.Engine.Platform;

/// <summary>A durable store of small integers and strings by key.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes pending changes to disk. The frame loop calls it at the end of every frame, so it must cost nothing when nothing changed.</summary>
    void Save();
}
