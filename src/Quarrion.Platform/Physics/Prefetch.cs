using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quarrion.Platform;

/// <summary>
/// Asks the processor to start loading an object a few iterations before a loop reaches it. With thousands of
/// bodies their objects sit far apart on the heap, and a loop that reads them one by one waits on memory for each.
/// Only a hint: a stale address costs a wasted load, never a fault.
/// </summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines)
    {
        if (o is null || !Sse.IsSupported)
        {
            return;
        }
        // The first field's address, taken from the object itself: taking a local's address would keep the
        // caller's locals in memory.
        var at = (byte*)Unsafe.AsPointer(ref Unsafe.As<Raw>(o).First);
        for (var k = 0; k < lines; k++)
        {
            Sse.Prefetch0(at + (k * 64));
        }
    }

    private sealed class Raw
    {
        public byte First = 0;
    }
}
