using System.Runtime;

namespace BusRoute.Engine.Scenes;

/// <summary>Keeps the garbage collector from running while a big scene is built and begun.</summary>
/// <remarks>
/// Every object a load makes lives on in the new scene, so a collection in the middle of it copies
/// them all (some 15 to 25 ms for a bus level of 11,000 objects) only to keep them. A load that made
/// more than <see cref="FromBytes"/> the last time (or whose build in the content's background
/// preparation did, for its first load) asks the runtime for room for as much again, with a margin,
/// before it starts, and the new scene's objects are then made without interruption. The room is
/// taken without a collection: the old scene is let go at the next one. A load that needs more than
/// it asked for is collected as usual.
/// </remarks>
internal readonly struct LoadWithoutCollecting : IDisposable
{
    /// <summary>Loads that made less than this are left to the collector as usual.</summary>
    internal const long FromBytes = 2L << 20;

    /// <summary>The most room asked for.</summary>
    private const long MostBytes = 96L << 20;

    private static readonly Dictionary<string, long> s_made = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    private readonly string? _name;
    private readonly long _start;
    private readonly bool _quiet;

    private LoadWithoutCollecting(string name, bool quiet)
    {
        _name = name;
        _quiet = quiet;
        _start = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>What a build of the scene made, ahead of its first load (the background preparation
    /// builds each scene once); a load's own figure, once there is one, is kept.</summary>
    public static void Expect(string name, long bytes)
    {
        lock (s_lock) s_made.TryAdd(name, bytes);
    }

    public static LoadWithoutCollecting For(string name)
    {
        long last;
        lock (s_lock) s_made.TryGetValue(name, out last);
        bool quiet = false;
        if (last >= FromBytes && GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
        {
            // without a full collection first: one would look over the whole heap (the content, the old
            // scene, everything else alive: hundreds of milliseconds on a loaded machine) for room the
            // runtime can as well take from the system, and the next collection finds the old scene anyway
            try { quiet = GC.TryStartNoGCRegion(Math.Min(MostBytes, last + last / 2 + (1L << 20)), disallowFullBlockingGC: true); }
            // another thread's load holds the region, or the runtime cannot set that much aside: a plain load
            catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException) { quiet = false; }
        }
        return new LoadWithoutCollecting(name, quiet);
    }

    public void Dispose()
    {
        if (_name is null) return;
        long made = GC.GetAllocatedBytesForCurrentThread() - _start;
        lock (s_lock) s_made[_name] = made;
        // the runtime ends the region itself when the load made more than it asked room for
        if (_quiet && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            try { GC.EndNoGCRegion(); }
            // a collection forced by another thread's allocations ended it between the look and the call
            catch (InvalidOperationException) { return; }
        }
    }
}
