using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material values ("_Color", "_OcclusionAlpha", "_MainTex", ...), so that renderers
/// can differ without copying their shared material. Values are kept in a small list: setting an existing name
/// again allocates nothing.
/// </summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>Alpha multiplier applied on top of the colour (used to fade occluders).</summary>
    public const string OcclusionAlphaProperty = "_OcclusionAlpha";

    readonly List<(string Name, Vector4 Value)> vectors = [];
    readonly List<(string Name, string? Path)> textures = [];

    public bool IsEmpty => vectors.Count == 0 && textures.Count == 0;
    public int Version { get; private set; }

    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0, 0, 0));
    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public void SetVector(string name, Vector4 value)
    {
        Version++;
        for (var i = 0; i < vectors.Count; i++)
            if (vectors[i].Name == name) { vectors[i] = (name, value); return; }
        vectors.Add((name, value));
    }

    public void SetTexture(string name, string? path)
    {
        Version++;
        for (var i = 0; i < textures.Count; i++)
            if (textures[i].Name == name) { textures[i] = (name, path); return; }
        textures.Add((name, path));
    }

    public bool TryGetVector(string name, out Vector4 value)
    {
        foreach (var (n, v) in vectors)
            if (n == name) { value = v; return true; }
        value = default;
        return false;
    }

    public float GetFloat(string name) => TryGetVector(name, out var v) ? v.X : 0f;
    public Color GetColor(string name) => TryGetVector(name, out var v) ? Color.FromVector4(v) : Color.White;
    public bool HasColor(string name) => TryGetVector(name, out _);

    public bool TryGetTexture(string name, out string? path)
    {
        foreach (var (n, p) in textures)
            if (n == name) { path = p; return true; }
        path = null;
        return false;
    }

    public void Clear()
    {
        vectors.Clear();
        textures.Clear();
        Version++;
    }

    /// <summary>Copies every value of another block into this one (replacing its own).</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        vectors.Clear();
        vectors.AddRange(other.vectors);
        textures.Clear();
        textures.AddRange(other.textures);
        Version++;
    }
}
