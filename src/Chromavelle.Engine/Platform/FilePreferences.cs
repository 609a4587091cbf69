using System.Text;
using System.Text.Json;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Platform;

/// <summary>
/// Preferences kept in one JSON object (numbers are ints, strings are strings), read once at start and replaced
/// atomically on <see cref="Save"/>. The frame loop calls <see cref="Save"/> once a frame, so a change reaches the
/// disk by the end of its frame and a burst of changes costs one write. A damaged file is set aside and the store
/// starts empty.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private bool _dirty;
    private bool _onDisk;

    public FilePreferences(string path, ILog log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public int Count => _values.Count;

    /// <summary>How many times the file has been written by this store.</summary>
    public int WriteCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _dirty = true;
        }
    }

    public void Save()
    {
        // Known state first: this runs every frame, and a clean store must cost no file-system call.
        if (!_dirty && (_onDisk || File.Exists(FilePath)))
        {
            _onDisk = true;
            return;
        }

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                if (value is int i)
                {
                    writer.WriteNumber(key, i);
                }
                else
                {
                    writer.WriteString(key, (string)value);
                }
            }

            writer.WriteEndObject();
        }

        AtomicFile.WriteAllBytes(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        _dirty = false;
        _onDisk = true;
        WriteCount++;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("The root is not an object.");
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.Number when property.Value.TryGetInt32(out int i):
                        _values[property.Name] = i;
                        break;
                    case JsonValueKind.String:
                        _values[property.Name] = property.Value.GetString()!;
                        break;
                    default:
                        _log.Warn($"Preferences: ignoring '{property.Name}', which is neither an int nor a string.");
                        break;
                }
            }
        }
        // The parser checks the UTF-8 of names and strings only when they are read: that surfaces as InvalidOperationException.
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            _values.Clear();

            // Kept for inspection beside any earlier copy; the next Save would otherwise overwrite the only one.
            var aside = DamagedFile.MoveAside(FilePath, DateTime.Now) ?? "(could not be moved aside)";
            _log.Warn($"Preferences file '{FilePath}' could not be read ({ex.Message}); starting with empty preferences. Old file: {aside}");
        }
    }
}
