using System.Numerics;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Ads;

/// <summary>What the play button of a house ad opens, as the scene on screen offers it.</summary>
/// <remarks>A scene that wants its house ads to be pressable (a menu) says so at its start; any other
/// scene (a level) leaves the list empty, so its ads have no button and a press on them does nothing.
/// The list belongs to the scene that filled it and is void once another scene replaces it.</remarks>
public sealed class HouseAdButtons
{
    private readonly Dictionary<string, Action> _opens = new();
    private Scene? _scene;
    private Func<bool>? _offered;

    /// <summary>The buttons of a host.</summary>
    public static HouseAdButtons Of(EngineHost host) => host.HouseAdButtons;

    /// <summary>Makes the ad with that creative id open <paramref name="open"/> while <paramref name="scene"/> is on screen.</summary>
    public void Offer(Scene scene, string creativeId, Action open)
    {
        Claim(scene);
        _opens[creativeId] = open;
    }

    /// <summary>Offers the buttons of <paramref name="scene"/> only while <paramref name="offered"/> holds
    /// (a menu on its way into a level offers none).</summary>
    public void OfferWhile(Scene scene, Func<bool> offered)
    {
        Claim(scene);
        _offered = offered;
    }

    private void Claim(Scene scene)
    {
        if (ReferenceEquals(scene, _scene)) return;
        _scene = scene;
        _opens.Clear();
        _offered = null;
    }

    /// <summary>What a press on that ad opens in the active scene, or null when it has no button there.</summary>
    public Action? For(EngineHost host, HouseCreative? creative)
    {
        if (creative is null || _scene is null || !ReferenceEquals(host.Scenes.Active, _scene)) return null;
        if (_offered is not null && !_offered()) return null;
        return _opens.TryGetValue(creative.Id, out var open) ? open : null;
    }

    /// <summary>True when that ad has a button in the active scene.</summary>
    public static bool Has(EngineHost host, HouseCreative? creative)
        => host.HouseAdButtons.For(host, creative) is not null;

    /// <summary>The play pill of a banner drawn in <paramref name="banner"/> (canvas units).</summary>
    public static Rect BannerPill(Rect banner)
    {
        const float pad = 8;
        if (banner.H > banner.W * 0.5f)
            return new(banner.X + banner.W * 0.3f, banner.Y + banner.H - pad - banner.H * 0.16f, banner.W * 0.4f, banner.H * 0.16f);
        float w = MathF.Min(banner.W * 0.22f, banner.H * 2.2f);
        return new(banner.X + banner.W - pad - w, banner.Y + banner.H * 0.22f, w, banner.H * 0.56f);
    }

    /// <summary>The full-screen card of an interstitial on a canvas of that size.</summary>
    public static Rect InterstitialCard(Vector2 canvas) => new(canvas.X / 2 - 300, canvas.Y / 2 - 220, 600, 440);

    /// <summary>The play pill of the interstitial's card.</summary>
    public static Rect InterstitialPill(Vector2 canvas)
    {
        var card = InterstitialCard(canvas);
        return new(card.X + card.W / 2 - 110, card.Y + 350, 220, 56);
    }
}
