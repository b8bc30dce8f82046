using System.Diagnostics;

namespace BusRoute.Desktop.Tests.Platform;

/// <summary>A real full disk for the tests that need one: a 64 KB tmpfs, filled to the last byte,
/// mounted once per test run and let go when the run ends.</summary>
internal static class FullDisk
{
    private static readonly Lazy<(string? Folder, string? Unavailable)> s_mount = new(Mount);

    /// <summary>The folder on the full disk; new folders and empty files can still be made there.</summary>
    public static string Folder => s_mount.Value.Folder ?? throw new InvalidOperationException(s_mount.Value.Unavailable);

    /// <summary>Why there is no full disk here, or null when there is one.</summary>
    public static string? Unavailable => s_mount.Value.Unavailable;

    /// <summary>A new empty folder on the full disk.</summary>
    public static string NewFolder() => Directory.CreateDirectory(Path.Combine(Folder, Guid.NewGuid().ToString("N")[..8])).FullName;

    private static (string?, string?) Mount()
    {
        if (!OperatingSystem.IsLinux()) return (null, "the full disk is a tmpfs mount, which needs Linux");
        var dir = Directory.CreateTempSubdirectory("busroute-full-").FullName;
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
        if (code != 0)
        {
            Directory.Delete(dir);
            return (null, $"a small tmpfs could not be mounted to fill up (mount needs root or CAP_SYS_ADMIN): {error.Trim()}");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Run("umount", "-l", dir);
            Directory.Delete(dir);
        };
        try
        {
            using var fill = new FileStream(Path.Combine(dir, "fill"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            var block = new byte[4096];
            while (true) fill.Write(block);
        }
        catch (IOException)
        {
            // full to the last byte: what the tests need
            return (dir, null);
        }
    }

    private static (int Code, string Error) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, error);
    }
}

/// <summary>A test on a real full disk: skipped, with the reason, where no small tmpfs can be mounted;
/// with <c>window: true</c> it also needs a display, as a <see cref="WindowFactAttribute"/> does.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute(bool window = false)
    {
        if (window && !WindowFactAttribute.Required && !Desktop.Window.GameWindow.DisplayAvailable(out _))
            Skip = "no display: this test draws a screenshot in the window; run under xvfb-run";
        else if (FullDisk.Unavailable is { } reason)
            Skip = reason;
    }
}
