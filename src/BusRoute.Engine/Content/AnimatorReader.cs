/*
 * Turns the parsed YAML of one animator into an AnimatorDefinition, or into null with the reasons
 * added to the caller's problem list. Read takes the states first, because the entry state and the
 * transitions are checked against their names, and State reads the body of each one. Most faults
 * are recorded and reading goes on, so a single pass can report several. The result depends only
 * on whether the problem count grew, so nothing half-valid reaches the Animator.
 */
using System.Numerics;
using BusRoute.Engine.Animation;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Engine.Content;

/// <summary>Reads an animator definition from content/animators: states with part poses and swings,
/// an entry state, and transitions on bool parameters.</summary>
internal static class AnimatorReader
{
    public static AnimatorDefinition? Read(string name, Node root, Problems problems)
    {
        var values = new ValueConverter(problems, _ => null, Array.Empty<string>());
        // The list may already hold problems when it comes in, so success is measured against this
        // count and not against zero.
        int before = problems.Count;
        if (root is not Map map) { problems.Add(root, "an animator is a mapping of entry, entryBlend, states and transitions"); return null; }
        // A misspelled key is reported here; otherwise its setting would quietly fall back to a
        // default.
        foreach (var (key, _) in map.Entries)
            if (key.Value is not ("entry" or "entryBlend" or "states" or "transitions"))
                problems.Add(key, $"unknown animator key '{key.Value}'; an animator has entry, entryBlend, states, transitions");
        var states = new List<AnimatorState>();
        if (map.Get("states") is Map stateMap)
        {
            foreach (var (stateName, body) in stateMap.Entries)
                states.Add(State(stateName.Value, body, values, problems));
        }
        else problems.Add(map.Get("states") ?? map, "'states' maps each state's name to its poses and swings");
        // Looks in the list filled just above, so the states must be read before anything calls
        // this.
        bool Known(string s) => s == "*" || states.Any(x => x.Name == s);
        string entry = "";
        if (map.Get("entry") is Scalar { IsNull: false } e)
        {
            entry = e.Value;
            if (!Known(entry)) problems.Add(e, $"entry state '{entry}' is not one of the states ({string.Join(", ", states.Select(s => s.Name))})");
        }
        else problems.Add(map, "an animator needs 'entry: STATE', the state it starts in when enabled");
        // Without 'entryBlend' the duration is 0, which makes Animator.Enter start with the blend
        // complete: the parts snap to the entry pose.
        float entryBlend = map.Get("entryBlend") is { } eb && values.Constant(eb, typeof(float), "'entryBlend'", out var ebv) ? (float)ebv! : 0f;
        var transitions = new List<AnimatorTransition>();
        if (map.Get("transitions") is Seq seq)
        {
            // Written order is kept because it is priority: Animator.Update takes the first
            // transition that matches in a frame and stops looking.
            foreach (var item in seq.Items)
            {
                if (item is not Map t) { problems.Add(item, "a transition is { from: STATE or '*', to: STATE, when: PARAMETER, is: true/false, blend: SECONDS }"); continue; }
                string from = t.Get("from") is Scalar { IsNull: false } f ? f.Value : "*";
                if (t.Get("to") is not Scalar { IsNull: false } to) { problems.Add(t, "a transition needs 'to: STATE'"); continue; }
                if (t.Get("when") is not Scalar { IsNull: false } when) { problems.Add(t, "a transition needs 'when: PARAMETER', the bool parameter it watches"); continue; }
                // Leaving out 'is' means true: { to: Open, when: open } fires while 'open' is
                // true, and adding 'is: false' makes it fire while 'open' is false or was never
                // set.
                bool value = t.Get("is") is not { } isNode || (values.Constant(isNode, typeof(bool), "'is'", out var iv) && (bool)iv!);
                float blend = t.Get("blend") is { } b && values.Constant(b, typeof(float), "'blend'", out var bv) ? (float)bv! : 0f;
                // The node exists whenever this reports, since a missing 'from' became "*", which
                // Known accepts.
                if (!Known(from)) problems.Add(t.Get("from")!, $"'{from}' is not a state of this animator");
                if (!Known(to.Value)) problems.Add(to, $"'{to.Value}' is not a state of this animator");
                transitions.Add(new AnimatorTransition(from, to.Value, when.Value, value, blend));
            }
        }
        return problems.Count == before ? new AnimatorDefinition(name, entry, entryBlend, states, transitions) : null;
    }

    private static AnimatorState State(string name, Node body, ValueConverter values, Problems problems)
    {
        var poses = new List<PartPose>();
        var swings = new List<PartSwing>();
        // An empty state is still returned so that its name stays known, and an entry or
        // transition naming it does not raise a second, misleading problem.
        if (body is not Map map) { problems.Add(body, $"state '{name}' is a mapping of poses and swings"); return new AnimatorState(name, poses, swings); }
        if (map.Get("poses") is Map p)
            foreach (var (part, v) in p.Entries)
            {
                if (v is not Map pm) { problems.Add(v, $"the pose of '{part.Value}' is {{ position: [x, y, z], rotation: [x, y, z] }}"); continue; }
                // Null is kept apart from zero: an omitted position or rotation leaves the part at
                // the one it had when the animator bound it.
                Vector3? pos = pm.Get("position") is { } pn && values.Constant(pn, typeof(Vector3), "'position'", out var pv) ? (Vector3)pv! : null;
                Vector3? rot = pm.Get("rotation") is { } rn && values.Constant(rn, typeof(Vector3), "'rotation'", out var rv) ? (Vector3)rv! : null;
                poses.Add(new PartPose(part.Value, pos, rot));
            }
        if (map.Get("swings") is Map s)
            foreach (var (part, v) in s.Entries)
            {
                if (v is not Map sm) { problems.Add(v, $"the swing of '{part.Value}' is {{ axis: [x, y, z], degrees: N, period: SECONDS, phase: 0..1 }}"); continue; }
                var axis = sm.Get("axis") is { } an && values.Constant(an, typeof(Vector3), "'axis'", out var av) ? (Vector3)av! : Vector3.UnitX;
                // With the defaults a part swings 30 degrees to either side once a second: after
                // 0.25 s the sine is 1 and the angle is 30.
                float F(string key, float fallback) => sm.Get(key) is { } n && values.Constant(n, typeof(float), $"'{key}'", out var x) ? (float)x! : fallback;
                swings.Add(new PartSwing(part.Value, axis, F("degrees", 30), F("period", 1), F("phase", 0)));
            }
        foreach (var (key, _) in map.Entries)
            if (key.Value is not ("poses" or "swings")) problems.Add(key, $"unknown state key '{key.Value}'; a state has poses and swings");
        return new AnimatorState(name, poses, swings);
    }
}
