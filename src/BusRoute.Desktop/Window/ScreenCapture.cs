using BusRoute.Engine.Platform;
using Raylib_cs;

namespace BusRoute.Desktop.Window;

/// <summary>Writes what the window shows to PNG files.</summary>
/// <remarks>A capture asked for before a frame is taken once that frame is drawn, before it goes to the
/// screen (the back buffer holds nothing useful after the swap). The folder is made when missing.</remarks>
internal sealed class ScreenCapture(ILog log) : IScreenCapture
{
    private readonly List<string> _pending = new();

    /// <summary>Number of captures asked for and not yet written.</summary>
    public int Pending => _pending.Count;

    public void Capture(string path) => _pending.Add(path);

    /// <summary>Writes the waiting captures from the frame just drawn; called before the frame is shown.</summary>
    public void WritePending()
    {
        if (_pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _pending) Write(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
            _pending.Clear();
        }
    }

    /// <summary>Number of captures that could not be written; a screenshot run that has any exits 1.</summary>
    public int Failures { get; private set; }

    private unsafe void Write(Raylib_cs.Image image, string path)
    {
        // encoded in memory and written by us: the image library's own file writer reports success for a file the disk had no room for
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png is null || size <= 0)
        {
            Failures++;
            log.Error($"screenshot not written to {path}: the picture could not be encoded");
            return;
        }
        try
        {
            if (Platform.WholeFile.TryWrite(path, new ReadOnlySpan<byte>(png, size), out var problem))
                log.Info($"screenshot written: {Path.GetFullPath(path)}");
            else
            {
                Failures++;
                log.Error($"screenshot not written to {path}: {problem}");
            }
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }
}
