using System.Numerics;
using BusRoute.Engine.Ads;
using BusRoute.Engine.Input;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Vehicles;

/// <summary>The on-screen driving controls: a steering wheel or left and right buttons bottom left,
/// the accelerator and brake pedals bottom right, played with the mouse.</summary>
/// <remarks>They are ordinary UI objects under one root in the vehicle's scene, so the window draws
/// them like any panel. A press is taken only where these controls are the topmost thing that takes
/// clicks, so a panel opened over them keeps its clicks; a press keeps hold of its control until the
/// button is released, so a drag that leaves the wheel still steers.</remarks>
internal sealed class DrivingControls
{
    public const string RootName = "DrivingControls";
    /// <summary>Wheel rotation, in degrees either way, that gives full lock.</summary>
    public const float WheelTravel = 135f;
    private const float WheelReturnSpeed = 540f;
    private const float WheelSize = 250f;
    private const float Margin = 36f;

    private static readonly Rgba Panel = new(28, 32, 40, 190);
    private static readonly Rgba PanelPressed = new(70, 78, 92, 230);
    private static readonly Rgba Accent = new(255, 196, 0);
    private static readonly Rgba GasColour = new(46, 160, 90, 220);
    private static readonly Rgba GasPressed = new(80, 210, 120, 240);
    private static readonly Rgba BrakeColour = new(190, 60, 50, 220);
    private static readonly Rgba BrakePressed = new(235, 95, 80, 240);

    private enum Held { None, Wheel, Left, Right, Gas, Brake }

    private readonly UiHitTest _hit = new();
    private Held _held;
    private bool _wasDown;
    private float _lastMouseAngle;

    private DrivingControls(SceneObject root) => Root = root;

    public SceneObject Root { get; }
    public SceneObject WheelGroup { get; private set; } = null!;
    public SceneObject ButtonGroup { get; private set; } = null!;
    public SceneObject Pedals { get; private set; } = null!;
    private Image _rim = null!, _spoke = null!, _left = null!, _right = null!, _gas = null!, _brake = null!;
    private RectTransform _marker = null!;
    // every piece's authored place, size and lettering, for the fit to a low canvas
    private readonly List<(RectTransform Rect, Vector2 Position, Vector2 Size)> _pieces = [];
    private readonly List<(TextLabel Label, float Size)> _letters = [];
    private float _fit = 1f;

    /// <summary>Wheel rotation in degrees, clockwise on screen (a right turn).</summary>
    public float WheelAngle { get; private set; }

    /// <summary>Steering demand of the on-screen controls, -1 (left) to 1 (right).</summary>
    public float Steer => _held switch
    {
        Held.Left => -1f,
        Held.Right => 1f,
        _ => WheelGroup.ActiveSelf ? Math.Clamp(WheelAngle / WheelTravel, -1f, 1f) : 0f,
    };

    /// <summary>Which way the left or right button is held, -1, 0 or 1: buttons turn the wheel as keys do.</summary>
    public int ButtonSteer => _held switch { Held.Left => -1, Held.Right => 1, _ => 0 };

    public float Gas => _held == Held.Gas ? 1f : 0f;
    public float BrakePedal => _held == Held.Brake ? 1f : 0f;
    public bool Visible => Root.ActiveInHierarchy;

    public static DrivingControls Build(Scene scene, int layer, ControlScheme scheme)
    {
        var root = new SceneObject(RootName);
        root.AddComponent(new RectTransform { Stretch = true, Size = Vector2.Zero, Layer = layer });
        var c = new DrivingControls(root);

        c.WheelGroup = Group(root, "SteeringWheel");
        var wheel = c.Element(c.WheelGroup, "Wheel", new(0, 1), new(Margin, -Margin), new(WheelSize, WheelSize));
        c._rim = Paint(wheel, Panel, 1f);
        // a lighter disc inside the rim makes the rim read as a ring
        var inner = c.Element(wheel, "Inner", new(0.5f, 0.5f), Vector2.Zero, new(WheelSize - 48, WheelSize - 48));
        Paint(inner, new Rgba(90, 98, 112, 110), 1f, blocks: false);
        var spoke = c.Element(wheel, "Spoke", new(0.5f, 0.5f), Vector2.Zero, new(WheelSize - 24, 30));
        c._spoke = Paint(spoke, new Rgba(200, 204, 212, 230), 1f, blocks: false);
        var hub = c.Element(wheel, "Hub", new(0.5f, 0.5f), Vector2.Zero, new(78, 78));
        Paint(hub, new Rgba(60, 64, 74, 240), 1f, blocks: false);
        var marker = c.Element(wheel, "Marker", new(0.5f, 0.5f), new(0, -MarkerRadius), new(28, 28));
        Paint(marker, Accent, 1f, blocks: false);
        c._marker = marker.Require<RectTransform>();

        c.ButtonGroup = Group(root, "TouchButtons");
        var left = c.Element(c.ButtonGroup, "Left", new(0, 1), new(Margin, -Margin), new(150, 150));
        c._left = Paint(left, Panel, 0.35f);
        c.Label(left, "<", 72);
        var right = c.Element(c.ButtonGroup, "Right", new(0, 1), new(Margin + 170, -Margin), new(150, 150));
        c._right = Paint(right, Panel, 0.35f);
        c.Label(right, ">", 72);

        c.Pedals = Group(root, "Pedals");
        var gas = c.Element(c.Pedals, "Accelerator", new(1, 1), new(-Margin, -Margin), new(120, 210));
        c._gas = Paint(gas, GasColour, 0.3f);
        c.Label(gas, "GAS", 30);
        var brake = c.Element(c.Pedals, "Brake", new(1, 1), new(-Margin - 140, -Margin), new(150, 140));
        c._brake = Paint(brake, BrakeColour, 0.3f);
        c.Label(brake, "BRAKE", 30);

        c.ShowScheme(scheme);
        scene.Add(root);
        return c;
    }

