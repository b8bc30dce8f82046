using System.Security.Cryptography;
using System.Text;

namespace BusRoute.Desktop.Cli;

/// <summary>A fingerprint of the content folder: every file's path and bytes, in a fixed order. A replay
/// carries the one it was recorded on, and plays only where it matches.</summary>
public static class ContentHash
{
    public static string Of(string contentDir)
    {
        var files = Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Name: Path.GetRelativePath(contentDir, f).Replace('\\', '/')))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (full, name) in files)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a file the game cannot read is not part of what it plays
                continue;
            }
            sha.AppendData(Encoding.UTF8.GetBytes(name));
            sha.AppendData([0]);
            sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
            sha.AppendData(bytes);
        }
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant();
    }
}
