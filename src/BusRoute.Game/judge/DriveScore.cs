namespace BusRoute.Game.Judge;

/// <summary>How a finished drive adds up: the stops' docking, the ride's comfort and the timekeeping
/// (each 0 to 100, weighted 4, 3 and 3, so a perfect drive makes 1000), less what the incidents cost;
/// and the stars that total earns.</summary>
public static class DriveScore
{
    /// <summary>The totals from which a finished route earns two and three stars (one for finishing).</summary>
    public const int TwoStars = 650, ThreeStars = 850;

    /// <summary>The shares of the time left from which a mission earns two and three stars.</summary>
    public const float MissionTwoStars = 0.25f, MissionThreeStars = 0.5f;

    /// <summary>The total of a drive: docking is the mean of the stops' points (100 on a route without stops).</summary>
    public static int Total(IReadOnlyList<StopGrade> stops, int comfort, int punctuality, int incidentCost)
    {
        int docking = 100;
        if (stops.Count > 0)
        {
            int sum = 0;
            for (int i = 0; i < stops.Count; i++) sum += stops[i].Points;
            docking = sum / stops.Count;
        }
        return Math.Max(0, docking * 4 + comfort * 3 + punctuality * 3 - incidentCost);
    }

    /// <summary>One star for a finished route, two from <see cref="TwoStars"/>, three from <see cref="ThreeStars"/>.</summary>
    public static int Stars(int total) => total >= ThreeStars ? 3 : total >= TwoStars ? 2 : 1;

    /// <summary>A finished mission's stars from the share of its time still left.</summary>
    public static int MissionStars(float left, float given)
    {
        float share = given > 0 ? left / given : 0;
        return share >= MissionThreeStars ? 3 : share >= MissionTwoStars ? 2 : 1;
    }

    /// <summary>The stored best total of a bus level (0-based, as its progress key), and its stars.</summary>
    public static string BestKey(int level) => level is >= 0 and < Keys ? BestKeys[level] : Key("best", level);
    public static string StarsKey(int level) => level is >= 0 and < Keys ? StarsKeys[level] : Key("stars", level);

    // the ten levels' keys made once, so that storing a result costs no string
    private const int Keys = 10;
    private static readonly string[] BestKeys = Enumerable.Range(0, Keys).Select(l => Key("best", l)).ToArray();
    private static readonly string[] StarsKeys = Enumerable.Range(0, Keys).Select(l => Key("stars", l)).ToArray();

    private static string Key(string name, int level) => name + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
