using System.Numerics;
using System.Runtime.InteropServices;

namespace Throng.Desktop;

/// <summary>
/// The transforms of one frame's instanced batches, one after another, and whether they differ from those the
/// GPU holds: a still scene sends nothing, a moving one one buffer update a frame.
/// </summary>
sealed class InstanceStaging
{
    Matrix4x4[] packed;
    Matrix4x4[] sent;
    int sentCount = -1;

    public InstanceStaging(int capacity = 1024)
    {
        packed = new Matrix4x4[capacity];
        sent = new Matrix4x4[capacity];
    }

    /// <summary>Instances staged this frame.</summary>
    public int Count { get; private set; }
    /// <summary>The staged transforms, for the upload.</summary>
    public Matrix4x4[] Packed => packed;

    public void Begin() => Count = 0;

    /// <summary>Stages a batch's transforms and returns where they start.</summary>
    public int Add(Matrix4x4[] transforms, int count)
    {
        if (Count + count > packed.Length)
        {
            var size = Math.Max(Count + count, packed.Length * 2);
            Array.Resize(ref packed, size);
            sent = new Matrix4x4[size];
            sentCount = -1;
        }
        var start = Count;
        Array.Copy(transforms, 0, packed, start, count);
        Count += count;
        return start;
    }

    /// <summary>True when the staged transforms differ from the last ones sent; they then count as sent.</summary>
    public bool TakeChange()
    {
        var now = packed.AsSpan(0, Count);
        if (Count == sentCount && MemoryMarshal.AsBytes(now).SequenceEqual(MemoryMarshal.AsBytes(sent.AsSpan(0, Count)))) return false;
        now.CopyTo(sent);
        sentCount = Count;
        return true;
    }
}
