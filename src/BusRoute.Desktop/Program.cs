/*
 * Tunes the native heap before the launcher runs, whose result becomes the exit code.
 */
using BusRoute.Desktop.Cli;

namespace BusRoute.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.Tune();
        return Launcher.Run(args, Console.Out, Console.Error);
    }
}
