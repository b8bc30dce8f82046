/*
 * Turns a route mapping into objects below its owner. RouteReader checks the section and gives a
 * plan, or null when it added a problem, which ends the work here. RouteBuilder then measures the
 * line, so positions can be held against its length. Problems found in that second check are
 * reported but do not stop the build.
 */
using BusRoute.Engine.Content;
using BusRoute.Engine.Content.Yaml;

namespace BusRoute.Game.Routes;

/// <summary>Expands an object's <c>route:</c> section into its street.</summary>
internal sealed class RouteExpander : IContentExpander
{
    public string Key => "route";

    public string Summary => "a mapping that describes the road (see the README)";

    public void Expand(AuthoredObject owner, Map section, Matrix4x4 toWorld, Problems problems, ValueConverter values)
    {
        if (new RouteReader(problems, values).Read(section) is not { } plan) return;
        var builder = new RouteBuilder(plan);
        float length = builder.Length;
        foreach (var s in plan.Stops) Within(problems, s.At, s.Source, "stop", length);
        foreach (var s in plan.Streets) Within(problems, s.At, s.Source, s.FailKind is null ? "junction" : "fail zone", length);
        foreach (var l in plan.Lights)
        {
            Within(problems, l.At, l.Source, "traffic light", length);
            // Fail zones do not count as junctions, and the light must stand less than 1 m away:
            // for a junction at 50, a light at 50.5 passes and one at 51 does not.
            if (!plan.Streets.Any(st => st.FailKind is null && MathF.Abs(st.At - l.At) < 1))
                problems.Add(l.Source, $"a traffic light stands at a junction: give the 'at' of one of the route's junctions ({string.Join(", ", plan.Streets.Where(st => st.FailKind is null).Select(st => st.At).Distinct())})");
        }
        foreach (var c in plan.Crossings) Within(problems, c.At, c.Source, "crossing", length);
        foreach (var a in plan.Arrows) Within(problems, a.From, a.Source, "arrow group", length);
        if (plan.EndAt is { } end) Within(problems, end, section.Get("end")!, "end", length);
        builder.Build(owner, toWorld);
    }

    private static void Within(Problems problems, float at, Node node, string what, float length)
    {
        if (at > length) problems.Add(node, $"this {what} stands at {at} m but the route is only {length:0.#} m long; give an 'at' up to {length:0.#}");
    }
}
