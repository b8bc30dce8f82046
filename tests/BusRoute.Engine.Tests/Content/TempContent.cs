/*
 * Gives a test a throwaway content folder, seeded with the fixtures' build.yaml and tags.yaml, to
 * which it writes its own files before disposing of the whole folder.
 */
namespace BusRoute.Engine.Tests.Content;

/// <summary>A content folder of its own with the fixtures' build list and tags.</summary>
internal sealed class TempContent : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("busroute-content");

    public TempContent()
    {
        foreach (var f in new[] { "build.yaml", "tags.yaml" })
            File.Copy(System.IO.Path.Combine(SceneLoadingTests.FixtureDir, f), System.IO.Path.Combine(_dir.FullName, f));
    }

    /// <summary>
    /// This property hides the Path class here, so file code must write System.IO.Path in full.
    /// </summary>
    public string Path => _dir.FullName;
    public string Name => _dir.Name;

    public void Write(string file, string text) => Write(file, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string file, byte[] bytes)
    {
        var full = System.IO.Path.Combine(_dir.FullName, file);
        // The file name may include subfolders, which are created first because WriteAllBytes does
        // not create them.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Dispose() => _dir.Delete(recursive: true);
}
