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

    private void Write(Raylib_cs.Image image, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, full)) log.Info($"screenshot written: {full}");
            else log.Error($"screenshot not written: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"screenshot not written to {path}: {e.Message}");
        }
    }
}
