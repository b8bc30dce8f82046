using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Animation;

/// <summary>Drives child parts of its object through the states of an <see cref="AnimatorDefinition"/>.</summary>
/// <remarks>Every change of state blends from the pose the parts actually have, so a door that is
/// told to close half-way through opening closes from where it stands. Disabled, it holds its pose;
/// enabled again, it starts from its entry state.</remarks>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new();
    private bool _enabled = true;
    private AnimatorState? _state;
    private float _blend = 1f, _blendDuration;
    private float _stateTime;
    private Transform?[] _parts = Array.Empty<Transform?>();
    private Vector3[] _fromPos = Array.Empty<Vector3>();
    private Quaternion[] _fromRot = Array.Empty<Quaternion>();
    private Vector3[] _basePos = Array.Empty<Vector3>();
    private Quaternion[] _baseRot = Array.Empty<Quaternion>();
    private string[] _partNames = Array.Empty<string>();
    private bool _needsEntry = true;

    /// <summary>The state machine; set when the scene is authored.</summary>
    public AnimatorDefinition? Definition { get; set; }

    /// <summary>Whether the animator runs. Enabling it again restarts it from its entry state.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            Owner.Host?.Trace.AnimatorEnabled(Owner, value);
            if (value && !_enabled) _needsEntry = true;
            _enabled = value;
        }
    }

    /// <summary>Sets the enabled flag while authoring, without a trace line.</summary>
    public void SetEnabledWhileAuthoring(bool value) { _enabled = value; _needsEntry = value; }

    /// <summary>The current state's name, or null before the first update.</summary>
    public string? StateName => _state?.Name;

    /// <summary>How far the blend into the current state has gone, 0 to 1.</summary>
    public float BlendProgress => _blend;

    /// <summary>Sets a bool parameter by name.</summary>
    public void SetBool(string name, bool value)
    {
        Owner.Host?.Trace.Param(Owner, name, value);
        _bools[name] = value;
    }

    /// <summary>Reads a bool parameter; a parameter never set reads false.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public override void Update()
    {
        if (!_enabled || Definition is null) return;
        float dt = Host.Clock.DeltaTime;
        if (_needsEntry)
        {
            _needsEntry = false;
            Bind();
            Enter(Definition.State(Definition.Entry), Definition.EntryDuration);
        }
        var transitions = Definition.Transitions;
        for (int ti = 0; ti < transitions.Count; ti++)
        {
            var tr = transitions[ti];
            if (_state is not null && tr.From != "*" && tr.From != _state.Name) continue;
            if (_state is not null && tr.To == _state.Name) continue;
            if (GetBool(tr.Parameter) != tr.Value) continue;
            Enter(Definition.State(tr.To), tr.Duration);
            break;
        }
        _stateTime += dt;
        if (_blend < 1f) _blend = _blendDuration <= 0 ? 1f : MathF.Min(1f, _blend + dt / _blendDuration);
        Apply();
    }

    private void Bind()
    {
        if (_parts.Length > 0 || Definition is null) return;
        var names = new List<string>();
        foreach (var s in Definition.States)
        {
            foreach (var p in s.Poses) if (!names.Contains(p.Part)) names.Add(p.Part);
            foreach (var p in s.Swings) if (!names.Contains(p.Part)) names.Add(p.Part);
        }
        _partNames = names.ToArray();
        _parts = new Transform?[_partNames.Length];
        _fromPos = new Vector3[_parts.Length];
        _fromRot = new Quaternion[_parts.Length];
        _basePos = new Vector3[_parts.Length];
        _baseRot = new Quaternion[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i] = FindPart(_partNames[i]);
            if (_parts[i] is { } t) { _basePos[i] = t.LocalPosition; _baseRot[i] = t.LocalRotation; }
        }
    }

    private Transform? FindPart(string path)
    {
        SceneObject? o = Owner;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            o = o?.FindChild(name);
        return o?.Transform;
    }

    private void Enter(AnimatorState? state, float duration)
    {
        if (state is null) return;
        for (int i = 0; i < _parts.Length; i++)
            if (_parts[i] is { } t) { _fromPos[i] = t.LocalPosition; _fromRot[i] = t.LocalRotation; }
        _state = state;
        _blend = duration <= 0 ? 1f : 0f;
        _blendDuration = duration;
        _stateTime = 0;
    }

    private void Apply()
    {
        if (_state is null) return;
        float k = _blend * _blend * (3 - 2 * _blend);
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i];
            if (t is null) continue;
            var targetPos = _basePos[i];
            var targetRot = _baseRot[i];
            var poses = _state.Poses;
            for (int pi = 0; pi < poses.Count; pi++)
            {
                var p = poses[pi];
                if (p.Part != _partNames[i]) continue;
                if (p.Position is { } pos) targetPos = pos;
                if (p.Rotation is { } rot) targetRot = Transform.FromEuler(rot);
            }
            var swings = _state.Swings;
            for (int si = 0; si < swings.Count; si++)
            {
                var s = swings[si];
                if (s.Part != _partNames[i] || s.Period <= 0) continue;
                float a = s.Degrees * MathF.Sin((_stateTime / s.Period + s.Phase) * MathF.Tau) * MathF.PI / 180f;
                targetRot *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(s.Axis), a);
            }
            t.LocalPosition = Vector3.Lerp(_fromPos[i], targetPos, k);
            t.LocalRotation = Quaternion.Slerp(_fromRot[i], targetRot, k);
        }
    }
}
