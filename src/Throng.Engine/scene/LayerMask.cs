/*
 * Packs layers into the bits of one int, bit n standing for layer n, beside a static name table
 * shared by the whole process. GetMask resolves names through that table when called, so names
 * must be set first, and later renames leave existing masks unchanged.
 */
namespace Throng.Engine;

/// <summary>A set of layers 0–31 as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    static readonly string?[] Names = new string?[32];

    public static readonly LayerMask None = new(0);
    public static readonly LayerMask Everything = new(-1);

    /// <summary>
    /// The unsigned cast makes a negative layer huge, so one comparison rejects both ends. Without
    /// it the shift count would wrap and layer 32 would test bit 0.
    /// </summary>
    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layers), layer, "Layers run from 0 to 31.");
            // Layers 0 and 3 give 1 | 8 = 9; a repeated layer changes nothing.
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>Mask of named layers; unknown names are skipped.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        Names[layer] = name;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}
