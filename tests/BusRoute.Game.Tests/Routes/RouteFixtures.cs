using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Game.Props;

namespace BusRoute.Game.Tests.Routes;

/// <summary>The small content folder of the route tests: a few routes, the passenger prefab and its walker.</summary>
internal static class RouteFixtures
{
    public static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "Routes", "Fixtures");

    /// <summary>The fixtures opened anew with the game's scripts and expanders.</summary>
    public static ContentProject Open() => ContentProject.Open(Dir, typeof(ArrowsOnOff).Assembly);

    public static EngineHost Host() => new(new EngineOptions());
}
