using BusRoute.Engine.Ui;
using BusRoute.Engine.Visuals;

namespace BusRoute.Game.People;

/// <summary>Dresses a figure of the passenger prefab: clothes, skin and hair from the town's palette, and its
/// build (adult, child, or carrying a bag), all drawn from the town seed and the figure's place in the scene.</summary>
/// <remarks>A figure is dressed the first time it is shown, before the scripts after this one see it, so a
/// boarding walk that keeps the figure's size keeps a child's. The same seed always dresses the same figure
/// alike; a pedestrian of the town is dressed anew by its crowd each time it comes back as someone else.
/// Dressing only sets colours, sizes and scales: nothing is shown, hidden or traced.</remarks>
public sealed class Dress : Script
{
    /// <summary>Keeps the clothes as authored (a uniform); skin and hair still come from the town.</summary>
    public bool uniform;

    private static readonly Vector3 ShortHair = new(0.29f, 0.2f, 0.29f), ShortHairAt = new(0, 0.06f, -0.02f);
    private static readonly Vector3 LongHair = new(0.31f, 0.33f, 0.31f), LongHairAt = new(0, 0.0f, -0.035f);
    private static readonly Vector3 BackHair = new(0.28f, 0.13f, 0.27f), BackHairAt = new(0, -0.01f, -0.035f);
    private static readonly Vector3 BagSize = new(0.1f, 0.34f, 0.3f);

    private bool _dressed;
    private Vector3 _authoredScale;

    /// <summary>The look the figure wears now.</summary>
    public FigureLook Look { get; private set; }

    public override void OnEnable()
    {
        if (!_dressed) Wear(FigureLook.Of(Host.TownSeed, FigureKey.Of(Owner)));
    }

    /// <summary>Puts a look on the figure: colours of every part, the hair's cut, the bag, the figure's height.</summary>
    public void Wear(in FigureLook look)
    {
        if (!_dressed) _authoredScale = Transform.LocalScale;
        _dressed = true;
        Look = look;
        var o = Owner;
        if (!uniform)
        {
            Paint(o.FindChild("Body"), 0, look.Top);
            Paint(o.FindChild("ArmL"), 0, look.Top);
            Paint(o.FindChild("ArmR"), 0, look.Top);
            Paint(o.FindChild("Hips"), 0, look.Bottom);
            Paint(o.FindChild("LegL"), 0, look.Bottom);
            Paint(o.FindChild("LegR"), 0, look.Bottom);
            Paint(o.FindChild("LegL"), 1, look.Shoes);
            Paint(o.FindChild("LegR"), 1, look.Shoes);
        }
        Paint(o.FindChild("ArmL"), 1, look.Skin);
        Paint(o.FindChild("ArmR"), 1, look.Skin);
        var head = o.FindChild("Head");
        Paint(head, 0, look.Skin);
        if (Mesh(head, 1) is { } hair)
        {
            hair.Color = look.Hair;
            (hair.Size, hair.Offset) = look.Cut switch
            {
                HairStyle.Long => (LongHair, LongHairAt),
                HairStyle.Bald => (BackHair, BackHairAt),
                _ => (ShortHair, ShortHairAt),
            };
        }
        bool child = !uniform && look.Shape == FigureShape.Child;
        // a child's head is large for its body
        if (head is not null) head.Transform.LocalScale = new Vector3(child ? 1.15f : 1f);
        if (Mesh(o.FindChild("ArmR"), 2) is { } bag)
        {
            bag.Color = look.Bag;
            bag.Size = !uniform && look.Shape == FigureShape.WithBag ? BagSize : Vector3.Zero;
        }
        Transform.LocalScale = _authoredScale * (uniform ? MathF.Min(1.04f, MathF.Max(0.96f, look.Height)) : look.Height);
    }

    private static void Paint(SceneObject? part, int index, Rgba colour)
    {
        if (Mesh(part, index) is { } mesh) mesh.Color = colour;
    }

    /// <summary>The part's mesh number <paramref name="index"/>, in the order the prefab lists them.</summary>
    private static MeshRenderer? Mesh(SceneObject? part, int index)
    {
        if (part is null) return null;
        var comps = part.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer m && index-- == 0) return m;
        return null;
    }
}
