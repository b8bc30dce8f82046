using BusRoute.Engine.Content;
using BusRoute.Game.Menus;

namespace BusRoute.Game.Tests;

/// <summary>The shipped content folder above the tests, opened with the game's scripts and content expanders.</summary>
internal static class ShippedContent
{
    /// <summary>Opens a fresh project on the shipped content; each test class keeps its own.</summary>
    public static ContentProject Open() => ContentProject.Open(
        ContentProject.FindContentDir(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder above the tests"),
        typeof(Levelselection).Assembly);
}
