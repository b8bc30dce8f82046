using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui;

/// <summary>Gives its element another place (and size) while the canvas is narrower than a width, as
/// in a window squarer than 16:9, or lower than a height, as with a larger UI, where its usual place
/// would run under a neighbour or off the screen.</summary>
/// <remarks>The canvas is 720 units high and as wide as the window's shape makes it (never under
/// 960), so a row laid out for 1280 units needs a second arrangement for narrower windows; a larger
/// UI makes the canvas lower (down to 576 units), so a column laid out for 720 units needs one too.
/// It watches the canvas every frame, paused or not, and puts the authored place back when the
/// canvas is wide and high again.</remarks>
public sealed class NarrowPlace : Behaviour
{
    /// <summary>The canvas width below which the narrow place holds.</summary>
    public float Below { get; set; } = 1280;

    /// <summary>The canvas height below which the narrow place holds too; 0 for none.</summary>
    public float Lower { get; set; }

    /// <summary>The element's position in a narrow canvas.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Its size there; zero keeps the authored size.</summary>
    public Vector2 Size { get; set; }

    private RectTransform? _rect;
    private Vector2 _position, _size;
    private bool _narrow;

    public override void Start()
    {
        _rect = Owner.GetComponent<RectTransform>();
        if (_rect is null) return;
        _position = _rect.Position;
        _size = _rect.Size;
        Update();
    }

    public override void Update()
    {
        if (_rect is null) return;
        var canvas = Host.Input.Canvas;
        bool narrow = canvas.X < Below || canvas.Y < Lower;
        if (narrow == _narrow) return;
        _narrow = narrow;
        _rect.Position = narrow ? Position : _position;
        _rect.Size = narrow && Size != Vector2.Zero ? Size : _size;
    }
}
