using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Game.Crowd;

/// <summary>
/// Per-renderer material overrides through one property block, so bodies keep sharing their materials; also
/// gives the renderer its sorting layer and order when created. Every override is kept by name so the block can
/// be rebuilt when one is cleared.
/// </summary>
public sealed class MaterialPropertyManager : Behaviour
{
    public Renderer? render;
    /// <summary>
    /// Both sorting fields are read only in Awake, so a later change does not reach the renderer
    /// from here.
    /// </summary>
    public int sortingLayerID;
    public int sortingOrder;
    public MaterialPropertyBlock? block;
    /// <summary>
    /// The source for Rebuild. An entry written here directly stays out of the block until the next
    /// rebuild.
    /// </summary>
    public readonly Dictionary<string, PropertieData> properties = new(StringComparer.Ordinal);

    /// <summary>
    /// A failed lookup is not remembered: while render is null, each access searches again.
    /// </summary>
    Renderer? Render => render ??= GetComponent<Renderer>();
    MaterialPropertyBlock Block => block ??= new MaterialPropertyBlock();

    protected override void Awake()
    {
        if (Render is not { } r) return;
        // Layer 0 maps to "Default"; 3 gives "Layer3", formatted the same in every culture.
        r.SortingLayerName = sortingLayerID == 0 ? "Default" : "Layer" + sortingLayerID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        r.SortingOrder = sortingOrder;
    }

    /// <summary>A copy starts from the source's overrides in a map and block of its own, put on its own renderer.</summary>
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        render = null;
        block = null;
        if (properties.Count > 0) Rebuild();
    }

    public void SetFloat(string name, float value) => Set(name, new PropertieData { type = ValueType.Float, value = value });
    public void SetColor(string name, Color value) => Set(name, new PropertieData { type = ValueType.Color, color = value });
    public void SetTexture(string name, string? value) => Set(name, new PropertieData { type = ValueType.Texture, textrue = value });
    public void SetVector(string name, Vector4 value) => Set(name, new PropertieData { type = ValueType.Vector4, vector4 = value });
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, new PropertieData { type = ValueType.Matrix4x4, matrix4x4 = value });

    public float GetFloat(string name) => Block.GetFloat(name);
    public Color GetColor(string name) => Block.GetColor(name);
    public string? GetTexture(string name) => Block.TryGetTexture(name, out var path) ? path : null;
    /// <summary>
    /// A matrix set as "m" is not found here under "m", because its rows are stored as "m[0]" to
    /// "m[3]".
    /// </summary>
    public Vector4 GetVector(string name) => Block.TryGetVector(name, out var v) ? v : Vector4.Zero;

    public Matrix4x4 GetMatrix(string name)
    {
        var b = Block;
        b.TryGetVector(Row(name, 0), out var r0);
        b.TryGetVector(Row(name, 1), out var r1);
        b.TryGetVector(Row(name, 2), out var r2);
        b.TryGetVector(Row(name, 3), out var r3);
        return new Matrix4x4(r0.X, r0.Y, r0.Z, r0.W, r1.X, r1.Y, r1.Z, r1.W, r2.X, r2.Y, r2.Z, r2.W, r3.X, r3.Y, r3.Z, r3.W);
    }

    /// <summary>Drops one override and rebuilds the block from the rest.</summary>
    public void ClearProperty(string name)
    {
        // Refilling from the remaining names also drops all four row entries when the removed
        // override was a matrix.
        properties.Remove(name);
        Rebuild();
    }

    /// <summary>Forgets every override (the renderer keeps its block until the next refresh).</summary>
    public void ClearAll()
    {
        properties.Clear();
        Block.Clear();
    }

    public bool IsEmpty => Block.IsEmpty;

    void Set(string name, PropertieData data)
    {
        properties[name] = data;
        Put(name, data);
        Refresh();
    }

    void Rebuild()
    {
        Block.Clear();
        foreach (var (name, data) in properties) Put(name, data);
        Refresh();
    }

    void Put(string name, in PropertieData data)
    {
        var b = Block;
        switch (data.type)
        {
            case ValueType.Float: b.SetFloat(name, data.value); break;
            case ValueType.Color: b.SetColor(name, data.color); break;
            case ValueType.Texture: b.SetTexture(name, data.textrue); break;
            case ValueType.Vector4: b.SetVector(name, data.vector4); break;
            case ValueType.Matrix4x4:
                // The block holds vectors: a matrix goes in as its four rows.
                var m = data.matrix4x4;
                b.SetVector(Row(name, 0), new Vector4(m.M11, m.M12, m.M13, m.M14));
                b.SetVector(Row(name, 1), new Vector4(m.M21, m.M22, m.M23, m.M24));
                b.SetVector(Row(name, 2), new Vector4(m.M31, m.M32, m.M33, m.M34));
                b.SetVector(Row(name, 3), new Vector4(m.M41, m.M42, m.M43, m.M44));
                break;
        }
    }

    /// <summary>
    /// A vector set as "m[1]" uses the same block entry as the second row of matrix "m".
    /// </summary>
    static string Row(string name, int row) => row switch { 0 => name + "[0]", 1 => name + "[1]", 2 => name + "[2]", _ => name + "[3]" };

    void Refresh()
    {
        if (Render is not { } r)
        {
            // The override is already recorded and in the block, so a later Set delivers it once a
            // renderer is found.
            Log.Error("MaterialPropertyManager Render is null!" + SceneObject.Name);
            return;
        }
        // An empty block goes over as null, as when ClearProperty removes the last override.
        r.SetPropertyBlock(Block.IsEmpty ? null : Block);
    }
}
