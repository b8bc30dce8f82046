using System.Buffers;
using System.Text;
using System.Text.Json;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Diagnostics;

/// <summary>One JSON line per engine event, with the frame and the game time.</summary>
/// <remarks>Every method returns at once when the trace is off, so the frame loop pays nothing for it.
/// Lines wait in a buffer of the trace's own and reach the output at the end of each frame; an output
/// that fails (a full disk) ends the trace with a line in the log, and the game goes on.</remarks>
public sealed class EventTrace
{
    private const int PendingLimit = 32 * 1024;

    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly ArrayBufferWriter<byte> _pending = new(PendingLimit * 2);
    private readonly Utf8JsonWriter _json;
    private Stream? _output;
    private Platform.ILog? _outputLog;
    private string _outputName = "the trace";
    private Time.GameClock? _clock;

    public EventTrace()
    {
        _json = new Utf8JsonWriter(_buffer);
    }

    /// <summary>Lines kept in memory while <see cref="Recording"/> is set (tests read them).</summary>
    public List<string> Lines { get; } = new();

    /// <summary>Keep lines in <see cref="Lines"/>.</summary>
    public bool Recording { get; set; }

    /// <summary>True when lines go anywhere.</summary>
    public bool Enabled => Recording || _output is not null;

    /// <summary>Sends lines to a stream (the --trace file); a failure to write is told to <paramref name="log"/>.</summary>
    public void WriteTo(Stream output, Platform.ILog? log = null, string? name = null)
    {
        _output = output;
        _outputLog = log;
        if (name is not null) _outputName = name;
    }

    /// <summary>True while lines go to an output; false once it failed or was closed.</summary>
    public bool Writing => _output is not null;

    internal void Bind(Time.GameClock clock) => _clock = clock;

    /// <summary>Writes the lines waiting in the buffer to the output.</summary>
    public void FlushOutput()
    {
        if (_output is null) return;
        try
        {
            if (_pending.WrittenCount > 0) _output.Write(_pending.WrittenSpan);
            _pending.ResetWrittenCount();
            _output.Flush();
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            _pending.ResetWrittenCount();
            _outputLog?.Error($"trace: {_outputName} cannot be written ({e.Message}); the trace ends here and the game goes on");
            CloseOutput();
        }
    }

    /// <summary>Writes what is waiting and closes the output.</summary>
    public void Close()
    {
        FlushOutput();
        CloseOutput();
    }

    private void CloseOutput()
    {
        var output = _output;
        _output = null;
        try
        {
            output?.Dispose();
        }
        catch (IOException e)
        {
            _outputLog?.Error($"trace: {_outputName} did not close cleanly: {e.Message}");
        }
    }

    private Utf8JsonWriter Begin(string ev)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteNumber("frame", _clock?.Frame ?? 0);
        _json.WriteNumber("t", Math.Round(_clock?.Time ?? 0, 4));
        _json.WriteNumber("u", Math.Round(_clock?.UnscaledTime ?? 0, 4));
        _json.WriteString("ev", ev);
        return _json;
    }

    private void End()
    {
        _json.WriteEndObject();
        _json.Flush();
        var bytes = _buffer.WrittenSpan;
        if (_output is not null)
        {
            _pending.Write(bytes);
            _pending.Write("\n"u8);
            if (_pending.WrittenCount >= PendingLimit) FlushOutput();
        }
        if (Recording) Lines.Add(Encoding.UTF8.GetString(bytes));
    }

    /// <summary>Writes an event with string fields given as name/value pairs.</summary>
    public void Event(string ev, params (string Name, object? Value)[] fields)
    {
        if (!Enabled) return;
        var j = Begin(ev);
        foreach (var (name, value) in fields)
        {
            switch (value)
            {
                case null: j.WriteNull(name); break;
                case bool b: j.WriteBoolean(name, b); break;
                case int i: j.WriteNumber(name, i); break;
                case long l: j.WriteNumber(name, l); break;
                case float f: j.WriteNumber(name, Math.Round(f, 4)); break;
                case double d: j.WriteNumber(name, Math.Round(d, 4)); break;
                default: j.WriteString(name, value.ToString()); break;
            }
        }
        End();
    }

    public void Scene(string name, int index) { if (Enabled) Event("scene", ("name", name), ("index", index)); }
    public void Town(int seed, Traffic.TrafficDensity density) { if (Enabled) Event("town", ("seed", seed), ("density", Traffic.TrafficDensities.Name(density))); }
    public void Active(SceneObject o, bool value) { if (Enabled) Event("active", ("path", o.Path), ("value", value)); }
    public void Drag(SceneObject o, float value) { if (Enabled) Event("drag", ("path", o.Path), ("value", value)); }
    public void Kinematic(SceneObject o, bool value) { if (Enabled) Event("kinematic", ("path", o.Path), ("value", value)); }
    public void AnimatorEnabled(SceneObject o, bool value) { if (Enabled) Event("animator", ("path", o.Path), ("enabled", value)); }
    public void Param(SceneObject o, string name, bool value) { if (Enabled) Event("param", ("path", o.Path), ("name", name), ("value", value)); }
    public void Trigger(string kind, SceneObject o, SceneObject other) { if (Enabled) Event("trigger", ("kind", kind), ("path", o.Path), ("other", other.Path), ("tag", other.Tag)); }
    public void Call(Script s, string op, int? arg) { if (Enabled) Event("call", ("path", s.Owner.Path), ("script", s.GetType().Name), ("op", op), ("arg", arg)); }
    public void Text(SceneObject o, string value) { if (Enabled) Event("text", ("path", o.Path), ("value", value)); }
    public void Interactable(SceneObject o, bool value) { if (Enabled) Event("interactable", ("path", o.Path), ("value", value)); }
    public void Setting(string key, int value) { if (Enabled) Event("setting", ("key", key), ("value", value)); }
    public void TimeScale(float value) { if (Enabled) Event("timescale", ("value", value)); }
    public void Volume(float value) { if (Enabled) Event("volume", ("value", value)); }
    public void WalkSpeed(SceneObject o, float value) { if (Enabled) Event("walkspeed", ("path", o.Path), ("value", value)); }
    public void Destroy(string path) { if (Enabled) Event("destroy", ("path", path)); }
    public void Ad(string call, string? slot, string result) { if (Enabled) Event("ad", ("call", call), ("slot", slot), ("result", result)); }
    public void Link(string url) { if (Enabled) Event("link", ("url", url)); }
    public void Quit() { if (Enabled) Event("quit"); }
    public void Error(string message) { if (Enabled) Event("error", ("message", message)); }
    public void Notice(string text) { if (Enabled) Event("notice", ("text", text)); }

    /// <summary>An incident of the drive, written without allocating.</summary>
    public void Incident(string kind, float x, float z)
    {
        if (!Enabled) return;
        var j = Begin("incident");
        j.WriteString("kind", kind);
        j.WriteNumber("x", Math.Round(x, 2));
        j.WriteNumber("z", Math.Round(z, 2));
        End();
    }

    /// <summary>Recorded lines parsed, for tests.</summary>
    public IEnumerable<JsonElement> Parsed()
    {
        foreach (var l in Lines) yield return JsonDocument.Parse(l).RootElement;
    }
}
