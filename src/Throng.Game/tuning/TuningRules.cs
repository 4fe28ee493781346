using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Throng.Game.Content;

/// <summary>
/// The checks a tuning must pass before a match is set up from it: every value within its declared range (and every
/// list within its count), then the rules across values. Each check names the first value that fails it, the value
/// and what is allowed.
/// </summary>
public static class TuningRules
{
    /// <summary>Least room between two streets, units: a block holds a 2 × 2 grid of lots.</summary>
    public const float MinBlockInside = 4;

    /// <summary>Births faster than this need a ceiling of bodies (Crowd.maxBodies): without one they fill the city past what a match can play.</summary>
    public const float FastestBirthsWithoutCeiling = 1;

    /// <summary>The first broken value as "key is value; allowed ...", or null when the tuning may be played.</summary>
    public static string? Check(GameTuning tuning)
    {
        foreach (var section in GameTuning.Sections)
            if (Ranges(section.GetValue(tuning)!, section.Name) is { } outside) return outside;
        return Across(tuning);
    }

    static string? Ranges(object record, string prefix)
    {
        foreach (var property in record.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            var key = $"{prefix}.{property.Name}";
            var value = property.GetValue(record);
            if (property.GetCustomAttribute<CountAttribute>() is { } count && value is IList list && (list.Count < count.Min || list.Count > count.Max))
                return $"{key} is {Show(value)} ({list.Count} items); allowed {count.Min} to {count.Max} items";
            if (Within(value, property.GetCustomAttribute<RangeAttribute>(), key) is { } outside) return outside;
        }
        return null;
    }

    static string? Within(object? value, RangeAttribute? range, string key)
    {
        switch (value)
        {
            case float or int:
                var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                return range is not null && !(d >= range.Min && d <= range.Max) ? $"{key} is {Show(value)}; allowed {Show(range)}" : null;
            case Vector3 v:
                return range is not null && !(In(v.X, range) && In(v.Y, range) && In(v.Z, range)) ? $"{key} is {Show(v)}; allowed each of x, y, z {Show(range)}" : null;
            case Vector4 c:
                return range is not null && !(In(c.X, range) && In(c.Y, range) && In(c.Z, range) && In(c.W, range)) ? $"{key} is {Show(c)}; allowed each part {Show(range)}" : null;
            case IList list:
                for (var i = 0; i < list.Count; i++)
                    if (Within(list[i], range, $"{key}[{i}]") is { } outside) return outside;
                return null;
            case not null when value.GetType().Assembly == typeof(TuningRules).Assembly:
                // A value made of named parts (a box, the camera curve, an entry of the body table): each part's own range.
                return Ranges(value, key);
            default:
                return null;
        }
    }

    static bool In(float x, RangeAttribute range) => x >= range.Min && x <= range.Max;

