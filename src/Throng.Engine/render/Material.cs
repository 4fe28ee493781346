using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// Surface settings shared by every renderer that uses it: main colour ("_Color"), optional main texture path
/// ("_MainTex" with its scale/offset "_MainTex_ST"), render queue, keywords and named float/colour/vector values.
/// Changing a shared material changes every renderer using it; per-renderer changes go in a property block.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    public const string MainTexStProperty = "_MainTex_ST";

    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, string?> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    int? renderQueue;

    public Material(Shader? shader = null, string name = "Material")
    {
        Shader = shader ?? new Shader(Shader.StandardName);
        Name = name;
        vectors[ColorProperty] = Vector4.One;
        vectors[MainTexStProperty] = new Vector4(1, 1, 0, 0);
    }

    /// <summary>A copy with its own values (the source is left untouched).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        vectors = new Dictionary<string, Vector4>(source.vectors, StringComparer.Ordinal);
        textures = new Dictionary<string, string?>(source.textures, StringComparer.Ordinal);
        keywords = new HashSet<string>(source.keywords, StringComparer.Ordinal);
    }

    public string Name { get; set; }
    public Shader Shader { get; set; }
    /// <summary>Bumped on every change, so the window can cache what it derives from a material.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Resource path of the main texture, or null for a plain colour.</summary>
    public string? MainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get { var st = GetVector(MainTexStProperty); return new Vector2(st.X, st.Y); }
        set { var st = GetVector(MainTexStProperty); SetVector(MainTexStProperty, new Vector4(value, st.Z, st.W)); }
    }

    public Vector2 MainTextureOffset
    {
        get { var st = GetVector(MainTexStProperty); return new Vector2(st.Z, st.W); }
        set { var st = GetVector(MainTexStProperty); SetVector(MainTexStProperty, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    /// <summary>The material's queue; the shader's when not set.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? Shader.RenderQueue;
        set { renderQueue = value; Version++; }
    }

    /// <summary>Drawn blended, after opaque geometry, back to front.</summary>
    public bool IsTransparent => RenderQueue >= Rendering.RenderQueue.Transparent;

    public bool HasProperty(string name) => vectors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0, 0, 0));
    public float GetFloat(string name) => vectors.TryGetValue(name, out var v) ? v.X : 0f;
    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());
    public Color GetColor(string name) => vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.White;

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public void SetTexture(string name, string? path)
    {
        textures[name] = path;
        Version++;
    }

    public string? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public override string ToString() => Name;
}
