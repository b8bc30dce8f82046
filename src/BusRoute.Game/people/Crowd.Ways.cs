namespace BusRoute.Game.People;

public sealed partial class Crowd
{
    /// <summary>Metres of pavement in one bin of walkers: more than a walker looks ahead for a slower one.</summary>
    private const float BinLength = 2f;

    // the walkers placed on each pavement, binned by the distance along it they have reached, so that one
    // looking for a slower walker just ahead looks only at the bins it could be in, however many walk the town
    private Pedestrian?[][] _bins = Array.Empty<Pedestrian?[]>();

    // the zebra crossings that meet each pavement, as indices into the streets' crossings, in their order
    private int[][] _crossingsOn = Array.Empty<int[]>();

    /// <summary>Makes the bins of each pavement and sorts the streets' crossings by the pavements they meet
    /// (once, when the streets are known).</summary>
    private void IndexWays(Pavements streets)
    {
        int ways = streets.Ways.Length;
        _bins = new Pedestrian?[ways][];
        _crossingsOn = new int[ways][];
        var links = streets.Crossings;
        var on = new List<int>();
        for (int w = 0; w < ways; w++)
        {
            _bins[w] = new Pedestrian?[(int)(streets.Ways[w].Length / BinLength) + 1];
            on.Clear();
            for (int i = 0; i < links.Length; i++)
                if (links[i].WayA == w || links[i].WayB == w) on.Add(i);
            _crossingsOn[w] = on.ToArray();
        }
    }

    /// <summary>Puts a walker on a pavement, off the one it was on (a walker's pavement is only ever set here).</summary>
    internal void PutOn(Pedestrian p, int way)
    {
        p.Way = way;
        Bin(p);
    }

    private int BinOf(int way, float s) => Math.Clamp((int)(s / BinLength), 0, _bins[way].Length - 1);

    /// <summary>Moves a walker to the bin of its pavement and distance along it, if it is not there already.</summary>
    private void Bin(Pedestrian p)
    {
        int bin = BinOf(p.Way, p.S);
        if (p.Listed)
        {
            if (p.BinWay == p.Way && p.BinAt == bin) return;
            if (p.PrevIn is { } prev) prev.NextIn = p.NextIn;
            else _bins[p.BinWay][p.BinAt] = p.NextIn;
            if (p.NextIn is { } next) next.PrevIn = p.PrevIn;
        }
        ref var first = ref _bins[p.Way][bin];
        p.PrevIn = null;
        p.NextIn = first;
        if (first is not null) first.PrevIn = p;
        first = p;
        (p.BinWay, p.BinAt, p.Listed) = (p.Way, bin, true);
    }

    /// <summary>The pace of the slowest walker just ahead on the same pavement and going the same way, held back
    /// a little; the walker's own pace when there is none.</summary>
    private float Slowest(Pedestrian p)
    {
        float speed = p.Pace;
        var bins = _bins[p.Way];
        int from = BinOf(p.Way, p.S), to = BinOf(p.Way, p.S + p.Dir * LookAhead);
        for (int bin = Math.Min(from, to); bin <= Math.Max(from, to); bin++)
            for (var o = bins[bin]; o is not null; o = o.NextIn)
            {
                if (o == p || o.Dir != p.Dir || o.Doing != Stroll.Walking) continue;
                float ahead = (o.S - p.S) * p.Dir;
                if (ahead > 0 && ahead < LookAhead && MathF.Abs(o.Lateral - p.Lateral) < 0.5f) speed = MathF.Min(speed, o.Speed * 0.9f);
            }
        return speed;
    }
}
