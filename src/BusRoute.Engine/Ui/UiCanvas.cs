using System.Numerics;

namespace BusRoute.Engine.Ui;

/// <summary>The size of the UI canvas for a window: 720 units high and as wide as the window's
/// aspect makes it, but never narrower than <see cref="MinWidth"/>.</summary>
/// <remarks>Screens are laid out for a canvas at least as wide as a 4:3 window's. A narrower, taller
/// window (a phone held upright, a tall desktop window) gets a taller canvas of that width instead,
/// so the whole layout shows, drawn smaller, rather than losing its sides.</remarks>
public static class UiCanvas
{
    /// <summary>Height of the canvas of a window at least 4:3 wide.</summary>
    public const float Height = 720f;

    /// <summary>The narrowest canvas: a 4:3 window's.</summary>
    public const float MinWidth = 960f;

    /// <summary>The canvas of a window of that size in pixels.</summary>
    /// <param name="width">The window's width in pixels.</param>
    /// <param name="height">The window's height in pixels.</param>
    /// <param name="uiScale">The player's size of the UI: above 1 the canvas is smaller, so everything
    /// on it is drawn larger; the canvas is never smaller than 960 by 576, which every screen fits.</param>
    public static Vector2 Size(int width, int height, float uiScale = 1f)
    {
        float aspect = Math.Max(1, width) / (float)Math.Max(1, height);
        float scale = Math.Clamp(uiScale, 0.5f, Height / SmallestHeight);
        float tall = Height / scale;
        float w = tall * aspect;
        return w >= MinWidth ? new Vector2(w, tall) : new Vector2(MinWidth, MinWidth / aspect);
    }

    /// <summary>The lowest canvas a UI scale can make: every screen is laid out to fit it.</summary>
    public const float SmallestHeight = 576f;

    /// <summary>Window pixels per canvas unit.</summary>
    public static float Scale(int width, int height, float uiScale = 1f) => Math.Max(1, height) / Size(width, height, uiScale).Y;
}
