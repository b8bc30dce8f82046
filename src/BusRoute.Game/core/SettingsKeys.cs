using System.Globalization;

namespace BusRoute.Game.Core;

/// <summary>The keys of the stored settings.</summary>
public static class SettingsKeys
{
    /// <summary>1: sound on; 0 or missing: sound off.</summary>
    public const string Sound = "Sound";

    /// <summary>The control scheme last chosen: 0 steering wheel, 1 touch buttons (only written).</summary>
    public const string MyControl = "MyControl";

    /// <summary>0: ads on; any other value: ads off.</summary>
    public const string RemoveAds = "RemoveAds";

    private static readonly string[] LevelKeys = Enumerable.Range(0, 10).Select(Build).ToArray();

    /// <summary>The progress key of bus level n (0-based): "level" and n in plain decimal.</summary>
    public static string Level(int n) => n is >= 0 and < 10 ? LevelKeys[n] : Build(n);

    private static string Build(int n) => "level" + n.ToString(CultureInfo.InvariantCulture);
}
