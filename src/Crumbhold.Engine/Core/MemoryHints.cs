using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Crumbhold.Engine;

/// <summary>
/// Asks the processor to start loading an object's memory before it is read. Loops that walk
/// thousands of objects scattered over the heap (the physics refreshing every collider, a pool
/// moving every shot) wait on memory far more than they compute; hinting a few iterations ahead
/// lets those waits overlap.
/// Only a hint: it never faults, changes nothing, and does nothing where the instruction is missing.
/// </summary>
public static class MemoryHints
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o)
    {
        if (!Sse.IsSupported || o == null) return;
        // the reference is the object's address; should the collector move the object meanwhile,
        // the hint merely warms a stale line
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }
}
