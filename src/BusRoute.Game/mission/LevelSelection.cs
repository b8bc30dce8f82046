namespace BusRoute.Game.Mission;

/// <summary>The mission level selection screen.</summary>
public partial class LevelSelection : Script
{
}
