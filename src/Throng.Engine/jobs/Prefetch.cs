using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Throng.Engine.Jobs;

/// <summary>
/// Asks the processor to start loading an object's first cache line ahead of its use, for passes that walk
/// thousands of objects scattered in memory. Only a hint: it never faults and has no effect on results, even
/// if the collector moved the object meanwhile.
/// </summary>
public static class Prefetch
{
    sealed class RawData
    {
#pragma warning disable CS0649 // stands for an object's first field: never written or read, only addressed
        public byte Data;
#pragma warning restore CS0649
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (o is null || !Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.As<RawData>(o).Data));
    }
}
