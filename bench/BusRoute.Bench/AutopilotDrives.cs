using System.Globalization;
using BusRoute.Engine.Judging;
using BusRoute.Engine.Traffic;
using BusRoute.Game.Judge;

namespace BusRoute.Bench;

/// <summary>How well the autopilot drives: the ten levels in an empty town and among the town's cars at
/// a few seeds, with the incidents of each drive by kind, its game time and its comfort.</summary>
/// <remarks>The autopilot is the demo a player switches on and what the headless runs drive with: a drive
/// of it with a kerb mounted or a wall touched in an empty town is a fault to see at a glance.</remarks>
public static class AutopilotDrives
{
    private const double LevelLimitSeconds = 900;

    /// <summary>One level's drive: game seconds (NaN when not completed), incidents by kind, comfort score and where the kerbs and walls were.</summary>
    public sealed record Drive(int Level, double Seconds, int[] Incidents, int Comfort, string Places);

    /// <summary>Plays the ten levels at a density and seed and prints a line a level and a total.</summary>
    /// <param name="watch">A level (1 to 10) whose drive is printed as it goes: the bus every quarter second and, where it
    /// has stood for a while, the cars about it.</param>
    public static List<Drive> Run(string contentDir, TrafficDensity traffic, int seed, bool places, int watch = 0)
    {
        var game = new HeadlessGame(HeadlessGame.OpenContent(contentDir), traffic);
        game.Host.TownSeed = seed;
        var drives = new List<Drive>();
        var kinds = Enum.GetValues<IncidentKind>();
        for (int level = 0; level < HeadlessGame.Levels; level++)
        {
            if (!game.StartLevel(level, out var error)) throw new InvalidOperationException(error);
            double t0 = game.Host.Clock.Time;
            bool done = watch == level + 1 ? Watch(game, level, t0) : game.PlayToEnd(level, LevelLimitSeconds);
            var log = game.Host.Incidents;
            var counts = kinds.Select(k => log.CountOf(k)).ToArray();
            int comfort = -1;
            foreach (var ride in game.Host.Scenes.Active!.FindAll<DrivingWatch>())
                if (ride.Owner.ActiveInHierarchy) comfort = ride.Comfort.Score;
            var where = new List<string>();
            for (int i = 0; i < log.KeptCount; i++)
                if (log[i].Kind is IncidentKind.Kerb or IncidentKind.Wall or IncidentKind.Car)
                    where.Add(string.Create(CultureInfo.InvariantCulture, $"{log[i].Kind}@({log[i].Where.X:0},{log[i].Where.Z:0}) t{log[i].Time - t0:0}"));
            var drive = new Drive(level + 1, done ? game.Host.Clock.Time - t0 : double.NaN, counts, comfort, string.Join(" ", where));
            drives.Add(drive);
            string time = done ? Invariant($"{drive.Seconds,6:0.0} s") : "NOT DONE";
            string tally = string.Join(" ", kinds.Select((k, i) => $"{k} {counts[i]}"));
            Console.WriteLine(Invariant($"{traffic} seed {seed} level {level + 1,2}: {time,8}  comfort {comfort,3}  {tally}{(places && where.Count > 0 ? "  " + drive.Places : "")}"));
        }
        var sum = kinds.Select((_, i) => drives.Sum(d => d.Incidents[i])).ToArray();
        string total = string.Join(" ", kinds.Select((k, i) => $"{k} {sum[i]}"));
        Console.WriteLine(Invariant($"{traffic} seed {seed} total: {drives.Count(d => !double.IsNaN(d.Seconds))} of 10 done, {drives.Sum(d => double.IsNaN(d.Seconds) ? 0 : d.Seconds):0} s, comfort mean {drives.Average(d => d.Comfort):0.0}  {total}"));
        return drives;
    }

    private static bool Watch(HeadlessGame game, int level, double t0)
    {
        var bus = game.Host.Scenes.Active!.FindAll<BusRoute.Engine.Vehicles.VehicleController>().First(v => v.IsLive);
        double until = game.Host.Clock.Time + LevelLimitSeconds;
        int frame = 0, stood = 0;
        while (!game.Completed(level))
        {
            if (game.Host.Clock.Time > until) return false;
            game.Host.Frame(HeadlessGame.Frame);
            if (frame++ % 15 != 0) continue;
            var p = bus.Transform.Position;
            var input = bus.LastInput;
            Console.WriteLine(Invariant($"  {game.Host.Clock.Time - t0,7:0.00} s ({p.X:0.00}, {p.Z:0.00}) yaw {bus.Transform.Yaw * 180 / MathF.PI:0} speed {bus.Speed:0.0} wheel {bus.SteerAngle:0} steer {input.Steer:0.00} throttle {input.Throttle:0.00} brake {input.Brake:0.00} room {game.Host.Traffic.LastRoom:0.0}"));
            stood = MathF.Abs(bus.Speed) < 0.3f ? stood + 1 : 0;
            if (stood % 40 == 20) Console.Write(game.Host.Traffic.Describe(new System.Numerics.Vector2(p.X, p.Z), 30));
        }
        return true;
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
