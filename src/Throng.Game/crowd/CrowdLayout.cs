using System.Numerics;

namespace Throng.Game.Crowd;

/// <summary>The fixed-seed layout of a rebuilt crowd: offsets (x, 0, z) with x and z in [0, 1).</summary>
public sealed class CrowdLayout
{
    public const int Seed = 10000;
    readonly System.Random random;

    CrowdLayout(System.Random random) => this.random = random;

    public static CrowdLayout Create() => new(new System.Random(Seed));

    public Vector3 Next()
    {
        var x = random.Next(0, 10000) / 10000f;
        var z = random.Next(0, 10000) / 10000f;
        return new Vector3(x, 0, z);
    }
}
