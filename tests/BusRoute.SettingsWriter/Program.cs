using System.Globalization;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Storage;

namespace BusRoute.SettingsWriter;

/// <summary>Writes the settings file in a loop until it is killed; the store tests kill it at random moments.</summary>
/// <remarks>Every round stores the same number under all keys and prints it once it is on disk, so a
/// reader can tell a whole file (all keys equal, the last printed number or the one after) from a torn one.</remarks>
public static class Program
{
    /// <summary>How many keys each round writes.</summary>
    public const int Keys = 40;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: BusRoute.SettingsWriter DATA_DIR");
            return 2;
        }
        var log = new MemoryLog(Console.Error);
        var store = new FileSettingsStore(args[0], log);
        if (log.Errors.Count > 0) return 1;
        for (int n = store.GetInt(Key(0)) + 1; ; n++)
        {
            for (int k = 0; k < Keys; k++) store.SetInt(Key(k), n);
            store.Flush();
            Console.Out.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    public static string Key(int k) => "level" + k.ToString(CultureInfo.InvariantCulture);
}
