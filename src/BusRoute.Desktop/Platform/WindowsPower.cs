using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace BusRoute.Desktop.Platform;

/// <summary>Tells Windows that the display is in use, as a video player does.</summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsPower
{
    private const uint DisplayRequired = 0x00000002;
    private const uint SystemRequired = 0x00000001;

    /// <summary>Resets the display's idle timer once.</summary>
    public static void KeepDisplayOn() => SetThreadExecutionState(DisplayRequired | SystemRequired);

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}
