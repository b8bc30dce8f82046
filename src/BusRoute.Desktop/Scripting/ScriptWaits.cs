namespace BusRoute.Desktop.Scripting;

/// <summary><c>wait SECONDS</c>: unscaled seconds, so a paused game still moves the script on.</summary>
public sealed class WaitSeconds(double seconds) : ScriptAction
{
    public double Seconds { get; } = seconds;
    public override StepResult Run(ScriptContext c) => c.Waited + 1e-9 >= Seconds ? StepResult.Done : StepResult.Waiting;
}

/// <summary><c>wait-frames N</c>: lets N frames run.</summary>
public sealed class WaitFrames(int frames) : ScriptAction
{
    public int Frames { get; } = frames;
    public override StepResult Run(ScriptContext c) => c.FramesWaited >= Frames ? StepResult.Done : StepResult.Waiting;
}

/// <summary><c>wait-scene NAME</c>: until that scene is the active one.</summary>
public sealed class WaitScene(string name) : ScriptAction
{
    public string Name { get; } = name;
    public override StepResult Run(ScriptContext c) => c.Host.Scenes.Active?.Name == Name ? StepResult.Done : StepResult.Waiting;
    public override string State(ScriptContext c) => $"the scene is {SceneQuery.SceneName(c.Host)}";
}

/// <summary><c>wait-active PATH</c>: until the object at that path is active in the hierarchy.</summary>
public sealed class WaitActive(string path) : ScriptAction
{
    public string Path { get; } = path;
    public override StepResult Run(ScriptContext c) => SceneQuery.Find(c.Host, Path) is { ActiveInHierarchy: true } ? StepResult.Done : StepResult.Waiting;
    public override string State(ScriptContext c) => SceneQuery.Find(c.Host, Path) is null
        ? $"no object {Path} in scene {SceneQuery.SceneName(c.Host)}"
        : $"{Path} is inactive";
}

/// <summary><c>wait-until-time T</c>: until game time (scaled) reaches T.</summary>
public sealed class WaitUntilTime(double time) : ScriptAction
{
    public double Time { get; } = time;
    public override StepResult Run(ScriptContext c) => c.Host.Clock.Time + 1e-9 >= Time ? StepResult.Done : StepResult.Waiting;
    public override string State(ScriptContext c) => $"game time is {c.Host.Clock.Time:0.##} at time scale {c.Host.Clock.TimeScale}";
}

/// <summary><c>wait-pressable SCRIPT.OPERATION [ARG]</c>: until a button bound to it is active and interactable.</summary>
public sealed class WaitPressable(OperationRef operation) : ScriptAction
{
    public OperationRef Operation { get; } = operation;
    public override StepResult Run(ScriptContext c) => SceneQuery.Pressable(c.Host, Operation, out _) is not null ? StepResult.Done : StepResult.Waiting;
    public override string State(ScriptContext c)
    {
        SceneQuery.Pressable(c.Host, Operation, out bool bound);
        return bound ? $"the buttons bound to {Operation} stayed inactive or not interactable" : $"no button of scene {SceneQuery.SceneName(c.Host)} is bound to {Operation}";
    }
}

/// <summary><c>close-ad</c>: when a full-screen ad is open, waits for its close button and clicks it
/// as the player does.</summary>
public sealed class CloseAd : ScriptAction
{
    private bool _clicking;
    private int _clickStarted;

    public override StepResult Run(ScriptContext c)
    {
        if (c.FramesWaited == 0) _clicking = false;
        if (!_clicking)
        {
            if (c.Host.Ads is not { InterstitialOpen: true } ads) return StepResult.Done;
            if (!ads.CloseUsable) return StepResult.Waiting;
            _clicking = true;
            _clickStarted = c.FramesWaited;
        }
        var close = c.Host.AdScreen.CloseButton;
        return PlayerClick.Run(c, new System.Numerics.Vector2(close.X + close.W / 2, close.Y + close.H / 2), _clickStarted);
    }

    public override string State(ScriptContext c) => "the ad's close button never became usable";
}
