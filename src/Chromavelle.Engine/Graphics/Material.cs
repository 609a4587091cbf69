/*
 * Holds a fixed shader name, four name-to-value tables (one per value type) and a set of
 * switched-on keywords. Setters add or overwrite an entry, and getters fall back to the type's
 * default for a name that was never set. The read-only properties expose the live collections, so
 * a holder sees later changes. The tables are independent: SetInt and SetFloat under one name
 * leave two entries.
 */
namespace Chromavelle.Engine.Graphics;

/// <summary>
/// A shader by name with named properties. The renderer maps the shader name to a GLSL program;
/// properties are read every draw, so changing one takes effect on the next frame.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        ShaderName = shaderName;
    }

    /// <summary>
    /// Copies the entries into this instance's own collections, so later sets on either material
    /// leave the other alone; the textures are shared, since only their references are copied.
    /// </summary>
    public Material(Material other)
    {
        ShaderName = other.ShaderName;
        foreach (var kv in other._textures)
        {
            _textures[kv.Key] = kv.Value;
        }

        foreach (var kv in other._colors)
        {
            _colors[kv.Key] = kv.Value;
        }

        foreach (var kv in other._ints)
        {
            _ints[kv.Key] = kv.Value;
        }

        foreach (var kv in other._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        _keywords.UnionWith(other._keywords);
    }

    public string ShaderName { get; }

    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, int> Ints => _ints;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlySet<string> Keywords => _keywords;

    public void SetTexture(string name, Texture2D? texture) => _textures[name] = texture;

    /// <summary>
    /// Null comes back both for a name never set and for one set to null; only the Textures view,
    /// where the second has a key, tells them apart.
    /// </summary>
    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetColor(string name, Color color) => _colors[name] = color;

    public Color GetColor(string name) => _colors.GetValueOrDefault(name);

    public void SetInt(string name, int value) => _ints[name] = value;

    public int GetInt(string name) => _ints.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}
