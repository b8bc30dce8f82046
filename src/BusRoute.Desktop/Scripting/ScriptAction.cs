using BusRoute.Desktop.Window;
using BusRoute.Engine;

namespace BusRoute.Desktop.Scripting;

/// <summary>What an action did this frame.</summary>
public enum StepResult { Done, Waiting, Failed }

/// <summary>What an action sees while it runs.</summary>
public sealed class ScriptContext(EngineHost host, IScreenCapture? capture)
{
    public EngineHost Host { get; } = host;

    /// <summary>The window's screen capture, or null when headless.</summary>
    public IScreenCapture? Capture { get; } = capture;

    /// <summary>Unscaled seconds since the current action began.</summary>
    public double Waited { get; internal set; }

    /// <summary>Frames run since the current action began.</summary>
    public int FramesWaited { get; internal set; }

    /// <summary>Why the action failed, for the error line.</summary>
    public string? Problem { get; private set; }

    /// <summary>A problem that does not stop the run but makes it end with a non-zero code.</summary>
    public string? Warning { get; private set; }

    internal void Reset()
    {
        Waited = 0;
        FramesWaited = 0;
        Problem = null;
        Warning = null;
    }

    /// <summary>Fails the action with a message.</summary>
    public StepResult Fail(string problem)
    {
        Problem = problem;
        return StepResult.Failed;
    }

    /// <summary>Goes on with the next action, noting a problem for the exit code.</summary>
    public StepResult Warn(string problem)
    {
        Warning = problem;
        return StepResult.Done;
    }
}

/// <summary>One line of a script: an action run before a frame until it is done.</summary>
public abstract class ScriptAction
{
    /// <summary>The default and longest wait, in unscaled seconds.</summary>
    public const double DefaultTimeout = 600;

    /// <summary>The line number in the script file, from 1.</summary>
    public int Line { get; internal set; }

    /// <summary>The line as written, without its comment.</summary>
    public string Source { get; internal set; } = "";

    /// <summary>Unscaled seconds a wait may take before the run fails; infinite for actions that do not wait.</summary>
    public double Timeout { get; internal set; } = double.PositiveInfinity;

    /// <summary>Acts; a wait returns <see cref="StepResult.Waiting"/> until its condition holds.</summary>
    public abstract StepResult Run(ScriptContext context);

    /// <summary>What a wait was waiting for, for the time-out message.</summary>
    public virtual string State(ScriptContext context) => "";
}
