using BusRoute.Engine.Judging;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Judge;

/// <summary>Judges the drive when the level's result panel opens: each stop's grade, the comfort, the
/// timekeeping and the incidents make the total and its stars; the result card shows them, and a total
/// better than the level's best is stored (with its stars) and marked as a new best.</summary>
/// <remarks>It only reads: the bus's judges, the incident log, and the result panel's coming on, which
/// happens when the level's own controller says. The level's progress is the controller's alone.</remarks>
public sealed class DrivingJudge : Script
{
    /// <summary>The bus, with its <see cref="StopDocking"/>, <see cref="DrivingWatch"/> and <see cref="TimetableWatch"/>.</summary>
    public SceneObject? bus;

    /// <summary>The result panel whose coming on decides the drive.</summary>
    public SceneObject? result;

    /// <summary>The card's lines: one per stop (extra ones are hidden), comfort, timekeeping, incidents, total.</summary>
    public TextLabel[] stops = Array.Empty<TextLabel>();
    public TextLabel? comfort;
    public TextLabel? punctuality;
    public TextLabel? incidents;
    public TextLabel? total;

    /// <summary>The three stars, shown lit up to the stars earned, and the new-best mark.</summary>
    public Image[] stars = Array.Empty<Image>();
    public SceneObject? newBest;

    private static readonly Rgba Lit = new(255, 200, 58), Unlit = new(255, 255, 255, 46);

    /// <summary>Whether the drive has been decided (the result panel has come on).</summary>
    public bool Decided { get; private set; }

    /// <summary>The total, 0 to 1000 (0 until decided), and its stars (0 until decided, then 1 to 3).</summary>
    public int Score { get; private set; }
    public int Stars { get; private set; }

    /// <summary>Whether the total beat the level's stored best.</summary>
    public bool NewBest { get; private set; }

    /// <summary>The stops' grades, in order.</summary>
    public IReadOnlyList<StopGrade> Grades => bus?.GetComponent<StopDocking>()?.Grades ?? Array.Empty<StopGrade>();

    /// <summary>Raised once, when the drive has been decided.</summary>
    public event Action<DrivingJudge>? Judged;

    public override void Update()
    {
        if (Decided || result is null || !result.ActiveInHierarchy) return;
        Decide();
    }

    private void Decide()
    {
        Decided = true;
        var watch = bus?.GetComponent<DrivingWatch>();
        var time = bus?.GetComponent<TimetableWatch>();
        var grades = Grades;
        int comfortScore = watch?.Comfort.Score ?? 100;
        int timeScore = time?.Score ?? 100;
        var log = Host.Incidents;
        Score = DriveScore.Total(grades, comfortScore, timeScore, log.TotalCost);
        Stars = DriveScore.Stars(Score);
        int level = Levelselection.levelnum;
        var settings = Host.Settings;
        NewBest = !settings.HasKey(DriveScore.BestKey(level)) || Score > settings.GetInt(DriveScore.BestKey(level));
        if (NewBest)
        {
            settings.SetInt(DriveScore.BestKey(level), Score);
            settings.SetInt(DriveScore.StarsKey(level), Math.Max(Stars, settings.GetInt(DriveScore.StarsKey(level))));
        }
        Show(grades, comfortScore, timeScore, log);
        Judged?.Invoke(this);
    }

    public override void Start()
    {
        // the card's lines are written into their labels' own buffers: the result card costs no string
        for (int i = 0; i < stops.Length; i++) stops[i]?.Reserve(LineLength);
        comfort?.Reserve(LineLength);
        punctuality?.Reserve(LineLength);
        incidents?.Reserve(LineLength);
        total?.Reserve(LineLength);
    }

    private void Show(IReadOnlyList<StopGrade> grades, int comfortScore, int timeScore, IncidentLog log)
    {
        Span<char> buffer = stackalloc char[LineLength];
        for (int i = 0; i < stops.Length; i++)
        {
            if (stops[i] is not { } label) continue;
            bool used = i < grades.Count;
            label.Owner.SetActive(used);
            if (!used) continue;
            var line = new LineWriter(buffer);
            line.Add("Stop ");
            line.Add(grades[i].Stop);
            line.Add(", ");
            line.Add(grades[i].StopName);
            line.Add(": ");
            line.Add(grades[i].Letter);
            line.Add("  (");
            line.Add(grades[i].Points);
            line.Add(')');
            label.SetText(line.Text);
        }
        Write(comfort, buffer, "Comfort: ", comfortScore);
        Write(punctuality, buffer, "On time: ", timeScore);
        if (incidents is not null)
        {
            var line = new LineWriter(buffer);
            if (log.Count == 0) line.Add("No incidents");
            else
            {
                line.Add("Incidents: ");
                IncidentSummary(log, ref line);
                line.Add("  (-");
                line.Add(log.TotalCost);
                line.Add(')');
            }
            incidents.SetText(line.Text);
        }
        Write(total, buffer, "Total ", Score);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } star) star.Color = i < Stars ? Lit : Unlit;
        newBest?.SetActive(NewBest);
    }

    // a card's line: a stop's name (at most 40 characters) and its grade, or the incidents by kind, with room to spare
    private const int LineLength = 128;

    private static readonly IncidentKind[] Kinds = Enum.GetValues<IncidentKind>();

    /// <summary>Adds the incidents by kind, in a few words ("2 kerbs, 1 wall"), to the line.</summary>
    public static void IncidentSummary(IncidentLog log, ref LineWriter line)
    {
        bool first = true;
        foreach (var kind in Kinds)
        {
            int n = log.CountOf(kind);
            if (n == 0) continue;
            if (!first) line.Add(", ");
            first = false;
            line.Add(n);
            line.Add(' ');
            line.Add(kind switch
            {
                IncidentKind.Wall => "wall", IncidentKind.Kerb => "kerb", IncidentKind.Car => "car",
                IncidentKind.Pedestrian => "pedestrian", IncidentKind.RedLight => "red light", _ => "jolt",
            });
            if (n != 1) line.Add('s');
        }
    }

    private static void Write(TextLabel? label, Span<char> buffer, string words, int number)
    {
        if (label is null) return;
        var line = new LineWriter(buffer);
        line.Add(words);
        line.Add(number);
        label.SetText(line.Text);
    }
}
