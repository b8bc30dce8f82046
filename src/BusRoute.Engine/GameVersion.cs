using System.Reflection;

namespace BusRoute.Engine;

/// <summary>The game's version, as the build stamped it (Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>The version, for example "1.0.0".</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var stamped = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(stamped)) return "0.0.0";
        int build = stamped.IndexOf('+', StringComparison.Ordinal);
        return build < 0 ? stamped : stamped[..build];
    }
}
