using System.Numerics;
using BusRoute.Engine.Ads;
using BusRoute.Engine.Input;
using BusRoute.Engine.Ui;
using BusRoute.Engine.Vehicles;

namespace BusRoute.Desktop.Scripting;

/// <summary><c>click PATH</c>: clicks the button of the object at a scene path.</summary>
public sealed class ClickPath(string path) : ScriptAction
{
    public string Path { get; } = path;

    public override StepResult Run(ScriptContext c)
    {
        var obj = SceneQuery.Find(c.Host, Path);
        if (obj is null) return c.Fail($"no object {Path} in scene {SceneQuery.SceneName(c.Host)}");
        if (obj.GetComponent<Button>() is not { } button) return c.Fail($"{Path} has no button");
        if (!button.IsLive) return c.Fail($"the button {Path} is inactive");
        if (!button.Interactable) return c.Fail($"the button {Path} is not interactable");
        button.Click();
        return StepResult.Done;
    }
}

/// <summary><c>click-at X Y</c>: a click at a point of the 1280x720 canvas, where panels block what lies beneath.</summary>
public sealed class ClickAt(float x, float y) : ScriptAction
{
    /// <summary>The reference canvas the point is given on.</summary>
    public static readonly Vector2 Canvas = new(1280, 720);

    private readonly UiHitTest _hits = new();

    public Vector2 Point { get; } = new(x, y);

    public override StepResult Run(ScriptContext c)
    {
        var host = c.Host;
        // a full-screen ad lies over everything and takes the click itself
        if (host.Services.TryGetValue(typeof(AdService), out var s) && s is AdService { IsAlive: true, InterstitialOpen: true })
            return c.Warn($"the click at {Point.X} {Point.Y} fell on the open full-screen ad");
        _hits.Collect(host.Scenes.Active, host.Scenes.Persistent);
        if (_hits.ButtonAt(Point, Canvas) is { } button) button.Click();
        else host.Log.Info($"script line {Line}: nothing to press at {Point.X} {Point.Y}");
        return StepResult.Done;
    }
}

/// <summary><c>press SCRIPT.OPERATION [ARG]</c>: clicks the button of the current scene bound to that operation.</summary>
public sealed class Press(OperationRef operation) : ScriptAction
{
    public OperationRef Operation { get; } = operation;

    public override StepResult Run(ScriptContext c)
    {
        var button = SceneQuery.Pressable(c.Host, Operation, out bool bound);
        if (button is null)
            return c.Fail(bound
                ? $"the button bound to {Operation} is inactive or not interactable"
                : $"no button of scene {SceneQuery.SceneName(c.Host)} is bound to {Operation}");
        button.Click();
        return StepResult.Done;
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
public sealed class Screenshot(string path) : ScriptAction
{
    public string Path { get; } = path;

    public override StepResult Run(ScriptContext c)
    {
        if (c.Capture is null) return c.Warn($"screenshot {Path} needs the window; run without --headless");
        var full = System.IO.Path.GetFullPath(Path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        c.Capture.Capture(full);
        return StepResult.Done;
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
