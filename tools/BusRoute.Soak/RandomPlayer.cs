using System.Numerics;
using BusRoute.Desktop.Window;
using BusRoute.Engine;
using BusRoute.Engine.Input;
using BusRoute.Engine.Ui;

namespace BusRoute.Soak;

/// <summary>A player who presses anything: clicks on buttons, clicks anywhere, taps and holds keys,
/// at random moments of unscaled time, with a seed so that a run can be played again.</summary>
/// <remarks>Every input goes through <see cref="InputState"/>, so it reaches the game exactly as a
/// player's does: a click is a press on one frame and a release on the next.</remarks>
public sealed class RandomPlayer(int seed) : IFrameDriver
{
    private static readonly Key[] Taps =
        [Key.Escape, Key.P, Key.Enter, Key.Space, Key.H, Key.C, Key.M, Key.E, Key.Q, Key.R, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.Backspace];

    private static readonly Key[] Holds = [Key.Up, Key.W, Key.Down, Key.Left, Key.Right, Key.A, Key.D, Key.Space];

    private readonly Random _random = new(seed);
    private readonly List<Button> _buttons = new();
    private EngineHost? _host;
    private double _next;
    private bool _releaseNext;
    private Key _held;
    private double _holdUntil;

    /// <summary>Clicks made so far, and of those, how many pressed a button.</summary>
    public int Clicks { get; private set; }

    /// <summary>Keys tapped or held so far.</summary>
    public int Keys { get; private set; }

    public bool Finished => false;

    public int ExitCode => 0;

    public void BeforeFrame(EngineHost host)
    {
        var input = host.Input;
        double now = host.Clock.UnscaledTime;
        if (!ReferenceEquals(host, _host))
        {
            // the game was started again: a new clock and nothing held
            _host = host;
            _next = 0;
            _releaseNext = false;
            _held = Key.None;
        }
        if (_releaseNext)
        {
            input.ReleasePointer();
            _releaseNext = false;
        }
        if (_held != Key.None && now >= _holdUntil)
        {
            input.SetKey(_held, false);
            _held = Key.None;
        }
        if (now < _next) return;
        _next = now + 0.05 + _random.NextDouble() * 0.6;
        int roll = _random.Next(100);
        if (roll < 45) Click(input, ButtonPoint(host) ?? AnyPoint(input));
        else if (roll < 55 && host.Ads is { InterstitialOpen: true }) Click(input, Centre(host.AdScreen.CloseButton));
        else if (roll < 75) Click(input, AnyPoint(input));
        else if (roll < 90)
        {
            input.TapKey(Taps[_random.Next(Taps.Length)]);
            Keys++;
        }
        else if (_held == Key.None)
        {
            _held = Holds[_random.Next(Holds.Length)];
            _holdUntil = now + 0.2 + _random.NextDouble() * 3;
            input.SetKey(_held, true);
            Keys++;
        }
    }

    private void Click(InputState input, Vector2 point)
    {
        input.Mouse = point;
        input.PressPointer();
        _releaseNext = true;
        Clicks++;
    }

    private Vector2 AnyPoint(InputState input)
        => new((float)(_random.NextDouble() * input.Canvas.X), (float)(_random.NextDouble() * input.Canvas.Y));

    /// <summary>The middle of a button a click would press now, or null when there is none.</summary>
    private Vector2? ButtonPoint(EngineHost host)
    {
        _buttons.Clear();
        var ui = host.Ui.Now();
        foreach (var (rect, _) in ui.Elements)
            if (rect.Owner.GetComponent<Button>() is { } b && ui.Reaches(b, host.Input.Canvas)) _buttons.Add(b);
        if (_buttons.Count == 0) return null;
        var r = _buttons[_random.Next(_buttons.Count)].Owner.GetComponent<RectTransform>()!.Resolve(host.Input.Canvas);
        return Centre(r);
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.W / 2, r.Y + r.H / 2);
}
