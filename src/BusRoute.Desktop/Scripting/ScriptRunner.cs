using System.Globalization;
using BusRoute.Desktop.Window;
using BusRoute.Engine;

namespace BusRoute.Desktop.Scripting;

/// <summary>Runs a parsed script before each frame, in the window and headless alike.</summary>
/// <remarks>Actions run one after another within a frame until one waits; waits and their time-outs
/// count unscaled time, so a script goes on while the game is paused. A script that ends without
/// <c>quit</c> quits.</remarks>
public sealed class ScriptRunner : IFrameDriver
{
    private readonly IReadOnlyList<ScriptAction> _actions;
    private readonly string _fileName;
    private ScriptContext? _context;
    private int _index;
    private bool _begun;
    private double _startedAt;
    private int _warnings;
    /// <summary>The exception behind the failure being reported, so that its stack reaches the log.</summary>
    private Exception? _thrown;

    public ScriptRunner(IReadOnlyList<ScriptAction> actions, string fileName, IScreenCapture? capture = null)
    {
        _actions = actions;
        _fileName = fileName;
        Capture = capture;
    }

    /// <summary>The window's capture for <c>screenshot</c>; null when headless.</summary>
    public IScreenCapture? Capture { get; }

    public bool Finished { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>The line that stopped the run, with its reason, when it failed.</summary>
    public string? Failure { get; private set; }

    public void BeforeFrame(EngineHost host)
    {
        if (Finished) return;
        var c = _context ??= new ScriptContext(host, Capture);
        double now = host.Clock.UnscaledTime;
        if (_begun)
        {
            c.FramesWaited++;
            c.Waited = now - _startedAt;
        }
        while (_index < _actions.Count)
        {
            var action = _actions[_index];
            if (!_begun)
            {
                _begun = true;
                _startedAt = now;
                c.Reset();
            }
            StepResult result;
            try
            {
                result = action.Run(c);
            }
            catch (Exception e)
            {
                _thrown = e;
                result = c.Fail($"{e.GetType().Name}: {e.Message}");
            }
            if (result == StepResult.Failed) { Fail(host, action, c.Problem ?? "failed"); return; }
            if (result == StepResult.Waiting)
            {
                if (c.Waited + 1e-9 >= action.Timeout)
                    Fail(host, action, $"timed out after {action.Timeout.ToString(CultureInfo.InvariantCulture)} s{Because(action.State(c))}");
                return;
            }
            if (c.Warning is { } warning)
            {
                _warnings++;
                Report(host, action, warning);
            }
            _begun = false;
            _index++;
            if (host.QuitRequested) { Finish(); return; }
        }
        host.Quit();
        Finish();
    }

    private static string Because(string state) => state.Length == 0 ? "" : " (" + state + ")";

    private void Finish()
    {
        Finished = true;
        ExitCode = _warnings > 0 ? 1 : 0;
    }

    private void Fail(EngineHost host, ScriptAction action, string problem)
    {
        Failure = Report(host, action, problem);
        Finished = true;
        ExitCode = 1;
    }

    private string Report(EngineHost host, ScriptAction action, string problem)
    {
        string line = $"{_fileName}:{action.Line}: {action.Source}: {problem}";
        if (_thrown is { } thrown) host.Log.Error("script " + line, thrown);
        else host.Log.Error("script " + line);
        _thrown = null;
        host.Trace.Error("script " + line);
        return line;
    }
}
