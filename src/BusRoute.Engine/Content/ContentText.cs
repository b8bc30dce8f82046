using System.Buffers;
using System.Text;

namespace BusRoute.Engine.Content;

/// <summary>Reads a content file as UTF-8 text, refusing one that is too big or not UTF-8.</summary>
internal static class ContentText
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text, or null with a problem when it is too big, unreadable or not UTF-8.</summary>
    public static string? Read(string display, string fullPath, long length, Problems problems)
    {
        if (length > ContentLimits.MaxFileBytes)
        {
            problems.Add(display, 1, 1, $"this file is {Megabytes(length)}; a content file is at most {Megabytes(ContentLimits.MaxFileBytes)}");
            return null;
        }
        // a pipe or a device tells no length, and opening one to read would wait for a writer that never comes
        if (length == 0) return "";
        byte[] bytes;
        try
        {
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // read no more than the limit allows, even when the file grew since it was measured
            bytes = new byte[length + 1];
            int n = 0;
            while (true)
            {
                if (n == bytes.Length)
                {
                    if (n > ContentLimits.MaxFileBytes) break;
                    Array.Resize(ref bytes, (int)Math.Min(2L * n, ContentLimits.MaxFileBytes + 1));
                }
                int got = stream.Read(bytes, n, bytes.Length - n);
                if (got == 0) break;
                n += got;
            }
            if (n > ContentLimits.MaxFileBytes)
            {
                problems.Add(display, 1, 1, $"this file is more than {Megabytes(ContentLimits.MaxFileBytes)}; a content file is at most that");
                return null;
            }
            Array.Resize(ref bytes, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(display, 1, 1, $"this file cannot be read: {e.Message}");
            return null;
        }
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try
        {
            return Strict.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            var (line, column, bad) = FirstInvalid(span);
            problems.Add(display, line, column, $"the byte 0x{bad:X2} here is not UTF-8 text; save the file as UTF-8");
            return null;
        }
    }

    /// <summary>The line and column (in characters) of the first byte that is not UTF-8, and the byte.</summary>
    private static (int Line, int Column, byte Bad) FirstInvalid(ReadOnlySpan<byte> bytes)
    {
        int line = 1, column = 1;
        for (int i = 0; i < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes[i..], out var rune, out int used) != OperationStatus.Done) return (line, column, bytes[i]);
            if (rune.Value == '\n') { line++; column = 1; }
            else column++;
            i += used;
        }
        return (line, column, 0);
    }

    private static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MB";
}
