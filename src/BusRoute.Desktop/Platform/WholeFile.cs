using System.Globalization;

namespace BusRoute.Desktop.Platform;

/// <summary>Writes a file whole or not at all: through a temporary file beside it, a flush to disk and a
/// rename, so a full disk or a kill never leaves a cut-off or empty file under the name asked for.</summary>
public static class WholeFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, making its folder when missing;
    /// returns false with the reason when it could not. <paramref name="create"/> opens the temporary file (tests fail it).</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? problem, Func<string, Stream>? create = null)
    {
        create ??= p => new FileStream(p, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        string temp = "";
        bool created = false;
        problem = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            temp = full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
            using (var stream = create(temp))
            {
                created = true;
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, full, overwrite: true);
            created = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
        finally
        {
            if (created) problem = RemoveUnfinished(temp, problem);
        }
    }

    private static string? RemoveUnfinished(string temp, string? problem)
    {
        try
        {
            File.Delete(temp);
            return problem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return problem + $" (and the unfinished {temp} could not be removed: {e.Message})";
        }
    }
}
