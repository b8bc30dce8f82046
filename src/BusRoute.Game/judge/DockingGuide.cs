using BusRoute.Engine.Visuals;

namespace BusRoute.Game.Judge;

/// <summary>The docking guide on the HUD: while the bus draws up to a stop, the distance from the door to
/// the stop mark, the gap to the kerb and the angle to it, each coloured good or not yet; then the stop's
/// grade, for a few seconds.</summary>
public sealed class DockingGuide : Script
{
    /// <summary>The bus's stop judge.</summary>
    public StopDocking? docking;

    /// <summary>The guide's panel and its three readings.</summary>
    public SceneObject? panel;
    public TextLabel? distance;
    public TextLabel? gap;
    public TextLabel? angle;

    /// <summary>The grade's panel, its letter and its line of detail.</summary>
    public SceneObject? gradePanel;
    public TextLabel? letter;
    public TextLabel? detail;

    /// <summary>How long a grade stays on screen, in seconds.</summary>
    public float gradeTime = 4f;

    private static readonly NumberTexts Metres = new(60, "{0:0} m to the mark"), Yards = new(66, "{0:0} yd to the mark");
    private static readonly NumberTexts Gaps = new(50, "Kerb {0:0.0} m", 0.1f), Feet = new(164, "Kerb {0:0.0} ft", 0.1f);
    internal const float YardsPerMetre = 1.0936f, FeetPerMetre = 3.2808f;
    private static readonly NumberTexts Angles = new(90, "Angle {0:0}°");
    // green, yellow and red, or the colour-blind-safe set when the player asks for it
    private Rgba Good => SignalColours.Good(Host.Options);
    private Rgba Fair => SignalColours.Fair(Host.Options);
    private Rgba Poor => SignalColours.Poor(Host.Options);
    private double _gradedAt = double.MinValue;
    private bool _hooked;

    public override void Start() => detail?.Reserve(LineLength);

    public override void Update()
    {
        if (docking is null) return;
        if (!_hooked) { docking.Graded += Show; _hooked = true; }
        bool guiding = docking.Guiding && Clock.Time - _gradedAt >= gradeTime;
        Show(panel, guiding);
        Show(gradePanel, Clock.Time - _gradedAt < gradeTime);
        if (!guiding) return;
        var now = docking.Now;
        // the player who reads speeds in mph reads the mark in yards and the kerb in feet
        bool imperial = Host.Options.Units == Engine.Storage.SpeedUnits.Mph;
        float ahead = MathF.Max(0, now.MarkAhead) * (imperial ? YardsPerMetre : 1f);
        Set(distance, (imperial ? Yards : Metres)[(int)MathF.Round(ahead)], MathF.Abs(now.MarkAhead) < 0.6f ? Good : Fair);
        float kerb = MathF.Max(0, now.KerbGap) * (imperial ? FeetPerMetre : 1f);
        if (now.KerbGap < -0.05f) Set(gap, "On the kerb!", Poor);
        else Set(gap, (imperial ? Feet : Gaps)[(int)MathF.Round(kerb * 10)], now.KerbGap < 0.45f ? Good : now.KerbGap < 1f ? Fair : Poor);
        Set(angle, Angles[(int)MathF.Round(now.Angle)], now.Angle < 3f ? Good : now.Angle < 10f ? Fair : Poor);
    }

    public override void OnDisable()
    {
        if (_hooked && docking is not null) docking.Graded -= Show;
        _hooked = false;
    }

    private void Show(StopGrade g)
    {
        _gradedAt = Clock.Time;
        if (letter is not null)
        {
            letter.Text = g.Letter switch { 'A' => "A", 'B' => "B", 'C' => "C", 'D' => "D", _ => g.Letter.ToString() };
            letter.Color = g.Letter switch { 'A' => Good, 'B' => Good, 'C' => Fair, _ => Poor };
        }
        // written into the label's own buffer: a grade costs no string
        if (detail is not null) detail.SetText(_line.AsSpan(0, Describe(g, _line)));
    }

    /// <summary>A stop's grade in a line: its name, points, and what cost the most.</summary>
    public static string Describe(StopGrade g)
    {
        var line = new char[LineLength];
        return new string(line, 0, Describe(g, line));
    }

    /// <summary>Writes <see cref="Describe(StopGrade)"/>'s line into <paramref name="line"/> and gives its
    /// length (what does not fit is left off).</summary>
    public static int Describe(StopGrade g, Span<char> line)
    {
        string note = g.KerbMounted ? "kerb mounted" : g.EntryKmh > 20 ? "came in fast" : g.Rest.KerbGap > 1f ? "far from the kerb"
            : g.Rest.DoorToMark > 2f ? "door off the mark" : g.Rest.Angle > 8f ? "at an angle" : "well docked";
        var w = new LineWriter(line);
        w.Add(g.StopName);
        w.Add(": ");
        w.Add(g.Points);
        w.Add(" points, ");
        w.Add(note);
        return w.Length;
    }

    // a stop's name (at most 40 characters), its points and the longest note, with room to spare
    private const int LineLength = 96;
    private readonly char[] _line = new char[LineLength];

    private static void Show(SceneObject? o, bool on)
    {
        if (o is not null && o.ActiveSelf != on) o.SetActive(on);
    }

    private static void Set(TextLabel? label, string text, Rgba colour)
    {
        if (label is null) return;
        if (!ReferenceEquals(label.Text, text)) label.Text = text;
        label.Color = colour;
    }
}
