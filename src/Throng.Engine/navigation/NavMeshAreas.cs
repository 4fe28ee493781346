namespace Throng.Engine.Navigation;

/// <summary>Names of the navmesh areas 0–31, and masks built from them (the content registers its names).</summary>
public static class NavMeshAreas
{
    static readonly string?[] Names = new string?[32];

    public static void SetName(int area, string name)
    {
        if ((uint)area > 31) throw new ArgumentOutOfRangeException(nameof(area), area, "Areas run from 0 to 31.");
        lock (Names) Names[area] = name;
    }

    /// <summary>The area of that name, −1 when none has it.</summary>
    public static int GetAreaFromName(string name)
    {
        lock (Names) return Array.IndexOf(Names, name);
    }

    public static string NameOf(int area)
    {
        if ((uint)area > 31) return "";
        lock (Names) return Names[area] ?? "";
    }

    /// <summary>Mask of the named areas; unknown names are skipped.</summary>
    public static int MaskOf(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var area = GetAreaFromName(name);
            if (area >= 0) mask |= 1 << area;
        }
        return mask;
    }
}
