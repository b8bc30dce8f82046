using System.Runtime.InteropServices;

namespace BusRoute.Desktop;

/// <summary>Tunes glibc's heap before anything native is loaded.</summary>
/// <remarks>The GL driver frees and allocates vertex buffers of several megabytes every frame. With
/// glibc's default thresholds each such block is handed back to the kernel (trimmed from the heap top
/// or unmapped) and faulted in again on the next frame, thousands of page faults a frame. Higher
/// thresholds keep those blocks in the heap, for a few megabytes more memory. The threads share a few
/// heaps instead of taking one each (the GL driver's drawing threads, the runtime's and the workers'):
/// each such heap keeps what its thread freed, some 20 MB in all. Elsewhere (Windows, macOS, a C
/// library other than glibc) this does nothing.</remarks>
internal static unsafe class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;

    /// <summary>Blocks up to this size come from the heap, not a mapping of their own (glibc's ceiling on 64-bit).</summary>
    internal const int MmapThreshold = 32 * 1024 * 1024;

    /// <summary>Free memory at the heap's top is returned to the kernel only beyond this.</summary>
    internal const int TrimThreshold = 64 * 1024 * 1024;

    /// <summary>The most heaps the process's threads share (glibc's default is eight a core). Set before
    /// the window opens, so the GL driver's threads, started with it, take no heap of their own.</summary>
    internal const int Arenas = 2;

    private static delegate* unmanaged<nuint, int> s_trim;
    private static bool s_trimLooked;

    /// <summary>Hands the heap's free pages back to the kernel, wherever they lie; a no-op where glibc
    /// is not. The thresholds keep freed blocks for the next frame's use, which also keeps everything a
    /// bake or a start-up freed; this lets that go once, after such work.</summary>
    public static void Trim()
    {
        if (!s_trimLooked)
        {
            s_trimLooked = true;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var address))
                s_trim = (delegate* unmanaged<nuint, int>)address;
        }
        if (s_trim != null) s_trim(0);
    }

    /// <summary>Sets the thresholds and the number of heaps; true when glibc took them all.</summary>
    public static bool Tune()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var address)) return false;
        var mallopt = (delegate* unmanaged<int, int, int>)address;
        // mallopt returns 1 on success and 0 when it refuses a value
        bool mmap = mallopt(M_MMAP_THRESHOLD, MmapThreshold) == 1;
        bool trim = mallopt(M_TRIM_THRESHOLD, TrimThreshold) == 1;
        bool arenas = mallopt(M_ARENA_MAX, Arenas) == 1;
        return mmap && trim && arenas;
    }
}
