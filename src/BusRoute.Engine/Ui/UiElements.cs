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
/// <remarks>A text that changes while a level runs (a reading, a line of a grade) can be written with
/// <see cref="SetText"/> into the label's own buffer, which is kept and reused, so that writing it costs no
/// string; <see cref="Chars"/> reads either form without making one.</remarks>
public sealed class TextLabel : Component
{
    private string _text = "";
    // the label's own buffer, holding the text while _buffered; _text is then made from it when asked for
    private char[]? _chars;
    private int _length;
    private bool _buffered;

    public string Text
    {
        get
        {
            if (_buffered)
            {
                _text = new string(_chars!, 0, _length);
                _buffered = false;
            }
            return _text;
        }
        set
        {
            Owner.Host?.Trace.Text(Owner, value);
            _text = value;
            _buffered = false;
        }
    }

    /// <summary>The text as it stands, in either form, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _buffered ? _chars.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>Writes the text into the label's own buffer: the same as setting <see cref="Text"/>, without a
    /// string (the buffer grows only for a longer text than any before).</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (Owner.Host?.Trace is { Enabled: true } trace) trace.Text(Owner, new string(text));
        if (_chars is null || _chars.Length < text.Length) _chars = new char[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)text.Length))];
        text.CopyTo(_chars);
        _length = text.Length;
        _buffered = true;
    }

    /// <summary>Makes the buffer room for a text of <paramref name="length"/> characters ahead of its first
    /// <see cref="SetText"/> (when the level starts rather than in the frame that writes it).</summary>
    public void Reserve(int length)
    {
        if (_chars is not null && _chars.Length >= length) return;
        var grown = new char[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length))];
        if (_buffered) _chars.AsSpan(0, _length).CopyTo(grown);
        _chars = grown;
    }

    /// <summary>Sets the text while authoring, without a trace line.</summary>
    public void SetTextWhileAuthoring(string text)
    {
        _text = text;
        _buffered = false;
    }

    [NotNegative]
    public float FontSize { get; set; } = 28;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
}
