#pragma warning disable IDE1006 // operations keep the lower-case names the buttons are bound to
using System.Globalization;
using BusRoute.Engine.Replays;

namespace BusRoute.Game.Replays;

/// <summary>The replays list of the main menu: the kept runs, newest first, then the best of each
/// level; a row's button plays its run in the window.</summary>
public sealed class ReplayList : Script
{
    /// <summary>The row buttons, each with a text label; rows beyond the kept runs are hidden.</summary>
    public SceneObject?[] Rows = [];

    /// <summary>Says when there is nothing to watch, or why a run cannot be played.</summary>
    public TextLabel? Note;

    private readonly List<string> _paths = new();

    public override void OnEnable() => Fill();

    /// <summary>Plays the run of a row.</summary>
    public void watch(int row)
    {
        if (row < 0 || row >= _paths.Count) return;
        if (!Host.Replays.Watch(_paths[row])) Need(Note).Text = Host.Replays.Problem ?? "";
    }

    private void Fill()
    {
        _paths.Clear();
        var shelf = Host.Replays.Shelf;
        var kept = shelf?.List() ?? [];
        int row = 0;
        foreach (var path in kept)
        {
            if (row >= Rows.Length) break;
            string text;
            try
            {
                var replay = shelf!.Load(path);
                text = Describe(replay, path.Contains("best-", StringComparison.Ordinal));
            }
            catch (ReplayFormatException e)
            {
                text = "Unreadable replay: " + e.Message;
            }
            var o = At(Rows, row);
            o.SetActive(true);
            if (o.GetComponentInChildren<TextLabel>() is { } label) label.Text = text;
            _paths.Add(path);
            row++;
        }
        for (int i = row; i < Rows.Length; i++) At(Rows, i).SetActive(false);
        Need(Note).Text = row == 0 ? "No runs kept yet: every level you drive is kept here." : "";
    }

    /// <summary>A row's words: the level, how it went and how long it took, and when.</summary>
    public static string Describe(Replay replay, bool best)
    {
        var c = CultureInfo.InvariantCulture;
        var r = replay.Result;
        string level = replay.Header.Level.ToString();
        level = char.ToUpperInvariant(level[0]) + level[1..];
        string how = r.Outcome switch
        {
            RunOutcome.Completed => "completed in " + Minutes(r.Time),
            RunOutcome.Failed => "failed after " + Minutes(r.Time),
            _ => "left after " + Minutes(r.Time),
        };
        if (r.Stars is { } stars) how += string.Create(c, $", {stars} star{(stars == 1 ? "" : "s")}");
        string when = DateTimeOffset.FromUnixTimeSeconds(replay.Header.RecordedAt).ToString("d MMM HH:mm", c);
        return best ? $"Best of {replay.Header.Level}: {how}" : $"{level}: {how} ({when})";
    }

    private static string Minutes(float seconds)
    {
        int s = (int)MathF.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
