using System.Numerics;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Ads;

/// <summary>Where banners and the interstitial's close button go on the UI canvas (720 units high,
/// one unit per density-independent pixel).</summary>
/// <remarks>A banner never covers a button or a driving control: when its corner would, it shrinks
/// toward its anchor, and when even half its size would still cover one it is left out of that
/// frame. While a vehicle is being driven, the bottom of the screen belongs to the steering wheel
/// and the pedals, so the bottom slots are not drawn at all.</remarks>
public static class AdLayout
{
    private const float MinScale = 0.5f;
    private const float ScaleStep = 0.1f;

    /// <summary>Size of an ad in dp on a canvas of that size.</summary>
    public static Vector2 SizeDp(AdSize size, Vector2 canvas) => size switch
    {
        AdSize.Banner => new(320, 50),
        AdSize.AdaptiveFullWidth => new(canvas.X, Math.Clamp(MathF.Round(canvas.Y / 12f), 50, 90)),
        AdSize.SmartFullWidth => new(canvas.X, canvas.Y <= 400 ? 32 : canvas.Y <= 720 ? 50 : 90),
        AdSize.MediumRectangle => new(300, 250),
        _ => new(468, 60),
    };

    /// <summary>True for the places along the bottom edge.</summary>
    public static bool AtBottom(AdPlace place) => place is AdPlace.BottomCentre or AdPlace.BottomLeft or AdPlace.BottomRight;

    /// <summary>The slot's rectangle at full size.</summary>
    public static Rect Place(AdSize size, AdPlace place, Vector2 canvas) => Place(SizeDp(size, canvas), place, canvas);

    /// <summary>The rectangle a banner is drawn in, clear of every keep-out; false when it is left out.</summary>
    /// <param name="keepOuts">Rectangles no banner may cover: buttons and driving controls.</param>
    /// <param name="driving">True while a vehicle is driven: the bottom slots are then left out.</param>
    public static bool TryPlace(AdSize size, AdPlace place, Vector2 canvas, List<Rect> keepOuts, bool driving, out Rect rect)
    {
        rect = default;
        if (driving && AtBottom(place)) return false;
        var full = SizeDp(size, canvas);
        for (float scale = 1f; scale >= MinScale - 1e-4f; scale -= ScaleStep)
        {
            var r = Place(full * scale, place, canvas);
            if (!Overlaps(r, keepOuts)) { rect = r; return true; }
        }
        return false;
    }

    /// <summary>The interstitial's round close button, top right.</summary>
    public static Rect CloseButton(Vector2 canvas) => new(canvas.X - 24 - 56, 24, 56, 56);

    /// <summary>True when two rectangles share any area.</summary>
    public static bool Intersects(Rect a, Rect b)
        => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    private static bool Overlaps(Rect r, List<Rect> keepOuts)
    {
        for (int i = 0; i < keepOuts.Count; i++)
            if (Intersects(r, keepOuts[i])) return true;
        return false;
    }

    private static Rect Place(Vector2 s, AdPlace place, Vector2 canvas) => place switch
    {
        AdPlace.TopLeft => new(0, 0, s.X, s.Y),
        AdPlace.TopCentre => new((canvas.X - s.X) / 2, 0, s.X, s.Y),
        AdPlace.BottomCentre => new((canvas.X - s.X) / 2, canvas.Y - s.Y, s.X, s.Y),
        AdPlace.BottomLeft => new(0, canvas.Y - s.Y, s.X, s.Y),
        _ => new(canvas.X - s.X, canvas.Y - s.Y, s.X, s.Y),
    };
}
