namespace BusRoute.Game.People;

/// <summary>A figure's key: a hash of its names from the scene root down, so that each figure of a
/// scene draws its own look from the town seed, whatever order the figures are met in.</summary>
internal static class FigureKey
{
    private const uint Start = 2166136261, Prime = 16777619;

    /// <summary>The key of an object of a scene (FNV-1a over its path, made without building the path).</summary>
    public static uint Of(SceneObject o)
    {
        uint key = o.Parent is { } parent ? Of(parent) : Start;
        return Fold(o.Name, key);
    }

    /// <summary>A name folded into a key.</summary>
    public static uint Fold(string name, uint into = Start)
    {
        uint h = (into ^ '/') * Prime;
        for (int i = 0; i < name.Length; i++) h = (h ^ name[i]) * Prime;
        return h;
    }
}
