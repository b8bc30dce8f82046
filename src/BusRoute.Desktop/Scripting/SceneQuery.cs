using System.Globalization;
using BusRoute.Engine;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Ui;

namespace BusRoute.Desktop.Scripting;

/// <summary>A script operation with its optional argument, as buttons bind it: <c>Levelselection.selectlevel 3</c>.</summary>
public readonly record struct OperationRef(string Script, string Operation, int? Argument)
{
    public override string ToString() => Argument is { } a ? $"{Script}.{Operation} {a.ToString(CultureInfo.InvariantCulture)}" : $"{Script}.{Operation}";
}

/// <summary>Finds what scripted actions name in the running game.</summary>
internal static class SceneQuery
{
    /// <summary>The object at a path of the active scene, else of the objects that outlive loads.</summary>
    public static SceneObject? Find(EngineHost host, string path)
        => host.Scenes.Active?.Find(path) ?? host.Scenes.Persistent.Find(path);

    /// <summary>A button bound to the operation that is active and interactable, one a click can
    /// reach first; <paramref name="bound"/> tells whether any button is bound to it at all.</summary>
    public static Button? Pressable(EngineHost host, OperationRef op, out bool bound)
    {
        bound = false;
        Button? first = null;
        Pressable(host, host.Scenes.Active, op, ref bound, ref first, out var reachable);
        if (reachable is null) Pressable(host, host.Scenes.Persistent, op, ref bound, ref first, out reachable);
        return reachable ?? first;
    }

    private static void Pressable(EngineHost host, Scene? scene, OperationRef op, ref bool bound, ref Button? first, out Button? reachable)
    {
        reachable = null;
        if (scene is null) return;
        foreach (var b in scene.FindAll<Button>())
        {
            if (!b.Calls(op.Script, op.Operation, op.Argument)) continue;
            bound = true;
            if (!b.IsLive || !b.Interactable) continue;
            first ??= b;
            if (host.Ui.Reaches(b)) { reachable = b; return; }
        }
    }

    public static string SceneName(EngineHost host) => host.Scenes.Active?.Name ?? "(none)";
}
