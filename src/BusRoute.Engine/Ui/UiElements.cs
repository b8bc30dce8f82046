using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui;

/// <summary>An RGBA colour, 0 to 255 a channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        colour = default;
        var s = text.StartsWith('#') ? text[1..] : text;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xff;
        colour = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>A rectangle on the 1280x720 reference canvas, anchored to its parent rectangle.</summary>
/// <remarks>Anchor and pivot are fractions (0,0 top left; 1,1 bottom right). The canvas keeps the
/// height of 720 units and stretches its width with the window's aspect, so edge-anchored buttons
/// stay at the edges of a wide window.</remarks>
public sealed class RectTransform : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Size in canvas units; with <see cref="Stretch"/> the size is added to the parent's.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Fill the parent rectangle (Size then grows or shrinks it).</summary>
    public bool Stretch { get; set; }
    /// <summary>Drawing order among UI roots; higher is drawn later, on top.</summary>
    public int Layer { get; set; }

    /// <summary>The rectangle on a canvas of the given size, as (x, y, width, height).</summary>
    public Rect Resolve(Vector2 canvas)
    {
        var parent = Owner.Parent?.GetComponent<RectTransform>() is { } p ? p.Resolve(canvas) : new Rect(0, 0, canvas.X, canvas.Y);
        if (Stretch) return new Rect(parent.X - Size.X / 2 + Position.X, parent.Y - Size.Y / 2 + Position.Y, parent.W + Size.X, parent.H + Size.Y);
        float ax = parent.X + parent.W * Anchor.X + Position.X;
        float ay = parent.Y + parent.H * Anchor.Y + Position.Y;
        return new Rect(ax - Size.X * Pivot.X, ay - Size.Y * Pivot.Y, Size.X, Size.Y);
    }
}

/// <summary>A rectangle in canvas units.</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + W && p.Y < Y + H;
}

/// <summary>A filled, optionally rounded and textured rectangle; it blocks clicks beneath it.</summary>
public sealed class Image : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Name of a texture or icon the renderer draws (procedural; see the renderer).</summary>
    public string? Texture { get; set; }
    /// <summary>Corner roundness, 0 (square) to 1 (pill).</summary>
    public float Roundness { get; set; }
    /// <summary>Rotation about the rectangle's centre in degrees, clockwise on screen (the steering wheel).</summary>
    public float Rotation { get; set; }
    /// <summary>Whether the image takes clicks (and so blocks what lies beneath).</summary>
    public bool BlocksClicks { get; set; } = true;

    /// <summary>When the image was last switched on, in the order of its scene (see <see cref="UiHitTest"/>).</summary>
    public long ShownOrder { get; private set; }

    internal protected override void HandleEnabled() => ShownOrder = Owner.Scene?.NextShownOrder() ?? 0;
}

/// <summary>Horizontal text alignment in its rectangle.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of text.</summary>
public sealed class TextLabel : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            Owner.Host?.Trace.Text(Owner, value);
            _text = value;
        }
    }

    /// <summary>Sets the text while authoring, without a trace line.</summary>
    public void SetTextWhileAuthoring(string text) => _text = text;

    [NotNegative]
    public float FontSize { get; set; } = 28;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
}
