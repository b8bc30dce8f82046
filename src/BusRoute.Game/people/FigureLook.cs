using BusRoute.Engine.Traffic;
using BusRoute.Engine.Ui;

namespace BusRoute.Game.People;

/// <summary>The build of a figure: a grown-up, a child, or a grown-up carrying a bag.</summary>
public enum FigureShape { Adult, Child, WithBag }

/// <summary>How a figure's hair is cut: short, long (down to the collar), or none.</summary>
public enum HairStyle { Short, Long, Bald }

/// <summary>What one person of the town looks like: clothes, skin, hair, build and height.</summary>
public readonly record struct FigureLook(Rgba Top, Rgba Bottom, Rgba Shoes, Rgba Skin, Rgba Hair, HairStyle Cut, FigureShape Shape, float Height, Rgba Bag)
{
    private static readonly Rgba[] TopsPalette =
    [
        C(0xd94f3d), C(0x3d7dd9), C(0x49a35b), C(0xe0a030), C(0x8a4fc9), C(0x2f2f38), C(0xe46fa0),
        C(0x2aa5a0), C(0xf2f2ea), C(0x7a5230), C(0xc23b6e), C(0x5e8fb8), C(0xa3b83a), C(0xf0d24a),
    ];
    private static readonly Rgba[] BottomsPalette = [C(0x2f2f38), C(0x34466b), C(0x4a4a52), C(0x6b5a45), C(0x1f2a44), C(0x8c8c86), C(0x5a3d2b)];
    private static readonly Rgba[] ShoesPalette = [C(0x26262b), C(0x5a3a24), C(0xe8e6df), C(0x3b3b44)];
    private static readonly Rgba[] SkinsPalette = [C(0xf1c9a5), C(0xe8b48f), C(0xd9a27c), C(0xb97d56), C(0xa86f4c), C(0x7d5236), C(0x5c3b28)];
    private static readonly Rgba[] HairsPalette = [C(0x1e1a17), C(0x3b2a1e), C(0x5e3b22), C(0x8a5a2b), C(0xd9b46a), C(0xa8432a), C(0x9a9a96), C(0xe6e2d8)];
    private static readonly Rgba[] BagsPalette = [C(0x8a5a3b), C(0x2f2f38), C(0xc23b2e), C(0x3d6e9e), C(0xe8e6df)];

    /// <summary>The look of the person <paramref name="key"/> of the town grown from <paramref name="seed"/>.</summary>
    public static FigureLook Of(int seed, uint key)
    {
        var d = new TownRandom(seed ^ (int)key, "figures");
        int roll = d.Below(10);
        var shape = roll < 2 ? FigureShape.Child : roll < 4 ? FigureShape.WithBag : FigureShape.Adult;
        var top = TopsPalette[d.Below(TopsPalette.Length)];
        var bottom = BottomsPalette[d.Below(BottomsPalette.Length)];
        var shoes = ShoesPalette[d.Below(ShoesPalette.Length)];
        var skin = SkinsPalette[d.Below(SkinsPalette.Length)];
        // grey and white hair are for the grown-ups
        var hair = HairsPalette[d.Below(shape == FigureShape.Child ? HairsPalette.Length - 2 : HairsPalette.Length)];
        int cut = d.Below(10);
        var style = cut < 5 ? HairStyle.Short : cut < 9 ? HairStyle.Long : HairStyle.Bald;
        if (shape == FigureShape.Child && style == HairStyle.Bald) style = HairStyle.Short;
        float height = shape == FigureShape.Child ? d.Range(0.62f, 0.74f) : d.Range(0.93f, 1.07f);
        var bag = BagsPalette[d.Below(BagsPalette.Length)];
        return new FigureLook(top, bottom, shoes, skin, hair, style, shape, height, bag);
    }

    private static Rgba C(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
