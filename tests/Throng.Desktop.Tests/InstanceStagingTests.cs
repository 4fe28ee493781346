using System.Numerics;

namespace Throng.Desktop.Tests;

public class InstanceStagingTests
{
    static Matrix4x4[] Row(params float[] xs) => [.. xs.Select(x => Matrix4x4.CreateTranslation(x, 0, 0))];

    [Fact]
    public void A_frame_is_sent_only_when_its_transforms_differ_from_the_last_one_sent()
    {
        var staging = new InstanceStaging(capacity: 2);
        Stage(staging, Row(1, 2), Row(3));
        Assert.True(staging.TakeChange());

        // The same batches again: nothing to send.
        Stage(staging, Row(1, 2), Row(3));
        Assert.False(staging.TakeChange());

        // One instance moved, one batch gone, the same instances in another split: each is a change or not as its bytes say.
        Stage(staging, Row(1, 2), Row(4));
        Assert.True(staging.TakeChange());
        Stage(staging, Row(1, 2));
        Assert.True(staging.TakeChange());
        Stage(staging, Row(1), Row(2));
        Assert.False(staging.TakeChange());
    }

    [Fact]
    public void Batches_start_where_the_one_before_ends_and_survive_growing()
    {
        var staging = new InstanceStaging(capacity: 1);
        Assert.Equal(0, staging.Add(Row(1, 2), 2));
        Assert.Equal(2, staging.Add(Row(3, 4, 5), 3));
        Assert.Equal(5, staging.Count);
        Assert.Equal([1f, 2f, 3f, 4f, 5f], staging.Packed.Take(5).Select(m => m.M41));
        Assert.True(staging.TakeChange());
    }

    static void Stage(InstanceStaging staging, params Matrix4x4[][] batches)
    {
        staging.Begin();
        foreach (var b in batches) staging.Add(b, b.Length);
    }
}
