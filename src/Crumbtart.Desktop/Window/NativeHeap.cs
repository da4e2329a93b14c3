using System.Runtime.InteropServices;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// Keeps the C heap of a long window session from growing. Mesa keeps every texture (sprites, text,
/// atlas pages of 16 MiB) in memory it gets from malloc, and the game makes and lets go of them at
/// every scene change. glibc's malloc raises its threshold for handing a large block out as a mapping
/// of its own each time such a block is freed, so after a few scenes the large blocks come from the
/// main heap instead, which fragments and is not given back: an hour of play grew by a hundred MiB
/// and more that was free but still held. Here the threshold is fixed (large blocks are mapped and
/// unmapped on their own), and at each scene change what is free in the heap is handed back.
/// Only where the C library is glibc; elsewhere both are no-ops.
/// </summary>
public static unsafe class NativeHeap
{
    // mallopt parameters (malloc.h)
    private const int MTrimThreshold = -1;
    private const int MMmapThreshold = -3;

    /// <summary>Blocks from this size on are mapped on their own and given back when freed.</summary>
    public const int MapThreshold = 256 * 1024;

    private static readonly delegate* unmanaged[Cdecl]<int, int, int> Mallopt;
    private static readonly delegate* unmanaged[Cdecl]<nuint, int> MallocTrim;

    static NativeHeap()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) Mallopt = (delegate* unmanaged[Cdecl]<int, int, int>)mallopt;
        if (NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) MallocTrim = (delegate* unmanaged[Cdecl]<nuint, int>)trim;
    }

    /// <summary>Fixes malloc's thresholds; call once at start, before the window and its OpenGL exist. Whether it could.</summary>
    public static bool Configure()
    {
        if (Mallopt == null) return false;
        return Mallopt(MMmapThreshold, MapThreshold) == 1 & Mallopt(MTrimThreshold, 2 * MapThreshold) == 1;
    }

    /// <summary>Gives what is free in the C heap back to the system (a few milliseconds: call it at a scene change).</summary>
    public static void Release()
    {
        if (MallocTrim != null) MallocTrim(0);
    }
}
