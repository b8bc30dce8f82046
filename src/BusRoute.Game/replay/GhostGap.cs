using BusRoute.Game.Judge;

namespace BusRoute.Game.Replays;

/// <summary>On the next-stop board: how far behind or ahead of the ghost (the level's best run) the
/// player was at the last stop.</summary>
public sealed class GhostGap : Script
{
    public TextLabel? label;

    private static readonly Rgba Ahead = new(120, 220, 130), Behind = new(255, 120, 100);
    // the board starts without a gap, as authored
    private float? _shown;

    public override void Start() => label?.Reserve(32);

    public override void Update()
    {
        if (label is null) return;
        var ghost = Host.Replays.Ghost;
        float? gap = ghost is { Visible: true } ? ghost.Gap : null;
        if (gap == _shown) return;
        _shown = gap;
        if (gap is not { } g)
        {
            label.Text = "";
            return;
        }
        // a tenth of a second either way is level with the ghost; written into the label's buffer, without a string
        var line = new LineWriter(stackalloc char[32]);
        line.Add("GHOST ");
        line.Add(g > 0.05f ? '+' : g < -0.05f ? '-' : '±');
        line.Add(MathF.Abs(g), "0.0");
        line.Add(" s");
        label.SetText(line.Text);
        label.Color = g > 0.05f ? Behind : Ahead;
    }
}