    private const float MarkerRadius = WheelSize / 2 - 22;

    /// <summary>Shows the controls of a scheme; the pedals belong to both.</summary>
    public void ShowScheme(ControlScheme scheme)
    {
        WheelGroup.SetActiveWhileAuthoring(scheme == ControlScheme.SteeringWheel);
        ButtonGroup.SetActiveWhileAuthoring(scheme == ControlScheme.TouchButtons);
        if (_held is Held.Wheel or Held.Left or Held.Right) _held = Held.None;
    }

    public void Hide()
    {
        if (Root.ActiveSelf) Root.SetActiveWhileAuthoring(false);
        _held = Held.None;
    }

    /// <summary>One frame: visibility, the mouse, the wheel springing back, the looks of pressed controls.</summary>
    /// <param name="wheels">The bus's steering as a fraction of its lock, shown on the wheel while the mouse does not hold it.</param>
    public void Tick(EngineHost host, bool visible, float unscaledDt, float wheels)
    {
        if (Root.ActiveSelf != visible) Root.SetActiveWhileAuthoring(visible);
        var input = host.Input;
        Fit(Math.Min(1f, input.Canvas.Y / UiCanvas.Height));
        bool down = input.MouseDown;
        if (!visible || !down) _held = Held.None;
        else if (input.MousePressed || !_wasDown) _held = Pick(host, input);
        _wasDown = down;

        if (_held == Held.Wheel) TurnWheel(input);
        else WheelAngle = VehicleController.MoveTowards(WheelAngle, 0f, WheelReturnSpeed * unscaledDt);

        float shown = _held == Held.Wheel || WheelAngle != 0 ? WheelAngle : Math.Clamp(wheels, -1f, 1f) * WheelTravel;
        _spoke.Rotation = shown;
        float a = shown * MathF.PI / 180f;
        _marker.Position = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (MarkerRadius * _fit);
        _rim.Color = _held == Held.Wheel ? PanelPressed : Panel;
        _left.Color = _held == Held.Left ? PanelPressed : Panel;
        _right.Color = _held == Held.Right ? PanelPressed : Panel;
        _gas.Color = _held == Held.Gas ? GasPressed : GasColour;
        _brake.Color = _held == Held.Brake ? BrakePressed : BrakeColour;
    }

    /// <summary>On a canvas lower than 720 units (a larger UI) the controls keep the size they have on
    /// screen at the usual UI size, so the HUD's buttons and the minimap keep clear of them.</summary>
    private void Fit(float fit)
    {
        if (fit == _fit) return;
        _fit = fit;
        foreach (var (rect, position, size) in _pieces)
        {
            rect.Position = position * fit;
            rect.Size = size * fit;
        }
        foreach (var (label, size) in _letters) label.FontSize = size * fit;
    }

    private Held Pick(EngineHost host, InputState input)
    {
        _hit.Collect(host.Scenes.Active, host.Scenes.Persistent);
        var top = _hit.TopAt(input.Mouse, input.Canvas);
        for (var o = top?.Owner; o is not null; o = o.Parent)
        {
            if (o == _rim.Owner)
            {
                _lastMouseAngle = MouseAngle(input);
                return Held.Wheel;
            }
            if (o == _left.Owner) return Held.Left;
            if (o == _right.Owner) return Held.Right;
            if (o == _gas.Owner) return Held.Gas;
            if (o == _brake.Owner) return Held.Brake;
            if (o == Root) break;
        }
        return Held.None;
    }

    private void TurnWheel(InputState input)
    {
        float angle = MouseAngle(input);
        float delta = angle - _lastMouseAngle;
        // the drag may cross the angle's seam behind the hub
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        _lastMouseAngle = angle;
        WheelAngle = Math.Clamp(WheelAngle + delta, -WheelTravel, WheelTravel);
    }

    /// <summary>Angle of the mouse about the wheel's centre in degrees; the canvas's Y runs down, so
    /// the angle grows clockwise on screen.</summary>
    private float MouseAngle(InputState input)
    {
        var r = _rim.Owner.Require<RectTransform>().Resolve(input.Canvas);
        var d = input.Mouse - new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        return MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    private static SceneObject Group(SceneObject parent, string name)
    {
        var g = new SceneObject(name);
        g.AddComponent(new RectTransform { Stretch = true, Size = Vector2.Zero });
        parent.AddChild(g);
        return g;
    }

    private SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent(new RectTransform { Anchor = anchor, Pivot = anchor, Position = position, Size = size });
        _pieces.Add((rect, position, size));
        parent.AddChild(o);
        return o;
    }

    /// <summary>Colours an element; one that takes presses also keeps banners off it.</summary>
    private static Image Paint(SceneObject o, Rgba colour, float roundness, bool blocks = true)
    {
        if (blocks) o.AddComponent(new AdKeepOut());
        return o.AddComponent(new Image { Color = colour, Roundness = roundness, BlocksClicks = blocks });
    }

    private void Label(SceneObject parent, string text, float size)
    {
        var o = new SceneObject("Label");
        o.AddComponent(new RectTransform { Stretch = true, Size = Vector2.Zero });
        var label = o.AddComponent(new TextLabel { FontSize = size, Bold = true, Color = Rgba.White });
        label.SetTextWhileAuthoring(text);
        _letters.Add((label, size));
        parent.AddChild(o);
    }
}
