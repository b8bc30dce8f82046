using System.Runtime.InteropServices;

namespace BusRoute.Desktop.Rendering;

/// <summary>The one call to the GL driver that Raylib does not offer: handing it the frame's commands to
/// carry out at once.</summary>
internal static unsafe class GlDriver
{
    private static readonly delegate* unmanaged<void> s_flush = Find();

    /// <summary>Starts the driver on what was drawn so far without waiting for it (glFlush). A software
    /// driver draws on threads of its own from then on, while the game goes on with its next update;
    /// without a GL library to call this does nothing, and the frame is drawn when it is shown.</summary>
    public static void Flush()
    {
        if (s_flush is not null) s_flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return null;
        return NativeLibrary.TryGetExport(handle, "glFlush", out var flush) ? (delegate* unmanaged<void>)flush : null;
    }
}
