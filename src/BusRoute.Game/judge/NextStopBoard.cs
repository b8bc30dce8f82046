using System.Globalization;

namespace BusRoute.Game.Judge;

/// <summary>The next-stop board on the HUD: the next stop's name, how far it is, and how early or late
/// the bus is against the timetable.</summary>
public sealed class NextStopBoard : Script
{
    /// <summary>What keeps the bus's time.</summary>
    public TimetableWatch? watch;

    public SceneObject? board;
    public TextLabel? stopName;
    public TextLabel? distance;
    public TextLabel? lateness;

    private static readonly NumberTexts Metres = new(300, "{0:0} m", 10f), Yards = new(330, "{0:0} yd", 10f);
    private static readonly string[] Late = Minutes("{0} late"), Early = Minutes("{0} early");
    /// <summary>How far, in seconds, the time kept must move from the time shown before the board shows it.</summary>
    public const float Steadiness = 0.25f;

    private static readonly Rgba OnTime = new(120, 220, 130), Ahead = new(255, 200, 58), Behind = new(255, 120, 100);

    private float _held = float.NaN;

    public override void Update()
    {
        if (watch is null) return;
        bool on = watch.Next >= 0;
        if (board is not null && board.ActiveSelf != on) board.SetActive(on);
        if (!on) return;
        Set(stopName, watch.NextName, null);
        // the player who reads speeds in mph reads distances in yards
        bool yards = Host.Options.Units == Engine.Storage.SpeedUnits.Mph;
        float shown = yards ? watch.NextDistance * DockingGuide.YardsPerMetre : watch.NextDistance;
        Set(distance, watch.NextDistance < 1 ? "here" : (yards ? Yards : Metres)[(int)MathF.Round(shown / 10f)], null);
        // the bus's place along the route wavers a little from frame to frame (a bump, a correction of the
        // wheel): the board holds the time it shows until the time kept has moved a quarter second from
        // it (past the second's boundary it crossed), so a second's boundary does not flicker between two texts
        float kept = watch.Lateness;
        if (float.IsNaN(_held) || MathF.Floor(kept) == MathF.Floor(_held) || MathF.Abs(kept - MathF.Round(kept)) > Steadiness) _held = kept;
        float late = _held;
        if (late > Timetable.LateGrace) Set(lateness, Late[Math.Min(Late.Length - 1, (int)late)], Behind);
        else if (late < -Timetable.EarlyGrace) Set(lateness, Early[Math.Min(Early.Length - 1, (int)-late)], Ahead);
        else Set(lateness, "On time", OnTime);
    }

    private static void Set(TextLabel? label, string text, Rgba? colour)
    {
        if (label is null) return;
        if (!ReferenceEquals(label.Text, text) && label.Text != text) label.Text = text;
        if (colour is { } c) label.Color = c;
    }

    private static string[] Minutes(string format)
    {
        var texts = new string[3600];
        for (int s = 0; s < texts.Length; s++)
            texts[s] = string.Format(CultureInfo.InvariantCulture, format, $"{s / 60}:{s % 60:00}");
        return texts;
    }
}
