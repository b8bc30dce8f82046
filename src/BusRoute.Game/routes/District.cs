namespace BusRoute.Game.Routes;

/// <summary>The parts of town a route can run through; each has its own buildings and landmarks.</summary>
internal enum District { Town, OldTown, Harbour, Park, Shops, Suburbs, Industrial }

/// <summary>How a district's streets look: the colours and sizes of its buildings, how close they stand,
/// how many are shops, how green it is.</summary>
internal sealed record DistrictStyle(
    string[] Facades, string[] Roofs, float BrickChance, float ShopChance,
    float HeightMin, float HeightRange, float WidthMin, float WidthRange, float BuildChance, float TreeChance,
    float SkylineHeight, string[] Crowns)
{
    private static readonly string[] Greens = ["#4f8f3a", "#3f7a33", "#67a544"];

    /// <summary>The style of a district.</summary>
    public static DistrictStyle For(District d) => d switch
    {
        // narrow brick and ochre houses, shops on the ground floor, dark slate roofs
        District.OldTown => new(["#b5533c", "#a04a3a", "#c46a4a", "#d9b27a", "#e0c48e", "#8f3f30"], ["#3f3a3a", "#4d5157", "#5a4a42"],
            0.6f, 0.55f, 8, 8, 8, 7, 1f, 0.5f, 18, Greens),
        // pastel fronts by the water, low sheds behind
        District.Harbour => new(["#9fc6d9", "#e8e4d8", "#f0d9a8", "#b8d8c8", "#d98f7a", "#ffffff"], ["#3d5566", "#6b3b32", "#4d5157"],
            0.1f, 0.25f, 6, 7, 8, 8, 0.9f, 0.5f, 14, Greens),
        // a few villas among many big trees
        District.Park => new(["#efe3c8", "#e9e4d8", "#d9c9a3"], ["#6b3b32", "#4d5157"],
            0.2f, 0.1f, 7, 6, 9, 6, 0.35f, 1.25f, 12, ["#3f8f3a", "#2f6f2b", "#5aa544", "#7bb34f"]),
        // tall blocks with a shop front each
        District.Shops => new(["#efe3c8", "#e8d2a8", "#d9c9a3", "#c9b48a", "#e9e4d8", "#b5533c"], ["#4d5157", "#5a4a42"],
            0.25f, 0.95f, 14, 14, 10, 8, 1.05f, 0.6f, 34, Greens),
        // small houses with red roofs and gardens
        District.Suburbs => new(["#f2ede0", "#e8d8b8", "#d8e0e8", "#f0e0d0", "#e0c8a8"], ["#a0412d", "#8a3a2a", "#6b3b32"],
            0.3f, 0.02f, 5, 2, 9, 4, 0.6f, 1f, 10, Greens),
        // long grey sheds and blocks of offices
        District.Industrial => new(["#9aa3ab", "#b8bcc0", "#7f8c96", "#c2b8a8", "#8c9ca8"], ["#5d6168", "#4d5157", "#6f7378"],
            0.3f, 0.0f, 8, 6, 14, 12, 0.95f, 0.35f, 16, Greens),
        _ => new(["#efe3c8", "#e8d2a8", "#b5533c", "#c46a4a", "#d9c9a3", "#a04a3a", "#e9e4d8", "#c9b48a"], ["#5a4a42", "#6b3b32", "#4d5157", "#7a6a5a"],
            0.3f, 0.4f, 6, 16, 8, 9, 1f, 1f, 28, Greens),
    };
}
