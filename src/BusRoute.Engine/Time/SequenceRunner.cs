using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Time;

/// <summary>Runs timed sequences side by side on game time.</summary>
/// <remarks>A wait of s seconds requested at game time t0 elapses on the first frame whose game time
/// is at least t0 + s. Nothing cancels a sequence: it ends after its last step, when a step throws,
/// or when its owner's scene is replaced.</remarks>
public sealed class SequenceRunner
{
    /// <summary>Tolerance for the sum of frame deltas, so that 60 frames of 1/60 s make one second.</summary>
    private const double Epsilon = 1e-6;

    private struct Running
    {
        public ITimedSequence Sequence;
        public Script Owner;
        public double Due;
        public bool Dead;
    }

    private readonly EngineHost _host;
    private readonly List<Running> _running = new();
    private bool _ticking;

    internal SequenceRunner(EngineHost host) => _host = host;

    /// <summary>Number of sequences still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (!_running[i].Dead) n++;
            return n;
        }
    }

    /// <summary>Starts a sequence owned by a script: runs its step 0 now and keeps it while it waits.</summary>
    public void Start(Script owner, ITimedSequence sequence)
    {
        if (!Step(owner, sequence)) return;
        _running.Add(new Running { Sequence = sequence, Owner = owner, Due = DueOf(sequence) });
    }

    private double DueOf(ITimedSequence s) => _host.Clock.Time + (s.Current?.Seconds ?? 0f);

    private bool Step(Script owner, ITimedSequence sequence)
    {
        try
        {
            return sequence.Advance();
        }
        catch (Exception e)
        {
            _host.ReportError(owner, "sequence step", e);
            return false;
        }
    }

    /// <summary>Advances every sequence whose wait has elapsed (once per frame).</summary>
    internal void Tick()
    {
        _ticking = true;
        double now = _host.Clock.Time;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.Dead || now + Epsilon < r.Due) continue;
            if (r.Owner.Destroyed) { r.Dead = true; _running[i] = r; continue; }
            bool more = Step(r.Owner, r.Sequence);
            r = _running[i];
            if (r.Dead) continue;
            if (more) r.Due = DueOf(r.Sequence);
            else r.Dead = true;
            _running[i] = r;
        }
        _ticking = false;
        Compact();
    }

    /// <summary>Ends, without further steps, every sequence whose owner lives in the scene.</summary>
    internal void EndOwnedBy(Scene scene)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Owner.Owner.Scene == scene || r.Owner.Destroyed) { r.Dead = true; _running[i] = r; }
        }
        if (!_ticking) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
            if (!_running[i].Dead) _running[w++] = _running[i];
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
