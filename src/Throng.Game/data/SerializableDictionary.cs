namespace Throng.Game.Data;

/// <summary>A dictionary that flattens itself into two parallel lists for serialization and rebuilds from them.</summary>
public sealed class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey>? keys;
    public List<TValue>? values;

    public void OnBeforeSerialize()
    {
        keys ??= [];
        values ??= [];
        keys.Clear();
        values.Clear();
        foreach (var (k, v) in this)
        {
            keys.Add(k);
            values.Add(v);
        }
    }

    public void OnAfterDeserialize()
    {
        Clear();
        if (keys is null || values is null) return;
        var n = Math.Min(keys.Count, values.Count);
        for (var i = 0; i < n; i++) this[keys[i]] = values[i];
    }
}
