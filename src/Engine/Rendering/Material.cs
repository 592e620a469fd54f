using System.Numerics;

namespace KalveroLens.Engine;

/// <summary>
/// A shader name, a render queue and a bag of named properties (colours, floats, vectors, textures).
/// Renderers share materials by reference; properties the drawing code doesn't know are kept and ignored.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public const string DefaultShader = "Standard";

    /// <summary>Draws depth only: what lies behind it is hidden, while it shows nothing of its own.</summary>
    public const string DepthMaskShader = "Hidden/Depth Mask";

    public Material(string shaderName = DefaultShader)
    {
        ShaderName = shaderName;
        Name = shaderName;
        _colors["_Color"] = Color.White;
    }

    /// <summary>A copy of another material (its name, shader and every property).</summary>
    public Material(Material source) : this(source.ShaderName)
    {
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        CopyPropertiesFrom(source);
    }

    public string ShaderName { get; set; }

    /// <summary>Draw order bucket: 2000 opaque, 2450 cut-out, 3000 transparent.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Incremented whenever a property changes; drawing caches compare it.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? c.ToVector4() : Vector4.Zero;

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name)
    {
        var texture = _textures.GetValueOrDefault(name);
        return IsAlive(texture) ? texture : null;
    }

    public void SetTexture(string name, Texture? value)
    {
        _textures[name] = value;
        Version++;
    }

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IEnumerable<string> ColorPropertyNames => _colors.Keys;
    public IEnumerable<string> FloatPropertyNames => _floats.Keys;
    public IEnumerable<string> VectorPropertyNames => _vectors.Keys;
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    /// <summary>Copies every property of <paramref name="source"/> (keeping this material's name and shader).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        Version++;
    }
}