    /// <summary>The rules that tie values together, so that every tuning that passes can be played.</summary>
    static string? Across(GameTuning tuning)
    {
        var g = tuning.GameConfig;
        var city = tuning.City;
        if (g.robotMoveRang is null)
            return "GameConfig.robotMoveRang is missing; expected the robots' roaming box {\"center\": [x, y, z], \"size\": [x, y, z]}";

        var ids = new List<int>();
        for (var i = 0; i < g.resCfg.Length; i++)
        {
            var info = g.resCfg[i];
            if (string.IsNullOrWhiteSpace(info.path)) return $"GameConfig.resCfg[{i}].path is {Show(info.path)}; expected the path of a body template";
            if (ids.Contains(info.id)) return $"GameConfig.resCfg[{i}].id is {info.id}; allowed: an id no other entry of resCfg has";
            ids.Add(info.id);
        }
        foreach (var (name, id) in new[] { (nameof(g.playerResID), g.playerResID), (nameof(g.freeResID), g.freeResID), (nameof(g.collectResID), g.collectResID) })
            if (!ids.Contains(id)) return $"GameConfig.{name} is {id}; allowed: an id of resCfg ({Ids(ids)})";

        var spawns = Math.Min(g.robotBornPos.Length, g.robotBornAngle.Length);
        if (g.robotNum > spawns)
            return $"GameConfig.robotNum is {g.robotNum}; allowed 0 to {spawns}, as robotBornPos has {g.robotBornPos.Length} entries and robotBornAngle {g.robotBornAngle.Length}";
        // One body each for the player and every robot, besides the neutral people's and the piece's.
        var bodies = ids.Count(id => id != g.freeResID && id != g.collectResID);
        if (g.robotNum > bodies - 1)
            return $"GameConfig.robotNum is {g.robotNum}; allowed 0 to {Math.Max(0, bodies - 1)}, as resCfg holds {bodies} bodies besides freeResID and collectResID, one for the player and one for each robot";

        var half = city.groundSize / 2;
        if (Outside(g.playerBornPos, half)) return $"GameConfig.playerBornPos is {Show(g.playerBornPos)}; allowed x and z from {Show(-half)} to {Show(half)}, on the ground of City.groundSize {Show(city.groundSize)}";
        for (var i = 0; i < g.robotBornPos.Length; i++)
            if (Outside(g.robotBornPos[i], half))
                return $"GameConfig.robotBornPos[{i}] is {Show(g.robotBornPos[i])}; allowed x and z from {Show(-half)} to {Show(half)}, on the ground of City.groundSize {Show(city.groundSize)}";

        if (tuning.GameScene.sceneName != CityScene.Name) return $"GameScene.sceneName is {Show(tuning.GameScene.sceneName)}; allowed \"{CityScene.Name}\", the city scene";

        // The smallest street width leaves room for a block only where the ground's share of a block is wide enough.
        var mostBlocks = (int)(city.groundSize / (MinBlockInside + 1));
        if (city.blocksPerSide > mostBlocks)
            return $"City.blocksPerSide is {city.blocksPerSide}; allowed 1 to {mostBlocks} on the ground of City.groundSize {Show(city.groundSize)}, so a block keeps {Show(MinBlockInside)} units between its streets";
        var pitch = city.groundSize / city.blocksPerSide;
        if (city.streetWidth > pitch - MinBlockInside)
            return $"City.streetWidth is {Show(city.streetWidth)}; allowed 1 to {Show(pitch - MinBlockInside)}, so a block of {Show(pitch)} units (groundSize / blocksPerSide) keeps {Show(MinBlockInside)} between its streets";
        if (city.maxHeight < city.minHeight) return $"City.maxHeight is {Show(city.maxHeight)}; allowed {Show(city.minHeight)} (minHeight) to 200";
        var blocks = city.blocksPerSide * city.blocksPerSide;
        for (var i = 0; i < city.parkBlocks.Length; i++)
            if (city.parkBlocks[i] >= blocks)
                return $"City.parkBlocks[{i}] is {city.parkBlocks[i]}; allowed 0 to {blocks - 1}, the blocks of a {city.blocksPerSide} × {city.blocksPerSide} grid";

        var crowd = tuning.Crowd;
        if (crowd.maxBodies == 0 && crowd.bornInterval < FastestBirthsWithoutCeiling)
            return $"Crowd.bornInterval is {Show(crowd.bornInterval)}; allowed {Show(FastestBirthsWithoutCeiling)} to 600 while Crowd.maxBodies is 0 (no ceiling of bodies); faster births need a ceiling";
        return null;
    }

    static bool Outside(Vector3 p, float half) => MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half;

    static string Ids(List<int> ids) => ids.Count == 0 ? "none" : string.Join(", ", ids.Order());

    static string Show(RangeAttribute r) =>
        r.Max >= int.MaxValue ? $"{Show(r.Min)} or more" : $"{Show(r.Min)} to {Show(r.Max)}";

    /// <summary>A value as the line shows it.</summary>
    static string Show(object? value) => value switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        string s => $"\"{s}\"",
        Vector3 v => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]",
        Vector4 c => $"[{Show(c.X)}, {Show(c.Y)}, {Show(c.Z)}, {Show(c.W)}]",
        IList list => list.Count == 0 ? "[]" : list.Count <= 6 && list[0] is float or int ? $"[{string.Join(", ", list.Cast<object>().Select(Show))}]" : "a list",
        _ => value.ToString() ?? "",
    };
}
