namespace BusRoute.Game.Judge;

/// <summary>The grade of one stop: how the bus came to rest and how fast it came in, with its points (0 to
/// 100) and its letter (A to D).</summary>
public readonly record struct StopGrade(int Stop, string StopName, Docking Rest, float EntryKmh, bool KerbMounted, int Points, char Letter)
{
    /// <summary>Grades a docking. Each measure earns its share in full up to a good value and nothing from a
    /// poor one, in a straight line between; a kerb mounted on the way in costs a quarter.</summary>
    public static StopGrade Of(int stop, string name, Docking rest, float entryKmh, bool kerbMounted)
    {
        float points = 30 * Share(rest.DoorToMark, 0.6f, 4f)
            + 30 * Share(MathF.Abs(rest.KerbGap - StopBay.IdealGap), 0.25f, 1.4f) * (rest.KerbGap < -0.05f ? 0 : 1)
            + 15 * Share(rest.Angle, 2f, 15f)
            + 25 * Share(entryKmh, 12f, 35f);
        if (kerbMounted) points -= 25;
        int p = Math.Clamp((int)MathF.Round(points), 0, 100);
        return new StopGrade(stop, name, rest, entryKmh, kerbMounted, p, LetterFor(p));
    }

    /// <summary>A from 85 points, B from 70, C from 50, D below.</summary>
    public static char LetterFor(int points) => points >= 85 ? 'A' : points >= 70 ? 'B' : points >= 50 ? 'C' : 'D';

    private static float Share(float value, float good, float poor) => value <= good ? 1 : value >= poor ? 0 : (poor - value) / (poor - good);
}
