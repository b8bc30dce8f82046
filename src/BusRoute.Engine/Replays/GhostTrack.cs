using System.Numerics;

namespace BusRoute.Engine.Replays;

/// <summary>Where the run's vehicle was, every tenth of a second of the run's game time: what the ghost
/// bus drives along without simulating the run again.</summary>
/// <remarks>Positions are kept in whole centimetres and the heading in 1/65536 of a turn, each as a
/// difference from the sample before, so an hour takes a few hundred kilobytes before compression.</remarks>
public sealed class GhostTrack
{
    /// <summary>Seconds of run time between two samples.</summary>
    public const float Interval = 0.1f;

    private readonly List<Pose> _poses;

    public GhostTrack() => _poses = new List<Pose>(1024);

    private GhostTrack(List<Pose> poses) => _poses = poses;

    /// <summary>One sample: the ground position and the heading about the vertical axis, in radians.</summary>
    public readonly record struct Pose(Vector3 Position, float Yaw);

    public int Count => _poses.Count;

    /// <summary>Run time of the last sample.</summary>
    public float Duration => Math.Max(0, _poses.Count - 1) * Interval;

    public Pose this[int i] => _poses[i];

    public void Add(Pose p) => _poses.Add(p);

    /// <summary>The pose at a run time, between the two samples around it.</summary>
    public Pose At(float runTime)
    {
        if (_poses.Count == 0) return default;
        float f = Math.Max(0, runTime) / Interval;
        int i = (int)f;
        if (i >= _poses.Count - 1) return _poses[^1];
        var a = _poses[i];
        var b = _poses[i + 1];
        float t = f - i;
        float turn = b.Yaw - a.Yaw;
        turn -= MathF.Round(turn / MathF.Tau) * MathF.Tau;
        return new Pose(Vector3.Lerp(a.Position, b.Position, t), a.Yaw + turn * t);
    }

    /// <summary>The heading of a rotation about the vertical axis.</summary>
    public static float YawOf(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z);
    }

    internal void WriteTo(TapeWriter tape)
    {
        tape.VarUInt((ulong)_poses.Count);
        long x = 0, y = 0, z = 0, yaw = 0;
        foreach (var p in _poses)
        {
            long nx = Centimetres(p.Position.X), ny = Centimetres(p.Position.Y), nz = Centimetres(p.Position.Z);
            long nyaw = (long)MathF.Round(p.Yaw / MathF.Tau * 65536f);
            tape.VarInt(nx - x);
            tape.VarInt(ny - y);
            tape.VarInt(nz - z);
            tape.VarInt(nyaw - yaw);
            (x, y, z, yaw) = (nx, ny, nz, nyaw);
        }
    }

    internal static GhostTrack ReadFrom(ref TapeReader r)
    {
        int n = r.Count("ghost sample");
        var poses = new List<Pose>(n);
        long x = 0, y = 0, z = 0, yaw = 0;
        for (int i = 0; i < n; i++)
        {
            x += r.VarInt();
            y += r.VarInt();
            z += r.VarInt();
            yaw += r.VarInt();
            poses.Add(new Pose(new Vector3(x / 100f, y / 100f, z / 100f), yaw / 65536f * MathF.Tau));
        }
        return new GhostTrack(poses);
    }

    private static long Centimetres(float metres) => (long)MathF.Round(metres * 100f);
}
