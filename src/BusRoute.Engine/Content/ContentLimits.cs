namespace BusRoute.Engine.Content;

/// <summary>How much one content file or scene may hold: far beyond anything an author writes (the
/// biggest shipped file is under 50 KB, the biggest scene under 10,000 objects), and low enough that
/// a broken or hostile file is refused with a message instead of stalling or exhausting the game.</summary>
/// <remarks>Every file is read and checked in the background after the first scene is up, including
/// scenes the player never opens, so these bounds guard the game as a whole, not one load.</remarks>
public static class ContentLimits
{
    /// <summary>The largest content file read, in bytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The deepest nesting of lists and mappings in a file.</summary>
    public const int MaxDepth = 64;

    /// <summary>The most values a file may hold, each alias counted at the full size of what it repeats.</summary>
    public const int MaxValues = 250_000;

    /// <summary>The most objects a scene may hold once its prefabs and sections are expanded.</summary>
    public const int MaxObjects = 100_000;
}
