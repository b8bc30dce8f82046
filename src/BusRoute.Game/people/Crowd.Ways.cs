namespace BusRoute.Game.People;

public sealed partial class Crowd
{
    // the walkers placed on each pavement, each pavement's list threaded through its walkers, so that one
    // looking for who walks ahead of it looks only at those on its own pavement
    private Pedestrian?[] _firstOn = Array.Empty<Pedestrian?>();

    // the zebra crossings that meet each pavement, as indices into the streets' crossings, in their order
    private int[][] _crossingsOn = Array.Empty<int[]>();

    /// <summary>Sorts the streets' crossings by the pavements they meet (once, when the streets are known).</summary>
    private void IndexWays(Pavements streets)
    {
        int ways = streets.Ways.Length;
        _firstOn = new Pedestrian?[ways];
        _crossingsOn = new int[ways][];
        var links = streets.Crossings;
        var on = new List<int>();
        for (int w = 0; w < ways; w++)
        {
            on.Clear();
            for (int i = 0; i < links.Length; i++)
                if (links[i].WayA == w || links[i].WayB == w) on.Add(i);
            _crossingsOn[w] = on.ToArray();
        }
    }

    /// <summary>Puts a walker on a pavement, off the one it was on (a walker's pavement is only ever set here).</summary>
    internal void PutOn(Pedestrian p, int way)
    {
        if (p.Listed)
        {
            ref var at = ref _firstOn[p.Way];
            if (at == p) at = p.NextOn;
            else
                for (var o = at; o is not null; o = o.NextOn)
                    if (o.NextOn == p) { o.NextOn = p.NextOn; break; }
        }
        p.Way = way;
        p.NextOn = _firstOn[way];
        _firstOn[way] = p;
        p.Listed = true;
    }
}
