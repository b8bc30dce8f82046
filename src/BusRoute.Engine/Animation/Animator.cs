using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Animation;

/// <summary>Drives child parts of its object through the states of an <see cref="AnimatorDefinition"/>.</summary>
/// <remarks>Every change of state blends from the pose the parts actually have, so a door that is
/// told to close half-way through opening closes from where it stands. Disabled, it holds its pose;
/// enabled again, it starts from its entry state.</remarks>
public sealed class Animator : Behaviour
{
    // sized at load, so that the first parameter a sequence sets does not allocate mid-level
    private readonly Dictionary<string, bool> _bools = new(2);
    private bool _enabled = true;
    private AnimatorState? _state;
    private float _blend = 1f, _blendDuration;
    private float _stateTime;
    // one array for every part, made with the definition while the scene is authored, so that an
    // animator first running mid-level (a figure's first step, the door's first opening) allocates nothing
    private Part[] _parts = Array.Empty<Part>();
    private string[] _partNames = Array.Empty<string>();
    private bool _bound;
    private bool _needsEntry = true;
    private AnimatorDefinition? _definition;

    /// <summary>The state machine; set when the scene is authored.</summary>
    public AnimatorDefinition? Definition
    {
        get => _definition;
        set
        {
            _definition = value;
            if (_bound) return;
            _partNames = value is null ? Array.Empty<string>() : PartNames.GetValue(value, MakePartNames);
            _parts = _partNames.Length == 0 ? Array.Empty<Part>() : new Part[_partNames.Length];
        }
    }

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
        if (_bound || Definition is null) return;
        _bound = true;
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].Transform = FindPart(_partNames[i]);
            if (_parts[i].Transform is { } t) { _parts[i].BasePos = t.LocalPosition; _parts[i].BaseRot = t.LocalRotation; }
        }
    }

    // the parts a definition moves, listed once per definition rather than once per figure
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimatorDefinition, string[]> PartNames = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimatorDefinition, string[]>.CreateValueCallback MakePartNames = static definition =>
    {
        var names = new List<string>();
        var states = definition.States;
        for (int si = 0; si < states.Count; si++)
        {
            var poses = states[si].Poses;
            var swings = states[si].Swings;
            for (int i = 0; i < poses.Count; i++) if (!names.Contains(poses[i].Part)) names.Add(poses[i].Part);
            for (int i = 0; i < swings.Count; i++) if (!names.Contains(swings[i].Part)) names.Add(swings[i].Part);
        }
        return names.ToArray();
    };

    /// <summary>The child at a path such as <c>Leaf/Hinge</c>, walked without splitting the path.</summary>
    private Transform? FindPart(string path)
    {
        SceneObject? o = Owner;
        var rest = path.AsSpan();
        while (o is not null && rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (name.Length == 0) continue;
            SceneObject? next = null;
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count && next is null; i++)
                if (name.SequenceEqual(children[i].Owner.Name)) next = children[i].Owner;
            o = next;
        }
        return o?.Transform;
    }

    private void Enter(AnimatorState? state, float duration)
    {
        if (state is null) return;
        for (int i = 0; i < _parts.Length; i++)
            if (_parts[i].Transform is { } t) { _parts[i].FromPos = t.LocalPosition; _parts[i].FromRot = t.LocalRotation; }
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
            var t = _parts[i].Transform;
            if (t is null) continue;
            var targetPos = _parts[i].BasePos;
            var targetRot = _parts[i].BaseRot;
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
            t.LocalPosition = Vector3.Lerp(_parts[i].FromPos, targetPos, k);
            t.LocalRotation = Quaternion.Slerp(_parts[i].FromRot, targetRot, k);
        }
    }

    /// <summary>A part the animator moves: its pose when bound and the pose the current blend starts from.</summary>
    private struct Part
    {
        public Transform? Transform;
        public Vector3 BasePos, FromPos;
        public Quaternion BaseRot, FromRot;
    }
}
