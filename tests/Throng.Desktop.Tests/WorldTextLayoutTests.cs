namespace Throng.Desktop.Tests;

public class WorldTextLayoutTests
{
    // Texts as (x, y, width, height), y down; the first is the biggest ("+10" over a leader).
    public static TheoryData<float[][], bool> Piles => new()
    {
        { [[100, 100, 60, 40], [150, 105, 30, 28]], false },                                      // "+1" touching "+10": would read "+110"
        { [[100, 100, 60, 40], [110, 110, 30, 28], [112, 108, 30, 28], [95, 96, 30, 28]], false },  // several on one spot
        { [[100, 100, 60, 40], [400, 100, 30, 28]], true },                                      // apart already
    };

    [Theory]
    [MemberData(nameof(Piles))]
    public void Numbers_near_one_another_end_apart_and_the_biggest_stays_put(float[][] texts, bool untouched)
    {
        var n = texts.Length;
        float[] x = [.. texts.Select(t => t[0])], y = [.. texts.Select(t => t[1])], w = [.. texts.Select(t => t[2])], h = [.. texts.Select(t => t[3])];
        var before = (float[])y.Clone();
        WorldTextLayout.Separate(x, y, w, h, new int[n]);

        Assert.Equal(before[0], y[0]);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(texts[i][0], x[i]);
            Assert.True(y[i] <= before[i], "texts only rise");
            for (var j = i + 1; j < n; j++)
            {
                var apart = x[i] + w[i] <= x[j] || x[j] + w[j] <= x[i] || y[i] + h[i] <= y[j] || y[j] + h[j] <= y[i];
                Assert.True(apart, $"text {i} at ({x[i]}, {y[i]}) covers text {j} at ({x[j]}, {y[j]})");
            }
        }
        // Texts that covered nothing are not moved.
        Assert.Equal(untouched, y.SequenceEqual(before));
    }
}
