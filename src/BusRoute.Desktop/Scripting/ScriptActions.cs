using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Desktop.Scripting;

/// <summary>A click as the player makes it: the pointer goes down on a point on one frame and comes up
/// there on the next; the engine's frame decides what it presses.</summary>
internal static class PlayerClick
{
    /// <summary>Runs one frame of the click; done once a frame has seen the button come up again, so
    /// the next line sees what the click did.</summary>
    public static StepResult Run(ScriptContext c, Vector2 point, int startedAt = 0)
    {
        var input = c.Host.Input;
        int frame = c.FramesWaited - startedAt;
        if (frame >= 2) return StepResult.Done;
        input.Mouse = point;
        if (frame == 0) input.PressPointer();
        else input.ReleasePointer();
        return StepResult.Waiting;
    }

    /// <summary>The middle of a button on this frame's canvas.</summary>
    public static Vector2 Centre(ScriptContext c, Button button)
    {
        if (button.Owner.GetComponent<RectTransform>() is not { } rt) return Vector2.Zero;
        var r = rt.Resolve(c.Host.Input.Canvas);
        return new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
    }

    /// <summary>Why a click at the button's middle would not press it, or null when it would.</summary>
    public static string? Covered(ScriptContext c, Button button, string name)
    {
        var host = c.Host;
        if (host.Ads is { InterstitialOpen: true }) return $"{name} lies under the open full-screen ad (close-ad closes it)";
        if (button.Owner.GetComponent<RectTransform>() is null) return $"{name} is not on the screen";
        var ui = host.Ui.Now();
        if (ui.Reaches(button, host.Input.Canvas)) return null;
        var top = ui.TopAt(Centre(c, button), host.Input.Canvas);
        return top is null ? $"{name} is off the screen" : $"{name} is covered by {top.Owner.Path}";
    }
}

/// <summary><c>click PATH</c>: clicks the middle of the button of the object at a scene path.</summary>
public sealed class ClickPath(string path) : ScriptAction
{
    public string Path { get; } = path;

    public override StepResult Run(ScriptContext c)
    {
        var obj = SceneQuery.Find(c.Host, Path);
        if (c.FramesWaited == 0)
        {
            if (obj is null) return c.Fail($"no object {Path} in scene {SceneQuery.SceneName(c.Host)}");
            if (obj.GetComponent<Button>() is not { } button) return c.Fail($"{Path} has no button");
            if (!button.IsLive) return c.Fail($"the button {Path} is inactive");
            if (!button.Interactable) return c.Fail($"the button {Path} is not interactable");
            if (PlayerClick.Covered(c, button, "the button " + Path) is { } why) return c.Fail(why);
            _point = PlayerClick.Centre(c, button);
        }
        return PlayerClick.Run(c, _point);
    }

    private Vector2 _point;
}

/// <summary><c>click-at X Y</c>: a click at a point of the 1280x720 canvas, where panels block what lies beneath.</summary>
public sealed class ClickAt(float x, float y) : ScriptAction
{
    /// <summary>The reference canvas the point is given on.</summary>
    public static readonly Vector2 Canvas = new(1280, 720);

    public Vector2 Point { get; } = new(x, y);

    public override StepResult Run(ScriptContext c)
    {
        var host = c.Host;
        if (c.FramesWaited == 0)
        {
            if (host.Ads is { InterstitialOpen: true }) host.Log.Info($"script line {Line}: the click at {Point.X} {Point.Y} falls on the open full-screen ad");
            else if (host.Ui.Now().ButtonAt(Point, host.Input.Canvas) is null) host.Log.Info($"script line {Line}: nothing to press at {Point.X} {Point.Y}");
        }
        return PlayerClick.Run(c, Point);
    }
}

/// <summary><c>press SCRIPT.OPERATION [ARG]</c>: clicks a button of the current scene bound to that operation.</summary>
public sealed class Press(OperationRef operation) : ScriptAction
{
    public OperationRef Operation { get; } = operation;

    private Vector2 _point;

    public override StepResult Run(ScriptContext c)
    {
        if (c.FramesWaited == 0)
        {
            var button = SceneQuery.Pressable(c.Host, Operation, out bool bound);
            if (button is null)
                return c.Fail(bound
                    ? $"the button bound to {Operation} is inactive or not interactable"
                    : $"no button of scene {SceneQuery.SceneName(c.Host)} is bound to {Operation}");
            if (PlayerClick.Covered(c, button, "the button bound to " + Operation) is { } why) return c.Fail(why);
            _point = PlayerClick.Centre(c, button);
        }
        return PlayerClick.Run(c, _point);
    }
}

/// <summary>How <c>key</c> moves a key.</summary>
public enum KeyMove { Down, Up, Tap }

/// <summary><c>key down|up|tap KEY</c>: holds, releases, or presses a key for one frame.</summary>
public sealed class KeyAction(KeyMove move, Key key) : ScriptAction
{
    public KeyMove Move { get; } = move;
    public Key Key { get; } = key;

    public override StepResult Run(ScriptContext c)
    {
        var input = c.Host.Input;
        switch (Move)
        {
            case KeyMove.Down: input.SetKey(Key, true); return StepResult.Done;
            case KeyMove.Up: input.SetKey(Key, false); return StepResult.Done;
        }
        if (c.FramesWaited == 0)
        {
            input.SetKey(Key, true);
            return StepResult.Waiting;
        }
        input.SetKey(Key, false);
        return StepResult.Done;
    }
}

/// <summary><c>autopilot on|off</c>: the vehicles of the current scene drive themselves along their route, or stop doing so.</summary>
public sealed class Autopilot(bool on) : ScriptAction
{
    public bool On { get; } = on;

    public override StepResult Run(ScriptContext c)
    {
        int n = 0;
        if (c.Host.Scenes.Active is { } scene)
            foreach (var v in scene.FindAll<VehicleController>()) { v.Autopilot = On; n++; }
        return n > 0 ? StepResult.Done : c.Fail($"scene {SceneQuery.SceneName(c.Host)} has no vehicle");
    }
}

/// <summary><c>screenshot FILE</c>: writes what the window shows to a PNG.</summary>
/// <remarks>The picture is the frame drawn right after the line runs; the next line waits for the frame
/// after that, so nothing it does is in the picture.</remarks>
public sealed class Screenshot(string path) : ScriptAction
{
    public string Path { get; } = path;

    public override StepResult Run(ScriptContext c)
    {
        if (c.Capture is null) return c.Warn($"screenshot {Path} needs the window; run without --headless");
        if (c.FramesWaited > 0) return StepResult.Done;
        var full = System.IO.Path.GetFullPath(Path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        c.Capture.Capture(full);
        return StepResult.Waiting;
    }
}

/// <summary><c>quit</c>: saves and quits, as the game's own quit does.</summary>
public sealed class QuitGame : ScriptAction
{
    public override StepResult Run(ScriptContext c)
    {
        c.Host.Quit();
        return StepResult.Done;
    }
}
