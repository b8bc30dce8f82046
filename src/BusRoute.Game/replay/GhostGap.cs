using System.Globalization;

namespace BusRoute.Game.Replays;

/// <summary>On the next-stop board: how far behind or ahead of the ghost (the level's best run) the
/// player was at the last stop.</summary>
public sealed class GhostGap : Script
{
    public TextLabel? label;

    private static readonly Rgba Ahead = new(120, 220, 130), Behind = new(255, 120, 100);
    // the board starts without a gap, as authored
    private float? _shown;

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
        // a tenth of a second either way is level with the ghost
        label.Text = string.Create(CultureInfo.InvariantCulture, $"GHOST {(g > 0.05f ? "+" : g < -0.05f ? "-" : "±")}{MathF.Abs(g):0.0} s");
        label.Color = g > 0.05f ? Behind : Ahead;
    }
}
