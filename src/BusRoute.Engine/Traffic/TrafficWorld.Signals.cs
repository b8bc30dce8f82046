using System.Numerics;
using BusRoute.Engine.Judging;

namespace BusRoute.Engine.Traffic;

public sealed partial class TrafficWorld
{
    /// <summary>How far to each side of a stop line's middle the bus counts as crossing it, in metres.</summary>
    private const float StopLineReach = 2.6f;

    /// <summary>The light a lane's stop line shows now.</summary>
    private SignalLight LightOf(in StopLine line) => _signals[line.Signal].LightAt(line.Phase, _host.Clock.Time);

    /// <summary>The bus's front crossing a stop line on red is an incident; it never fails a level by itself.</summary>
    private void WatchStopLines(double time)
    {
        if (!_bus.Live) return;
        var front = _bus.Position + _bus.Heading * _bus.Box.Half.Y;
        for (int i = 0; i < _stopLines.Count; i++)
        {
            var s = _stopLines[i];
            var rel = front - s.At;
            float side = Vector2.Dot(rel, s.Direction);
            float across = MathF.Abs(Vector2.Dot(rel, new Vector2(-s.Direction.Y, s.Direction.X)));
            bool near = across < StopLineReach && MathF.Abs(side) < 6 && Vector2.Dot(_bus.Heading, s.Direction) > 0.5f;
            if (near && s.Watched && s.LastSide < 0 && side >= 0 && _signals[s.Signal].LightAt(s.Phase, time) == SignalLight.Red)
                _host.Incidents.Report(IncidentKind.RedLight, new System.Numerics.Vector3(s.At.X, 0, s.At.Y));
            s.Watched = near;
            s.LastSide = side;
            _stopLines[i] = s;
        }
    }

    /// <summary>How far the player's vehicle may drive along its path before it must stand: behind a car, before
    /// a crossing someone is on, or at a stop line whose light is red (or amber with room to stop).</summary>
    /// <param name="path">Points of the path ahead from the vehicle's middle, <paramref name="spacing"/> metres apart.</param>
    /// <param name="speed">The vehicle's speed now, in metres a second.</param>
    /// <returns>Metres from the vehicle's front to where it must stand; <see cref="float.MaxValue"/> when the way is clear.</returns>
    public float RoomAhead(ReadOnlySpan<Vector2> path, float spacing, float speed)
    {
        if (path.Length < 2) return float.MaxValue;
        float half = _bus.Live ? _bus.Box.Half.Y : 5.5f;
        float width = _bus.Live ? _bus.Box.Half.X : 1.25f;
        var start = path[0];
        var heading = path[1] - path[0];
        heading = heading.LengthSquared() > 1e-6f ? Vector2.Normalize(heading) : Vector2.UnitY;
        float room = float.MaxValue;
        float reach = spacing * (path.Length - 1);
        for (int i = 0; i < _cars.Count; i++)
        {
            var c = _cars[i];
            if (!c.InUse || Vector2.DistanceSquared(c.Position, start) > (reach + 6) * (reach + 6)) continue;
            // oncoming cars keep to their own lane
            if (Vector2.Dot(c.Heading, heading) < -0.5f && c.Speed > 0.5f) continue;
            // a car that has stood a while waiting for the bus lets the bus go first: one of the two must
            if ((c.HeldByBus && c.Still > 5) || c.Shove > 0) continue;
            float r0 = width + c.Width / 2 + 0.4f;
            for (int k = 1; k < path.Length; k++)
            {
                float r = r0;
                if (Vector2.DistanceSquared(path[k], c.Position) > (r + c.Length / 2) * (r + c.Length / 2)) continue;
                // the bus's side may pass close to a car's corner: measure in the car's own frame
                var rel = path[k] - c.Position;
                float along = MathF.Abs(Vector2.Dot(rel, c.Heading)), across = MathF.Abs(Vector2.Dot(rel, new Vector2(-c.Heading.Y, c.Heading.X)));
                if (along > c.Length / 2 + width + 0.3f || across > r) continue;
                // a car turning across the bus's way gets room to finish its turn in front of the bus
                float keep = MathF.Abs(Vector2.Dot(c.Heading, heading)) < 0.8f ? 4.5f : 1.5f;
                room = MathF.Min(room, k * spacing - half - c.Length / 2 - keep);
                break;
            }
        }
        for (int i = 0; i < _crossings.Count; i++)
        {
            var x = _crossings[i];
            if (!x.Occupied) continue;
            for (int k = 1; k < path.Length; k++)
                if (x.Covers(path[k], 1.5f)) { room = MathF.Min(room, k * spacing - half - 1.5f); break; }
        }
        for (int i = 0; i < _stopLines.Count; i++)
        {
            var s = _stopLines[i];
            var light = LightOf(s);
            if (light == SignalLight.Green) continue;
            var right = new Vector2(-s.Direction.Y, s.Direction.X);
            for (int k = 1; k < path.Length; k++)
            {
                float before = Vector2.Dot(path[k - 1] - s.At, s.Direction), after = Vector2.Dot(path[k] - s.At, s.Direction);
                if (before >= 0 || after < 0 || Vector2.Dot(path[k] - path[k - 1], s.Direction) <= 0) continue;
                if (MathF.Abs(Vector2.Dot(path[k] - s.At, right)) > StopLineReach) continue;
                float toLine = (k - 1) * spacing + spacing * (-before / MathF.Max(1e-4f, after - before)) - half - 0.6f;
                // on amber the bus goes on when it could not stop comfortably before the line
                if (light == SignalLight.Amber && speed * speed > 2 * SignalBrake * MathF.Max(0, toLine)) break;
                // a bus already over the line drives on
                if (toLine < -1.5f) break;
                room = MathF.Min(room, toLine);
                break;
            }
        }
        LastRoom = room;
        return room;
    }

    /// <summary>What <see cref="RoomAhead"/> answered last (a failing test's message).</summary>
    public float LastRoom { get; private set; }
}
