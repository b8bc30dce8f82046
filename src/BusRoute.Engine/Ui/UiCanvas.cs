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
    public static Vector2 Size(int width, int height)
    {
        float aspect = Math.Max(1, width) / (float)Math.Max(1, height);
        float w = Height * aspect;
        return w >= MinWidth ? new Vector2(w, Height) : new Vector2(MinWidth, MinWidth / aspect);
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public static float Scale(int width, int height) => Math.Max(1, height) / Size(width, height).Y;
}
