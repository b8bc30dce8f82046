#pragma warning disable IDE1006 // operations keep the lower-case names the buttons are bound to
namespace BusRoute.Game.Replays;

/// <summary>The result panel's "Watch replay" button: the run just driven plays in the window.</summary>
public sealed class WatchReplay : Script
{
    /// <summary>Says so when there is no run to watch (a replay being watched has none of its own).</summary>
    public TextLabel? Note;

    public void watchlast()
    {
        if (!Host.Replays.WatchLast() && Note is not null) Note.Text = Host.Replays.Problem ?? "";
    }
}
