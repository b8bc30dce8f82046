using System.Numerics;

namespace BusRoute.Engine.Animation;

/// <summary>The pose of one child part in a state: local position and rotation (Euler degrees).</summary>
public sealed record PartPose(string Part, Vector3? Position, Vector3? Rotation);

/// <summary>A looping swing of a part about a local axis while the state holds (walking limbs).</summary>
public sealed record PartSwing(string Part, Vector3 Axis, float Degrees, float Period, float Phase = 0);

/// <summary>A state of an animator: the poses its parts take and the swings they loop.</summary>
public sealed record AnimatorState(string Name, IReadOnlyList<PartPose> Poses, IReadOnlyList<PartSwing> Swings);

/// <summary>Moves from one state (or any, "*") to another while a bool parameter has a value.</summary>
public sealed record AnimatorTransition(string From, string To, string Parameter, bool Value, float Duration);

/// <summary>A small state machine authored as data: states, an entry state and transitions on bool parameters.</summary>
public sealed record AnimatorDefinition(
    string Name,
    string Entry,
    float EntryDuration,
    IReadOnlyList<AnimatorState> States,
    IReadOnlyList<AnimatorTransition> Transitions)
{
    public AnimatorState? State(string name)
    {
        // indexed: a state change must not allocate an enumerator
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }
}
